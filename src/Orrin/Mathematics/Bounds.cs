namespace Orrin;

/// <summary>An axis-aligned box in world space: a centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public readonly Vector3 Size => extents * 2;
    public readonly Vector3 Min => center - extents;
    public readonly Vector3 Max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p) =>
        p.x >= center.x - extents.x && p.x <= center.x + extents.x &&
        p.y >= center.y - extents.y && p.y <= center.y + extents.y &&
        p.z >= center.z - extents.z && p.z <= center.z + extents.z;

    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(center.x - o.center.x) <= extents.x + o.extents.x &&
        MathF.Abs(center.y - o.center.y) <= extents.y + o.extents.y &&
        MathF.Abs(center.z - o.center.z) <= extents.z + o.extents.z;

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
