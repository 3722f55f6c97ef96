using Orrin;

namespace Client.Scenes.Siege;

/// <summary>Small geometry helpers of the siege code.</summary>
public static class SiegeMath
{
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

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
