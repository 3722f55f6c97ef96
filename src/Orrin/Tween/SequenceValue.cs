namespace Orrin.Tween;

/// <summary>
/// What a sequence plays: tweens and callbacks placed on one time line. Each step plays every tween over the part
/// of the time line that step covers (a tween's delay and loops inside its own span), and calls each callback whose
/// time it passes. A new loop of the sequence first ends the loop before, then replays from the start (a yoyo loop
/// too: the tweens inside play forward only).
/// </summary>
internal sealed class SequenceValue : TweenValue
{
    readonly List<(float At, TweenHandle? Tween, Action? Callback)> _items = new();
    float _played;
    bool _fresh = true;
    int _loop;

    /// <summary>The time line's length in seconds.</summary>
    internal float Length { get; private set; }

    /// <summary>Where the last tween added at the end begins (a joined tween begins there too).</summary>
    internal float LastStart { get; private set; }

    internal void Insert(float at, TweenHandle tween)
    {
        at = Math.Max(0f, at);
        tween.InSequence = true;
        tween.SetAutoKill(false);
        _items.Add((at, tween, null));
        LastStart = at;
        Length = Math.Max(Length, at + tween.FullLength);
    }

    internal void Insert(float at, Action callback)
    {
        at = Math.Max(0f, at);
        _items.Add((at, null, callback));
        Length = Math.Max(Length, at);
    }

    /// <summary>Moves everything later by seconds (an interval put in front).</summary>
    internal void Shift(float seconds)
    {
        for (var i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + seconds, _items[i].Tween, _items[i].Callback);
        LastStart += seconds;
        Length += seconds;
    }

    internal void Lengthen(float seconds) => Length += seconds;

    internal override void Capture(bool relative) { }

    internal override void Apply(float e, int loopIndex, int increments, bool backward)
    {
        if (loopIndex != _loop)
        {
            PlayTo(Length);
            Restart();
            _loop = loopIndex;
        }
        PlayTo((backward ? 1f - e : e) * Length);
    }

    void PlayTo(float t)
    {
        // Standing still (a rewind writing the start) plays nothing; the first step forward passes time 0.
        var moving = t > _played || t >= Length;
        foreach (var (at, tween, callback) in _items)
        {
            if (callback is not null)
            {
                if (moving && at <= t && (_fresh || at > _played)) callback();
                continue;
            }
            if (tween is null || tween.IsKilled) continue;
            if (tween.TargetIsGone) { tween.KillSilently(); continue; }
            var from = Math.Max(0f, _played - at);
            var to = t - at;
            if (to > from) tween.Step(to - from);
            // Rounding in the steps must not leave a tween short of its end once the time line passed it.
            if (to >= tween.FullLength && !tween.IsComplete && !tween.IsKilled && tween.Loops >= 0) tween.Complete();
        }
        if (!moving) return;
        _played = t;
        _fresh = false;
    }

    void Restart()
    {
        for (var i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.RestartInSequence();
        _played = 0f;
        _fresh = true;
    }

    internal override void Rewound()
    {
        Restart();
        _loop = 0;
    }

    internal override float Distance => Length;

    internal override void Killed(bool silently)
    {
        foreach (var (_, tween, _) in _items)
        {
            if (tween is null) continue;
            if (silently) tween.KillSilently();
            else tween.Kill();
        }
    }
}
