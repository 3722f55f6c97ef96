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
        if (n == Vector3.Zero) return Identity;   // no axis: no turn, rather than a quaternion that is not a rotation
        var half = degrees * MathF.PI / 360f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Rotation about z, then x, then y (degrees).</summary>
    public static Quaternion FromEuler(float x, float y, float z) =>
        FromAxisAngle(Vector3.Up, y) * FromAxisAngle(Vector3.Right, x) * FromAxisAngle(Vector3.Forward, z);

    public static Quaternion FromEuler(Vector3 e) => FromEuler(e.x, e.y, e.z);

    /// <summary>The rotation with +z along forward and +y as near to up as possible; a zero forward gives identity.</summary>
    public static Quaternion FromLook(Vector3 forward, Vector3 up)
    {
        var z = forward.Normalized;
        if (z == Vector3.Zero) return Identity;
        var x = Vector3.Cross(up, z).Normalized;
        if (x == Vector3.Zero) x = Vector3.Cross(Vector3.Up, z).Normalized;   // up along forward: any up will do
        if (x == Vector3.Zero) x = Vector3.Cross(z, Vector3.Forward).Normalized;
        var y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    public static Quaternion FromLook(Vector3 forward) => FromLook(forward, Vector3.Up);

    /// <summary>The rotation taking right, up and forward to the given orthonormal axes.</summary>
    static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        float m00 = x.x, m01 = y.x, m02 = z.x;
        float m10 = x.y, m11 = y.y, m12 = z.y;
        float m20 = x.z, m21 = y.z, m22 = z.z;
        var trace = m00 + m11 + m22;
        if (trace > 0)
        {
            var s = MathF.Sqrt(trace + 1) * 2;
            return new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, s / 4);
        }
        if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1 + m00 - m11 - m22) * 2;
            return new Quaternion(s / 4, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            var s = MathF.Sqrt(1 + m11 - m00 - m22) * 2;
            return new Quaternion((m01 + m10) / s, s / 4, (m12 + m21) / s, (m02 - m20) / s);
        }
        var t = MathF.Sqrt(1 + m22 - m00 - m11) * 2;
        return new Quaternion((m02 + m20) / t, (m12 + m21) / t, t / 4, (m10 - m01) / t);
    }

    /// <summary>The Euler angles FromEuler takes back to this rotation, each in [0, 360).</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            var m12 = 2 * (y * z - w * x);
            float ex, ey, ez;
            if (MathF.Abs(m12) < 0.99999f)
            {
                ex = MathF.Asin(-m12);
                ey = MathF.Atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y));
                ez = MathF.Atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z));
            }
            else
            {
                // Looking straight up or down: the z turn folds into the y turn.
                ex = MathF.PI / 2 * -MathF.Sign(m12);
                ey = MathF.Atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z));
                ez = 0;
            }
            return new Vector3(Degrees(ex), Degrees(ey), Degrees(ez));
        }
    }

    static float Degrees(float radians)
    {
        var d = radians * 180f / MathF.PI % 360f;
        if (d < 0) d += 360f;
        return d >= 360f - 1e-4f ? 0f : d;
    }

    public readonly Quaternion Inverse => new(-x, -y, -z, w);

    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0, 1]; the result is normalised.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Spherical interpolation along the shorter arc; t outside [0, 1] carries the turn on.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = QuaternionMath.Normalize(a);
        b = QuaternionMath.Normalize(b);
        var d = QuaternionMath.Dot(a, b);
        if (d < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        float wa, wb;
        // Nearly equal rotations: sin θ is close to 0, and a straight blend is as good.
        if (d > 0.9995f) { wa = 1 - t; wb = t; }
        else
        {
            var theta = MathF.Acos(Math.Clamp(d, -1f, 1f));
            var sin = MathF.Sin(theta);
            wa = MathF.Sin((1 - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return QuaternionMath.Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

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
