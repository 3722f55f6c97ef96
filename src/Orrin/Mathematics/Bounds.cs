/*
 * Represents an axis-aligned box and the tests and updates made on it. The box is held as a centre
 * and half sizes, so the overlap test and the matrix transform work on extents directly, while
 * corners and full size are derived on demand. Encapsulate changes the box in place by rebuilding
 * it through FromMinMax; the other members leave it as it is.
 */
namespace Orrin;

/// <summary>An axis-aligned box in world space: a centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        // The parameter is the full size but the field keeps half of it: size (4, 2, 2) is stored
        // as extents (2, 1, 1).
        extents = size * 0.5f;
    }

    public readonly Vector3 Size => extents * 2;
    public readonly Vector3 Min => center - extents;
    public readonly Vector3 Max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Faces count as inside, since both ends of each axis compare inclusively.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.x >= center.x - extents.x && p.x <= center.x + extents.x &&
        p.y >= center.y - extents.y && p.y <= center.y + extents.y &&
        p.z >= center.z - extents.z && p.z <= center.z + extents.z;

    /// <summary>
    /// Two boxes overlap when, on each axis, the centres are no further apart than the summed half
    /// sizes; boxes that just touch count.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(center.x - o.center.x) <= extents.x + o.extents.x &&
        MathF.Abs(center.y - o.center.y) <= extents.y + o.extents.y &&
        MathF.Abs(center.z - o.center.z) <= extents.z + o.extents.z;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before this is overwritten. A default box is a point at the
        // origin, so growing one keeps the origin inside; start from a box at the first point
        // instead.
        var min = Min;
        var max = Max;
        this = FromMinMax(new Vector3(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y), MathF.Min(min.z, p.z)),
            new Vector3(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y), MathF.Max(max.z, p.z)));
    }

    /// <summary>The box around this box after an affine matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(center);
        var e = extents;
        // Absolute values give the furthest reach of the turned corners along each axis: a quarter
        // turn about y takes extents (1, 2, 3) to (3, 2, 1).
        var ex = MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z;
        var ey = MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z;
        var ez = MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z;
        // Fields are set directly because the constructor would halve the extents again.
        return new Bounds { center = c, extents = new Vector3(ex, ey, ez) };
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
