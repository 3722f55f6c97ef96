namespace Orrin;

/// <summary>A rotation. FromAxisAngle(up, 90) * forward == right (left-handed, clockwise seen from the axis tip).</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion Identity => new(0, 0, 0, 1);

    public static Quaternion FromAxisAngle(Vector3 axis, float degrees)
    {
        var n = axis.Normalized;
        var half = degrees * MathF.PI / 360f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Rotation about z, then x, then y (degrees).</summary>
    public static Quaternion FromEuler(float x, float y, float z) =>
        FromAxisAngle(Vector3.Up, y) * FromAxisAngle(Vector3.Right, x) * FromAxisAngle(Vector3.Forward, z);

    public static Quaternion FromEuler(Vector3 e) => FromEuler(e.x, e.y, e.z);

    public readonly Quaternion Inverse => new(-x, -y, -z, w);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector (q v q⁻¹); about +y by 90° this takes forward (+z) to right (+x).</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var p = new Quaternion(v.x, v.y, v.z, 0);
        var r = q * p * q.Inverse;
        return new Vector3(r.x, r.y, r.z);
    }

    public static bool operator ==(Quaternion a, Quaternion b) => a.Equals(b);
    public static bool operator !=(Quaternion a, Quaternion b) => !a.Equals(b);
    public readonly bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
}
