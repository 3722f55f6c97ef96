namespace Orrin.Tween;

/// <summary>
/// What the authored tween components share: how long, after what delay, with which ease and loops, whether it plays
/// when it starts, and the callback called by name when it completes. The tween stays after completing, so that
/// Restart can play it again; destroying the component kills it silently.
/// </summary>
public abstract class TweenAnimationBase : Behaviour
{
    TweenHandle? _handle;

    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Tweens.DefaultEase;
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
        Create(fromCurrent: false);
    }

    public void Pause() => _handle?.Pause();

    /// <summary>Back to where the tween first started, and playing.</summary>
    public void Restart()
    {
        if (_handle is { IsActive: true }) _handle.Restart();
        else Create(fromCurrent: false);
    }

    public void Kill() => _handle?.Kill();

    /// <summary>Drops the tween without its callbacks and makes it anew.</summary>
    protected void Remake(bool fromCurrent)
    {
        _handle?.KillSilently();
        Create(fromCurrent);
    }

    void Create(bool fromCurrent) =>
        _handle = MakeTween(fromCurrent)
            .SetDelay(Delay)
            .SetEase(Ease)
            .SetLoops(Loops, LoopType)
            .SetAutoKill(false)
            .OnComplete(onComplete.Invoke);

    /// <summary>The tween of the component's own object; fromCurrent: from where the object is now.</summary>
    protected abstract TweenHandle MakeTween(bool fromCurrent);

    protected override void OnDestroy() => _handle?.KillSilently();
}
