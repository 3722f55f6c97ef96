namespace Orrin.Tween;

/// <summary>What a tween moves: it reads its start when the tween starts and writes the value at each step.</summary>
internal abstract class TweenValue
{
    /// <summary>Reads the start from the target and fixes the end (relative: the end value is added to the start).</summary>
    internal abstract void Capture(bool relative);

    /// <summary>Writes the value at eased progress e of loop loopIndex; Incremental loops add increments whole spans.</summary>
    internal abstract void Apply(float e, int loopIndex, int increments, bool backward);

    /// <summary>The length of one loop, for speed-based tweens.</summary>
    internal abstract float Distance { get; }

    /// <summary>The tween went back to its start (restart, rewind).</summary>
    internal virtual void Rewound() { }

    /// <summary>The tween was killed (a sequence kills the tweens it holds).</summary>
    internal virtual void Killed(bool silently) { }
}
