namespace Orrin.Animation;

/// <summary>
/// Play time to clip time under a wrap mode, and the events a stretch of play time crosses. Play time runs on
/// from the start; a looping clip starts each lap at 0, a ping-pong clip turns at its ends. Each event fires once
/// per crossing: a lap's end and the next lap's start are separate crossings in a loop, one turn in a ping-pong.
/// </summary>
internal static class ClipTime
{
    /// <summary>Laps beyond this many in one step are skipped rather than replayed event by event.</summary>
    const int MaxLapsPerStep = 64;

    internal static WrapMode Effective(WrapMode state, WrapMode clip) =>
        state != WrapMode.Default ? state : clip != WrapMode.Default ? clip : WrapMode.Once;

    internal static bool Ends(WrapMode mode) => mode == WrapMode.Once;

    internal static float Wrap(WrapMode mode, double u, float length)
    {
        if (length <= 0) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                var m = u % length;
                if (m < 0) m += length;
                // The end of a lap shows the last pose, not the first.
                if (m == 0 && u > 0) return length;
                return (float)m;
            }
            case WrapMode.PingPong:
            {
                var m = u % (2.0 * length);
                if (m < 0) m += 2.0 * length;
                return (float)(m <= length ? m : 2.0 * length - m);
            }
            default:
                return (float)Math.Clamp(u, 0.0, length);
        }
    }

    /// <summary>Fires the events crossed going from play time u0 to u1 (u1 ≥ u0) in the order they are met;
    /// includeStart: an event exactly at u0 fires too (the first step after a play).</summary>
    internal static void Crossings(WrapMode mode, float length, List<AnimationEvent> events, double u0, double u1, bool includeStart, Action<AnimationEvent> fire)
    {
        if (events.Count == 0 || u1 < u0) return;
        if (length <= 0)
        {
            if (includeStart) foreach (var e in events) if (e.Time <= 0) fire(e);
            return;
        }
        if (mode != WrapMode.Loop && mode != WrapMode.PingPong)
        {
            Ascending(events, Math.Clamp(u0, 0, length), Math.Clamp(u1, 0, length), includeStart, fire);
            return;
        }
        var lap = (long)Math.Floor(u0 / length);
        // Starting exactly on a lap boundary: the last step ended the previous lap, this one crosses 0.
        if (mode == WrapMode.Loop && u0 > 0 && u0 % length == 0) includeStart = true;
        var laps = 0;
        while (laps++ < MaxLapsPerStep)
        {
            var lapStart = lap * (double)length;
            var segEnd = Math.Min(u1, lapStart + length);
            var a = u0 - lapStart;
            var b = segEnd - lapStart;
            if (mode == WrapMode.PingPong && lap % 2 != 0) Descending(events, length - a, length - b, includeStart, fire);
            else Ascending(events, a, b, includeStart, fire);
            if (u1 <= lapStart + length) return;
            lap++;
            u0 = lap * (double)length;
            // A loop's new lap starts by crossing 0; a ping-pong turn was already crossed at the end of the last lap.
            includeStart = mode == WrapMode.Loop;
        }
    }

    static void Ascending(List<AnimationEvent> events, double a, double b, bool includeStart, Action<AnimationEvent> fire)
    {
        foreach (var e in events)
            if ((e.Time > a || (includeStart && e.Time == a)) && e.Time <= b) fire(e);
    }

    static void Descending(List<AnimationEvent> events, double a, double b, bool includeStart, Action<AnimationEvent> fire)
    {
        for (var i = events.Count - 1; i >= 0; i--)
        {
            var e = events[i];
            if ((e.Time < a || (includeStart && e.Time == a)) && e.Time >= b) fire(e);
        }
    }
}
