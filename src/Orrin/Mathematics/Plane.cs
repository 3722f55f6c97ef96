namespace Orrin;

/// <summary>A plane: points p with Dot(Normal, p) + Distance == 0; the normal's side is positive.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance)
    {
        Normal = normal;
        Distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = normal.Normalized;
        Distance = -Vector3.Dot(Normal, point);
    }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
}
