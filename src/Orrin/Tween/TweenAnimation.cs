namespace Orrin.Tween;

/// <summary>
/// An authored tween of its own object: what it moves, to which end value, how long, how; it plays when it starts
/// if AutoPlay is set. When the tween completes, onComplete is called by name. The tween stays after completing,
/// so that Restart can play it again.
/// </summary>
[OrrinComponent("TweenAnimation")]
public sealed class TweenAnimation : Behaviour
{
    TweenHandle? _handle;
    bool _hasOrigin;
    Vector3 _originVector;
    Quaternion _originRotation;

    public TweenAnimationType AnimationType { get; set; }
    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Tweens.DefaultEase;
    public Vector3 EndValue { get; set; }
    public bool IsRelative { get; set; }
    public bool AutoPlay { get; set; } = true;
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; }
    public TweenCallback onComplete = new();

    /// <summary>The tween now playing or last played; null before the first play.</summary>
    public TweenHandle? Handle => _handle is { IsActive: true } ? _handle : null;

    protected override void OnStart()
    {
        if (AutoPlay) Play();
    }

    /// <summary>Plays the tween: makes it at the first call, resumes it when paused.</summary>
    public void Play()
    {
        if (_handle is { IsActive: true }) { _handle.Play(); return; }
        Create(fromCurrent: !_hasOrigin);
    }

    public void Pause() => _handle?.Pause();

    /// <summary>Back to where the tween first started, and playing.</summary>
    public void Restart()
    {
        if (_handle is { IsActive: true }) _handle.Restart();
        else Create(fromCurrent: !_hasOrigin);
    }

    public void Kill() => _handle?.Kill();

    /// <summary>A new end value; fromCurrent: the tween restarts from where the object is now, else from its first start.</summary>
    public void ChangeEndValue(Vector3 value, bool fromCurrent)
    {
        EndValue = value;
        _handle?.KillSilently();
        Create(fromCurrent || !_hasOrigin);
    }

    void Create(bool fromCurrent)
    {
        var t = Transform;
        if (fromCurrent || !_hasOrigin)
        {
            _originVector = AnimationType switch
            {
                TweenAnimationType.Move => t.Position,
                TweenAnimationType.LocalMove => t.LocalPosition,
                TweenAnimationType.Scale => t.LocalScale,
                _ => Vector3.Zero,
            };
            _originRotation = t.Rotation;
            _hasOrigin = true;
        }
        var origin = _originVector;
        var originRotation = _originRotation;
        TweenValue value = AnimationType switch
        {
            TweenAnimationType.Move => Value(() => origin, v => t.Position = v, EndValue),
            TweenAnimationType.LocalMove => Value(() => origin, v => t.LocalPosition = v, EndValue),
            TweenAnimationType.Scale => Value(() => origin, v => t.LocalScale = v, EndValue),
            _ => Value(() => originRotation, q => t.Rotation = q, Quaternion.FromEuler(EndValue)),
        };
        _handle = Tweens.Add(value, Duration, t)
            .SetDelay(Delay)
            .SetEase(Ease)
            .SetLoops(Loops, LoopType)
            .SetRelative(IsRelative)
            .SetAutoKill(false)
            .OnComplete(onComplete.Invoke);
    }

    static ValueTween<T> Value<T>(Func<T> start, Action<T> setter, T end) => new(start, setter, end, TweenOps.For<T>()!);

    protected override void OnDestroy() => _handle?.KillSilently();
}
