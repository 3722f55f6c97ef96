using Orrin;

namespace Client.Scenes.Siege;

/// <summary>Small geometry helpers of the siege code.</summary>
public static class SiegeMath
{
    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        a = Normalize(a);
        b = Normalize(b);
        var d = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        if (d < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        float wa, wb;
        if (d > 0.9995f) { wa = 1 - t; wb = t; }
        else
        {
            var theta = MathF.Acos(Math.Clamp(d, -1f, 1f));
            var sin = MathF.Sin(theta);
            wa = MathF.Sin((1 - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return m < 1e-12f ? Quaternion.Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>
    /// A per-frame advance of length step from pos towards target, never past it: a step longer than the
    /// distance left lands on the target instead of overshooting and swinging around it.
    /// </summary>
    public static Vector3 Advance(Vector3 pos, Vector3 target, float step)
    {
        var d = target - pos;
        var left = d.Magnitude;
        if (step <= 0 || left <= 1e-6f) return pos;
        return step >= left ? target : pos + d / left * step;
    }

    /// <summary>The flat direction (y dropped) from a to b.</summary>
    public static Vector3 Flat(Vector3 v) => new(v.x, 0, v.z);
}
