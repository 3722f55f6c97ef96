/*
 * Turns normalised time into eased progress by pure arithmetic: no state is kept, so calls may
 * come in any order. Evaluate picks the formula; the power eases share In, Out and InOut, the
 * elastic ones take amplitude and phase from ElasticShape, and the bounces are OutBounce, mirrored
 * or halved. Time is not clamped here; TweenHandle clamps it before calling. Back and Elastic
 * results can leave 0..1 on the way.
 */
namespace Orrin.Tween;

/// <summary>The ease formulas over normalised time t (0..1); 0 maps to 0 and 1 to 1 for every ease.</summary>
public static class Easing
{
    /// <summary>The overshoot of the Back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Progress at normalised time t. overshootOrAmplitude: Back's overshoot or Elastic's amplitude (null: default);
    /// period: Elastic's period as a fraction of the loop (0 or less: default).</summary>
    public static float Evaluate(Ease ease, float t, float? overshootOrAmplitude = null, float period = 0f)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return In(t, 2);
            case Ease.OutQuad: return Out(t, 2);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return In(t, 3);
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return In(t, 4);
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return In(t, 5);
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            // The formula alone gives 2^-10, about 0.001, at t = 0, so the guard makes the start
            // exact; at t = 1 it gives 2^0 = 1 unaided.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps a slightly negative value out of the root, which would give NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(Math.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(Math.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(Math.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(Math.Max(0f, 1f - (2f - 2f * t) * (2f - 2f * t))) + 1f) / 2f;
            case Ease.InBack:
            {
                var s = overshootOrAmplitude ?? DefaultOvershoot;
                // Dips below 0 before rising: with the default overshoot, t = 0.5 gives 0.338 -
                // 0.425, about -0.088.
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                var s = overshootOrAmplitude ?? DefaultOvershoot;
                var u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                // The factor scales a given overshoot as well as the default, so InOutBack swings
                // differently from InBack for the same setting.
                var s = (overshootOrAmplitude ?? DefaultOvershoot) * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((s + 1f) * 2f * t - s) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }
            // The wave is -1 at u = 0, hence the minus sign. At t = 0 a remnant of up to amplitude
            // times 2^-10 could remain, so both ends are returned exactly.
            case Ease.InElastic: return t <= 0f ? 0f : t >= 1f ? 1f : -ElasticWave(t - 1f, overshootOrAmplitude, period > 0 ? period : 0.3f);
            case Ease.OutElastic: return t <= 0f ? 0f : t >= 1f ? 1f : ElasticTail(t, overshootOrAmplitude, period > 0 ? period : 0.3f) + 1f;
            case Ease.InOutElastic:
            {
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                var p = period > 0 ? period : 0.45f;
                var u = 2f * t - 1f;
                // Both halves meet at 0.5: at u = 0 the wave and the tail are each -1, giving -0.5
                // * -1 and 0.5 * -1 + 1.
                return u < 0f ? -0.5f * ElasticWave(u, overshootOrAmplitude, p) : 0.5f * ElasticTail(u, overshootOrAmplitude, p) + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    static float In(float t, int n) => MathF.Pow(t, n);
    static float Out(float t, int n) => 1f - MathF.Pow(1f - t, n);
    /// <summary>
    /// The halves join at t = 0.5, where both give 0.5. For n = 2, t = 0.25 gives 2 * 0.0625 =
    /// 0.125 and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    static float InOut(float t, int n) => t < 0.5f ? MathF.Pow(2f, n - 1) * MathF.Pow(t, n) : 1f - MathF.Pow(-2f * t + 2f, n) / 2f;

    /// <summary>The growing wave of the In elastic, at u = t − 1 (u ≤ 0).</summary>
    static float ElasticWave(float u, float? amplitude, float period)
    {
        var (a, shift) = ElasticShape(amplitude, period);
        return a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * 2f * MathF.PI / period);
    }

    /// <summary>The dying wave of the Out elastic, at t ≥ 0.</summary>
    static float ElasticTail(float t, float? amplitude, float period)
    {
        var (a, shift) = ElasticShape(amplitude, period);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * 2f * MathF.PI / period);
    }

    /// <summary>An amplitude below 1 would not reach the end value: it is raised to 1.</summary>
    static (float A, float Shift) ElasticShape(float? amplitude, float period)
    {
        var a = amplitude ?? 1f;
        if (a < 1f) return (1f, period / 4f);
        // The shift makes a * sin(-shift * 2π / period) equal -1, which the callers rely on at
        // their ends. For a = 2 and period 0.3, Asin(0.5) is π/6, so the shift is 0.025. Asin
        // needs 1 / a to be at most 1, which the branch above ensures.
        return (a, period / (2f * MathF.PI) * MathF.Asin(1f / a));
    }

    static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches 1 at t = 1 / d. Later arcs are centred between
        // their bounds and lifted to touch 1 at both: the second has half-width 0.5 / d, giving
        // 0.25 + 0.75. Changing one constant breaks these joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
