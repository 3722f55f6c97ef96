/*
 * Stores tween settings in plain fields; each public setter writes its fields and returns the same
 * object, so calls chain. An ease can come from a named Ease, a function or a curve, and the
 * setters keep at most one of the last two set. The overloads taking an Ease go through
 * SetEaseCore, which checks the value first. CopyFrom moves a whole set onto another, and nothing
 * here runs a callback.
 */
namespace Orrin.Tween;

/// <summary>
/// A set of tween settings and callbacks that <see cref="TweenHandle.SetAs(TweenParams)"/> copies onto a tween.
/// A tween keeps its own settings in one of these too, so that one tween's settings can be copied onto another.
/// </summary>
public sealed class TweenParams
{
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease = Tweens.DefaultEase;
    /// <summary>
    /// Null when no overshoot was given; the amplitude of the three-argument SetEase is kept here
    /// too.
    /// </summary>
    internal float? Overshoot;
    internal float Period;
    /// <summary>
    /// Setting this clears CurveEase and the reverse, while the named Ease stays stored beneath
    /// them.
    /// </summary>
    internal EaseFunction? CustomEase;
    internal AnimationCurve? CurveEase;
    internal UpdateType UpdateType;
    internal bool Independent;
    internal object? Id;
    internal object? Target;
    internal bool AutoKill = true;
    internal bool Relative;
    internal bool SpeedBased;
    internal bool Recyclable;
    internal Action? StartCallback, PlayCallback, PauseCallback, RewindCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;
    internal Action<int>? WaypointCallback;

    /// <summary>
    /// A negative delay becomes 0.
    /// </summary>
    public TweenParams SetDelay(float delay) { Delay = Math.Max(0f, delay); return this; }
    /// <summary>
    /// Leaving out loopType sets Restart; it does not keep the type set before.
    /// </summary>
    public TweenParams SetLoops(int loops, LoopType loopType = LoopType.Restart) { Loops = loops; LoopType = loopType; return this; }
    /// <summary>
    /// Also drops an overshoot and period set earlier, since null and 0 are stored in their place.
    /// </summary>
    public TweenParams SetEase(Ease ease) { SetEaseCore(ease, null, 0f); return this; }
    public TweenParams SetEase(Ease ease, float overshoot) { SetEaseCore(ease, overshoot, 0f); return this; }
    public TweenParams SetEase(Ease ease, float amplitude, float period) { SetEaseCore(ease, amplitude, period); return this; }
    /// <summary>
    /// Passing null clears both the function and the curve, which leaves the named ease.
    /// </summary>
    public TweenParams SetEase(EaseFunction? function) { CustomEase = function; CurveEase = null; return this; }
    public TweenParams SetEase(AnimationCurve? curve) { CurveEase = curve; CustomEase = null; return this; }
    /// <summary>
    /// Leaving out independent turns it off, so SetUpdate(true) followed by
    /// SetUpdate(UpdateType.Late) ends with Independent false.
    /// </summary>
    public TweenParams SetUpdate(UpdateType type, bool independent = false) { UpdateType = type; Independent = independent; return this; }
    /// <summary>
    /// Keeps the update type already set.
    /// </summary>
    public TweenParams SetUpdate(bool independent) { Independent = independent; return this; }
    public TweenParams SetId(object? id) { Id = id; return this; }
    public TweenParams SetTarget(object? target) { Target = target; return this; }
    public TweenParams SetAutoKill(bool autoKill = true) { AutoKill = autoKill; return this; }
    public TweenParams SetRelative(bool relative = true) { Relative = relative; return this; }
    public TweenParams SetSpeedBased(bool speedBased = true) { SpeedBased = speedBased; return this; }
    public TweenParams SetRecyclable(bool recyclable = true) { Recyclable = recyclable; return this; }
    /// <summary>
    /// Each callback field is assigned, not added to: a second call replaces the first action, and
    /// null removes it.
    /// </summary>
    public TweenParams OnStart(Action? a) { StartCallback = a; return this; }
    public TweenParams OnPlay(Action? a) { PlayCallback = a; return this; }
    public TweenParams OnPause(Action? a) { PauseCallback = a; return this; }
    public TweenParams OnRewind(Action? a) { RewindCallback = a; return this; }
    public TweenParams OnUpdate(Action? a) { UpdateCallback = a; return this; }
    public TweenParams OnStepComplete(Action? a) { StepCompleteCallback = a; return this; }
    public TweenParams OnComplete(Action? a) { CompleteCallback = a; return this; }
    public TweenParams OnKill(Action? a) { KillCallback = a; return this; }
    public TweenParams OnWaypointChange(Action<int>? a) { WaypointCallback = a; return this; }

    internal void SetEaseCore(Ease ease, float? overshoot, float period)
    {
        // The check comes before any write, so a number cast to Ease that names no member leaves
        // the overshoot, period, function and curve as they were too.
        if (!Enum.IsDefined(ease))
        {
            EngineLog.Warning($"Tween ease {(int)ease} is not an ease: the current one is kept.");
            return;
        }
        Ease = ease;
        Overshoot = overshoot;
        Period = period;
        // A function or curve left from an earlier call would otherwise stay set beside the newly
        // chosen ease.
        CustomEase = null;
        CurveEase = null;
    }

    /// <summary>Copies every setting and callback of another set, and its id and target when it has them.</summary>
    internal void CopyFrom(TweenParams o)
    {
        // Defaults are copied like chosen values: a set with 3 loops that copies a new TweenParams
        // goes back to 1. Settings meant to differ from the source must therefore be made after
        // the copy.
        Delay = o.Delay; Loops = o.Loops; LoopType = o.LoopType;
        // The ease fields move together, nulls included, so no function or curve of this set
        // outlives the copy.
        Ease = o.Ease; Overshoot = o.Overshoot; Period = o.Period; CustomEase = o.CustomEase; CurveEase = o.CurveEase;
        UpdateType = o.UpdateType; Independent = o.Independent;
        // A set without an id or target leaves the tween's own.
        if (o.Id is not null) Id = o.Id;
        if (o.Target is not null) Target = o.Target;
        AutoKill = o.AutoKill; Relative = o.Relative; SpeedBased = o.SpeedBased; Recyclable = o.Recyclable;
        // A callback the source lacks is cleared here, unlike the id and target. The delegates
        // themselves are shared, but later setter calls on the source do not reach this set.
        StartCallback = o.StartCallback; PlayCallback = o.PlayCallback; PauseCallback = o.PauseCallback; RewindCallback = o.RewindCallback;
        UpdateCallback = o.UpdateCallback; StepCompleteCallback = o.StepCompleteCallback; CompleteCallback = o.CompleteCallback;
        KillCallback = o.KillCallback; WaypointCallback = o.WaypointCallback;
    }
}
