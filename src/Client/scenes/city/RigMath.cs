/*
 * Blends two rotations along the shorter arc and normalises the result; a factor of 1 or more
 * returns the goal unchanged.
 */
namespace Client.Scenes.City;

/// <summary>The rig's interpolations, their factor clamped to [0, 1] so that a factor of 1 or more lands on the goal.</summary>
static class RigMath
{
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t >= 1) return b;
        var d = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        // A quaternion and its negative are the same rotation; flipping b at a negative dot
        // product avoids the long way round.
        if (d < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        float wa, wb;
        // For nearly equal rotations sin comes close to 0, so linear weights replace the division.
        if (d > 0.9995f) { wa = 1 - t; wb = t; }
        else
        {
            var theta = MathF.Acos(Math.Clamp(d, -1f, 1f));
            var sin = MathF.Sin(theta);
            wa = MathF.Sin((1 - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        var q = new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
        var m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return m < 1e-12f ? Quaternion.Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }
}
