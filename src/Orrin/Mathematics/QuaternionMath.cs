namespace Orrin;

/// <summary>The rotation helpers the animation blending and the tweens share (slerp is public on <see cref="Quaternion"/>).</summary>
internal static class QuaternionMath
{
    internal static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    internal static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? Quaternion.Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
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
