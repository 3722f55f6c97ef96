using System.Diagnostics.CodeAnalysis;

namespace Orrin.Tween;

/// <summary>
/// Tweens played one after another or together, with intervals and callbacks between, as one tween: its
/// settings and controls are those of <see cref="Handle"/> (loops replay it from the start). Tweens are added
/// before the sequence starts playing; a tween added leaves the tween pass and is played by the sequence.
/// </summary>
public sealed class TweenSequence
{
    readonly SequenceValue _line;

    internal TweenSequence(TweenHandle handle, SequenceValue line)
    {
        Handle = handle;
        _line = line;
    }

    public TweenHandle Handle { get; }

    /// <summary>Seconds one loop of the sequence lasts.</summary>
    public float Length => _line.Length;

    /// <summary>Adds the tween after everything already in the sequence.</summary>
    public TweenSequence Append(TweenHandle? tween) => Insert(_line.Length, tween);

    /// <summary>Adds the tween to start with the last tween appended or inserted.</summary>
    public TweenSequence Join(TweenHandle? tween) => Insert(_line.LastStart, tween);

    /// <summary>Adds the tween to start at seconds from the sequence's start.</summary>
    public TweenSequence Insert(float at, TweenHandle? tween)
    {
        if (!CanAdd(tween)) return this;
        _line.Insert(at, tween);
        return Grown();
    }

    /// <summary>Puts the tween in front of everything in the sequence.</summary>
    public TweenSequence Prepend(TweenHandle? tween)
    {
        if (!CanAdd(tween)) return this;
        _line.Shift(tween.FullLength);
        _line.Insert(0f, tween);
        return Grown();
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        _line.Lengthen(Math.Max(0f, seconds));
        return Grown();
    }

    public TweenSequence PrependInterval(float seconds)
    {
        if (!CanChange()) return this;
        _line.Shift(Math.Max(0f, seconds));
        return Grown();
    }

    public TweenSequence AppendCallback(Action? callback) => InsertCallback(_line.Length, callback);

    public TweenSequence InsertCallback(float at, Action? callback)
    {
        if (callback is null || !CanChange()) return this;
        _line.Insert(at, callback);
        return Grown();
    }

    bool CanAdd([NotNullWhen(true)] TweenHandle? tween)
    {
        if (tween is null || !CanChange()) return false;
        if (!tween.IsKilled && !tween.InSequence && !ReferenceEquals(tween, Handle)) return true;
        EngineLog.Error("TweenSequence: a tween that was killed or is in a sequence already cannot be added.");
        return false;
    }

    bool CanChange()
    {
        if (!Handle.IsActive) return false;
        if (!Handle.HasStarted) return true;
        EngineLog.Error("TweenSequence: a sequence cannot change once it has started.");
        return false;
    }

    TweenSequence Grown()
    {
        Handle.SetLength(_line.Length);
        return this;
    }
}
