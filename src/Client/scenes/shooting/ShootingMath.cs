using Orrin;

namespace Client.Scenes.Shooting;

/// <summary>The small maths the shooting components share.</summary>
public static class ShootingMath
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Colours interpolate unclamped in value (bright flash colours exceed 1), clamped in t.</summary>
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Normalised linear interpolation along the shorter arc.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var dot = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        var s = dot < 0 ? -1f : 1f;
        var x = a.x + (s * b.x - a.x) * t;
        var y = a.y + (s * b.y - a.y) * t;
        var z = a.z + (s * b.z - a.z) * t;
        var w = a.w + (s * b.w - a.w) * t;
        var m = MathF.Sqrt(x * x + y * y + z * z + w * w);
        return m < 1e-9f ? b : new Quaternion(x / m, y / m, z / m, w / m);
    }

    /// <summary>The signed angle about world up from one direction to another; 0 when either is zero.</summary>
    public static float SignedAngleUp(Vector3 from, Vector3 to) => Vector3.SignedAngle(from, to, Vector3.Up);

    /// <summary>The direction turned about world up by degrees.</summary>
    public static Vector3 TurnUp(Vector3 dir, float degrees) => Quaternion.FromAxisAngle(Vector3.Up, degrees) * dir;

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta) => Vector3.MoveTowards(from, to, maxDelta);

    /// <summary>Turns a direction toward another by at most maxRadians, keeping its length.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        var len = from.Magnitude;
        if (len < 1e-9f || to.Magnitude < 1e-9f) return from;
        var a = from / len;
        var b = to.Normalized;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return b * len;
        var axis = Vector3.Cross(a, b);
        if (axis.Magnitude < 1e-6f) axis = Math.Abs(a.y) < 0.99f ? Vector3.Cross(a, Vector3.Up) : Vector3.Cross(a, Vector3.Right);
        var turned = Quaternion.FromAxisAngle(axis.Normalized, maxRadians * 180f / MathF.PI) * a;
        return turned.Normalized * len;
    }

    /// <summary>
    /// The slide along a wall both the hero and the units do: n = −impulse, a = signed angle from n to dir; nothing
    /// for a = 0 (pushing straight in, or no impulse); else dir turned by (±90 − a) times |impulse|·cos(±90 − a)·0.02.
    /// </summary>
    public static Vector3 WallSlide(Vector3 impulse, Vector3 dir)
    {
        var n = -impulse;
        var a = SignedAngleUp(n, dir);
        if (a == 0) return Vector3.Zero;
        var o = a > 0 ? 90f : -90f;
        var slide = TurnUp(dir, o - a);
        return slide * (impulse.Magnitude * MathF.Cos((o - a) * MathF.PI / 180f) * 0.02f);
    }
}
