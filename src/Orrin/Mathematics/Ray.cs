namespace Orrin;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.Normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;
}
