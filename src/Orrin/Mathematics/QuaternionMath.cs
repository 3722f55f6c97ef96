namespace Orrin;

/// <summary>Interpolation of rotations, shared by the tweens and the animation blending.</summary>
internal static class QuaternionMath
{
    internal static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    internal static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? Quaternion.Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    /// <summary>Spherical interpolation along the shorter arc; t outside 0..1 carries the turn on.</summary>
    internal static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        var d = Dot(a, b);
        if (d < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        if (d > 0.9995f) return Nlerp(a, b, t);
        var theta = MathF.Acos(Math.Clamp(d, -1f, 1f));
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1 - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Component blend along the shorter arc, normalised: enough between close poses.</summary>
    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    /// <summary>The angle between two rotations in degrees.</summary>
    internal static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Abs(Dot(Normalize(a), Normalize(b)));
        return 2f * MathF.Acos(Math.Min(d, 1f)) * 180f / MathF.PI;
    }
}
