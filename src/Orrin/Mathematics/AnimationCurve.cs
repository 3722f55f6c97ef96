namespace Orrin;

/// <summary>
/// A value over time through keys joined by cubic Hermite segments (each key's out-tangent and the next key's
/// in-tangent are the slopes at the ends). Before the first key and after the last the curve holds their values;
/// an infinite tangent makes the segment a step that keeps the left key's value.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [];
        Keys = keys;
    }

    /// <summary>The keys in time order; get and set copy.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = (value ?? []).OrderBy(k => k.time).ToArray();
    }

    public int Length => _keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Adds a key in time order; a key at the time of an existing one replaces it.</summary>
    public void AddKey(Keyframe key)
    {
        var list = _keys.Where(k => k.time != key.time).ToList();
        list.Add(key);
        Keys = list.ToArray();
    }

    public float Evaluate(float time)
    {
        var from = 1;
        return Evaluate(time, ref from);
    }

    /// <summary>
    /// The value at time, searching for its segment from the key index in hint (where the last call of a caller
    /// stepping forward through the curve found it) and leaving there the index found. A hint past the time, as after
    /// a loop starts over, falls back to a search from the start: the value is the same either way.
    /// </summary>
    internal float Evaluate(float time, ref int hint)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || !(time > keys[0].time)) return keys[0].value;
        var last = keys[^1];
        if (time >= last.time) return last.value;
        // The segment ends at the first key from index 1 on at or after time; every key before a valid hint is earlier.
        var i = hint;
        if (i < 1 || i >= keys.Length || !(keys[i - 1].time < time)) i = 1;
        while (keys[i].time < time) i++;
        hint = i;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.time - a.time;
        if (dt <= 0) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
