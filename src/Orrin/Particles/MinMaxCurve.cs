namespace Orrin.Particles;

/// <summary>
/// A particle value that is a constant, a random pick between two constants, or a curve over the particle's
/// life (scaled by <see cref="CurveMultiplier"/>).
/// </summary>
public struct MinMaxCurve
{
    public float ConstantMin;
    public float ConstantMax;
    public AnimationCurve? Curve;
    public float CurveMultiplier;

    public MinMaxCurve(float constant) { ConstantMin = ConstantMax = constant; Curve = null; CurveMultiplier = 1f; }
    public MinMaxCurve(float min, float max) { ConstantMin = min; ConstantMax = max; Curve = null; CurveMultiplier = 1f; }
    public MinMaxCurve(float multiplier, AnimationCurve curve) { ConstantMin = ConstantMax = 0f; Curve = curve; CurveMultiplier = multiplier; }

    public readonly float Constant => ConstantMax;

    /// <summary>The value at life fraction <paramref name="time"/> for a particle's random fraction <paramref name="lerp"/>.</summary>
    public readonly float Evaluate(float time, float lerp = 0f) =>
        Curve is { } c ? c.Evaluate(time) * CurveMultiplier : ConstantMin + (ConstantMax - ConstantMin) * FloatMath.Clamp01(lerp);
}
