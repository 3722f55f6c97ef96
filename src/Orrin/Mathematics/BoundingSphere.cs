namespace Orrin;

/// <summary>A sphere for culling groups: a position and a radius.</summary>
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}
