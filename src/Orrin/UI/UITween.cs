/*
 * Animates a value by advancing a progress factor each frame, easing it and handing it to the
 * subclass's Apply. Play sets direction and delay and enables the component; OnFrame then spends
 * the delay, steps the factor and wraps, bounces or ends it according to Style. Only a Once tween
 * ends, disabling itself and running onFinished. The subclasses below differ just in the property
 * they write: local position, local scale, alpha or colour.
 */
namespace Orrin.UI;

public enum UITweenStyle { Once, Loop, PingPong }
public enum UITweenEase { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>
/// Moves one value of its object from From to To over Duration after Delay, forward or in reverse,
/// once, looping or back and forth; onFinished runs at the end of a Once tween.
/// </summary>
public abstract class UITween : Behaviour
{
    float _factor;
    float _delayLeft;
    int _direction = 1;
    /// <summary>
    /// Set by Play or by OnStart, whichever comes first, so that OnStart does not restart a delay
    /// Play has already begun.
    /// </summary>
    bool _started;

    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public UITweenStyle Style { get; set; }
    public UITweenEase Ease { get; set; }
    public bool IgnoreTimeScale { get; set; } = true;
    public readonly List<EventDelegate> onFinished = new();

    /// <summary>Progress 0..1 before the ease.</summary>
    public float Factor => _factor;
    public int Direction => _direction;

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>
    /// Progress is left where it is, so reversing at factor 0.4 runs from 0.4 back to 0; call
    /// ResetToBeginning as well to play the full range.
    /// </summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        _delayLeft = Delay;
        _started = true;
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction, applied at once.</summary>
    public void ResetToBeginning()
    {
        // Depends on the direction, so set that first: a reversed tween begins at factor 1, which
        // is its To value. Enabled is not touched here.
        _factor = _direction > 0 ? 0f : 1f;
        _delayLeft = Delay;
        Apply(Eased(_factor));
    }

    /// <summary>Jumps to a point of the tween without playing.</summary>
    public void Sample(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Apply(Eased(_factor));
    }

    protected override void OnStart()
    {
        if (!_started) { _started = true; _delayLeft = Delay; }
    }

    protected override void OnFrame()
    {
        var dt = IgnoreTimeScale ? Time.UnscaledDelta : Time.Delta;
        // Time left over from the delay goes into the first step: with 0.1 s of delay left and a
        // 0.25 s frame, the tween advances by 0.15 s.
        if (_delayLeft > 0) { _delayLeft -= dt; if (_delayLeft > 0) return; dt = -_delayLeft; _delayLeft = 0; }
        // A zero or negative Duration covers the whole range in one frame and avoids the division.
        var step = Duration <= 0 ? 1f : dt / Duration;
        _factor += step * _direction;
        var finished = false;
        switch (Style)
        {
            case UITweenStyle.Loop:
                // Keeps the fraction past the end so that the loop does not stutter: 1.3 becomes
                // 0.3, and -0.25 becomes 0.75 in reverse.
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case UITweenStyle.PingPong:
                // Overshoot is reflected back into the range: 1.2 becomes 0.8 and the direction
                // turns around.
                if (_factor > 1f) { _factor = 2f - _factor; _direction = -1; }
                else if (_factor < 0f) { _factor = -_factor; _direction = 1; }
                break;
            default:
                if (_factor >= 1f || _factor <= 0f) { _factor = Math.Clamp(_factor, 0f, 1f); finished = true; }
                break;
        }
        // A failing Apply is logged and the tween carries on, so a Once tween still reaches its
        // end and its callbacks.
        try { Apply(Eased(_factor)); }
        catch (Exception e) { EngineLog.Exception(e, $"{GetType().Name} on \"{Name}\""); }
        if (!finished) return;
        // Disabled before the callbacks run, so a callback that calls Play again leaves the tween
        // enabled.
        Enabled = false;
        EventDelegate.Execute(onFinished);
    }

    /// <summary>
    /// Each curve maps 0 to 0 and 1 to 1. EaseInOut joins two parabolas at 0.5: 0.25 gives 0.125
    /// and 0.75 gives 0.875.
    /// </summary>
    float Eased(float t) => Ease switch
    {
        UITweenEase.EaseIn => t * t,
        UITweenEase.EaseOut => 1f - (1f - t) * (1f - t),
        UITweenEase.EaseInOut => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        _ => t,
    };

    /// <summary>Writes the value at eased progress t.</summary>
    protected abstract void Apply(float t);

    protected override void OnDestroy() => EventDelegate.DisposeAll(onFinished);

    protected static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

public sealed class UIPositionTween : UITween
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void Apply(float t) =>
        Transform.LocalPosition = new Vector3(Lerp(From.x, To.x, t), Lerp(From.y, To.y, t), Lerp(From.z, To.z, t));
}

public sealed class UIScaleTween : UITween
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float t) =>
        Transform.LocalScale = new Vector3(Lerp(From.x, To.x, t), Lerp(From.y, To.y, t), Lerp(From.z, To.z, t));
}

/// <summary>Fades the object's widget, or its panel when it has no widget.</summary>
public sealed class UIAlphaTween : UITween
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    protected override void Apply(float t)
    {
        var a = Lerp(From, To, t);
        var w = SceneObject.Get<UIWidget>();
        if (w is not null) { w.Alpha = a; return; }
        var p = SceneObject.Get<UIPanel>();
        if (p is not null) p.Alpha = a;
    }
}

public sealed class UIColorTween : UITween
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;

    /// <summary>
    /// Writes all four channels, so it also sets the widget's alpha; without a widget the tween
    /// still runs and finishes, but changes nothing.
    /// </summary>
    protected override void Apply(float t)
    {
        var w = SceneObject.Get<UIWidget>();
        if (w is null) return;
        w.Color = new Color(Lerp(From.r, To.r, t), Lerp(From.g, To.g, t), Lerp(From.b, To.b, t), Lerp(From.a, To.a, t));
    }
}
