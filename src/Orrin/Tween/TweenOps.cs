/*
 * Holds, for each type a tween can move, the functions that blend, add and measure its values.
 * Tweens.To looks a type up through For and hands the result to a ValueTween, which uses Add to
 * turn a relative end into an absolute one, Lerp for each value written and Distance for the span.
 * Lerp gets whole increments plus eased progress, so its t may lie outside 0 to 1. Whole and Text
 * do the blending for types that have no fractional values.
 */
namespace Orrin.Tween;

/// <summary>The arithmetic a value tween needs of its type: an interpolation that may go past the end, a sum, a distance.</summary>
internal sealed record TweenOps<T>(Func<T, T, float, T> Lerp, Func<T, T, T> Add, Func<T, T, float> Distance);

/// <summary>The operations of every type <see cref="Tweens.To{T}"/> takes.</summary>
internal static class TweenOps
{
    /// <summary>
    /// The values are typed object because each entry is a different closed TweenOps type; every
    /// key must match its entry's T, or the cast in For throws. The uint, long and ulong blends
    /// clamp to their range: from 10u to 0u at t = 1.5, Whole gives -5 and the result is 0.
    /// </summary>
    static readonly Dictionary<Type, object> s_ops = new()
    {
        [typeof(float)] = new TweenOps<float>((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => MathF.Abs(b - a)),
        [typeof(double)] = new TweenOps<double>((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => (float)Math.Abs(b - a)),
        [typeof(int)] = new TweenOps<int>((a, b, t) => (int)Whole(a, b, t), (a, b) => a + b, (a, b) => MathF.Abs((float)b - a)),
        [typeof(uint)] = new TweenOps<uint>((a, b, t) => (uint)Int128.Clamp(Whole(a, b, t), uint.MinValue, uint.MaxValue), (a, b) => a + b, (a, b) => MathF.Abs((float)b - a)),
        [typeof(long)] = new TweenOps<long>((a, b, t) => (long)Int128.Clamp(Whole(a, b, t), long.MinValue, long.MaxValue), (a, b) => a + b, (a, b) => (float)Math.Abs((double)b - a)),
        [typeof(ulong)] = new TweenOps<ulong>((a, b, t) => (ulong)Int128.Clamp(Whole(a, b, t), ulong.MinValue, ulong.MaxValue), (a, b) => a + b, (a, b) => (float)Math.Abs((double)b - a)),
        [typeof(string)] = new TweenOps<string>(Text, (a, b) => (a ?? "") + (b ?? ""), (a, b) => Math.Max((a ?? "").Length, (b ?? "").Length)),
        [typeof(Vector2)] = new TweenOps<Vector2>((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => (b - a).Magnitude),
        [typeof(Vector3)] = new TweenOps<Vector3>((a, b, t) => a + (b - a) * t, (a, b) => a + b, Vector3.Distance),
        [typeof(Vector4)] = new TweenOps<Vector4>(
            (a, b, t) => new Vector4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t),
            (a, b) => new Vector4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w),
            (a, b) => MathF.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y) + (b.z - a.z) * (b.z - a.z) + (b.w - a.w) * (b.w - a.w))),
        [typeof(Quaternion)] = new TweenOps<Quaternion>(Quaternion.SlerpUnclamped, (a, b) => a * b, QuaternionMath.Angle),
        [typeof(Color)] = new TweenOps<Color>(
            (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t),
            (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a),
            (a, b) => MathF.Sqrt((b.r - a.r) * (b.r - a.r) + (b.g - a.g) * (b.g - a.g) + (b.b - a.b) * (b.b - a.b) + (b.a - a.a) * (b.a - a.a))),
        [typeof(Rect)] = new TweenOps<Rect>(
            (a, b, t) => new Rect(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.width + (b.width - a.width) * t, a.height + (b.height - a.height) * t),
            (a, b) => new Rect(a.x + b.x, a.y + b.y, a.width + b.width, a.height + b.height),
            (a, b) => MathF.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y) + (b.width - a.width) * (b.width - a.width) + (b.height - a.height) * (b.height - a.height))),
    };

    /// <summary>
    /// The match is on the exact type, and null means it has no entry, which Tweens.To reports as
    /// an error.
    /// </summary>
    internal static TweenOps<T>? For<T>() => s_ops.TryGetValue(typeof(T), out var o) ? (TweenOps<T>)o : null;

    /// <summary>Whole numbers step to the nearest value; the span is taken exactly so that large values keep their digits.</summary>
    static Int128 Whole(Int128 a, Int128 b, float t)
    {
        // Int128 holds the difference of any two long or ulong values without overflow.
        var span = b - a;
        // Only the scaled span passes through double; the start is added exactly. Halves go away
        // from zero: 0 to 5 at 0.5 gives 3, and 0 to -5 gives -3.
        return a + (Int128)Math.Round((double)span * t, MidpointRounding.AwayFromZero);
    }

    /// <summary>The end text replaces the start text from the left: the first t of the end's characters, then the rest of the start's.</summary>
    static string Text(string a, string b, float t)
    {
        // A null text counts as empty, at either end.
        a ??= "";
        b ??= "";
        // Text cannot go past its end, so overshoot and added loops hold at the end text; the
        // slices below need this range.
        t = Math.Clamp(t, 0f, 1f);
        var fromEnd = (int)MathF.Round(t * b.Length);
        // Each text is cut by its own length: "abcd" to "XY" at 0.5 takes one character of the end
        // and drops two of the start, giving "Xcd".
        var fromStart = Math.Min(a.Length, (int)MathF.Round(t * a.Length));
        return b[..fromEnd] + a[fromStart..];
    }
}
