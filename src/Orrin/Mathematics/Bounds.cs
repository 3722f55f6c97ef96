namespace Orrin;

/// <summary>An axis-aligned box: a centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p)
    {
        var min = Min;
        var max = Max;
        this = FromMinMax(new Vector3(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y), MathF.Min(min.z, p.z)),
            new Vector3(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y), MathF.Max(max.z, p.z)));
    }

    public readonly bool Contains(Vector3 p)
    {
        var d = p - Center;
        return MathF.Abs(d.x) <= Extents.x && MathF.Abs(d.y) <= Extents.y && MathF.Abs(d.z) <= Extents.z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var d = o.Center - Center;
        return MathF.Abs(d.x) <= Extents.x + o.Extents.x && MathF.Abs(d.y) <= Extents.y + o.Extents.y && MathF.Abs(d.z) <= Extents.z + o.Extents.z;
    }

    /// <summary>The box around this box after an affine matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(Center);
        var e = Extents;
        var ex = MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z;
        var ey = MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z;
        var ez = MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z;
        return new Bounds { Center = c, Extents = new Vector3(ex, ey, ez) };
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center {Center}, Extents {Extents}";
}
