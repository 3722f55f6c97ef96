namespace Orrin.Tween;

/// <summary>
/// One tween: a value moved over a duration, with its settings, callbacks and controls. Settings return the
/// handle so that they chain. A handle is never reused: once killed, every call on it is ignored.
/// Callbacks run in this order within a step: OnStart and OnPlay when it begins to play after its delay, OnUpdate,
/// OnWaypointChange, OnStepComplete for each loop ended, OnComplete, then OnKill when it is killed.
/// </summary>
public sealed class TweenHandle
{
    readonly TweenValue _value;
    float _durationSetting;
    internal readonly TweenParams Settings = new();
    float _duration;
    float _delayLeft;
    double _elapsed;
    int _loopsReported;
    bool _captured;
    bool _everStarted;
    bool _playAnnounced;
    bool _playing = true;
    bool _completed;
    bool _killed;

    internal TweenHandle(TweenValue value, float duration)
    {
        _value = value;
        _durationSetting = Math.Max(0f, duration);
        _duration = _durationSetting;
    }

    public bool IsActive => !_killed;
    public bool IsPlaying => !_killed && _playing && !_completed;
    public bool IsComplete => !_killed && _completed;

    /// <summary>Seconds played since the start, loops included, the delay not.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>The length of one loop in seconds (for a speed-based tween known once it started).</summary>
    public float Duration => _duration;

    public object? Id => Settings.Id;
    public object? Target => Settings.Target;
    public UpdateType UpdateType => Settings.UpdateType;
    public bool IsIndependentUpdate => Settings.Independent;
    public int Loops => Settings.Loops;
    public LoopType LoopType => Settings.LoopType;
    public float Delay => Settings.Delay;
    public bool AutoKill => Settings.AutoKill;
    public bool IsRelative => Settings.Relative;
    public bool IsSpeedBased => Settings.SpeedBased;
    public bool IsRecyclable => Settings.Recyclable;
    public Ease Ease => Settings.Ease;
    public float? Overshoot => Settings.Overshoot;
    public float Period => Settings.Period;
    public bool HasCustomEase => Settings.CustomEase is not null;
    public bool HasCurveEase => Settings.CurveEase is not null;

    // ----- settings -----

    TweenHandle Set(Action<TweenParams> change)
    {
        if (!_killed) change(Settings);
        return this;
    }

    public TweenHandle SetDelay(float delay) => Set(s =>
    {
        s.SetDelay(delay);
        if (!_captured) _delayLeft = s.Delay;
    });

    /// <summary>loops: how many times it plays; −1 plays endlessly.</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType = LoopType.Restart) => Set(s => s.SetLoops(loops, loopType));
    public TweenHandle SetEase(Ease ease) => Set(s => s.SetEase(ease));
    public TweenHandle SetEase(Ease ease, float overshoot) => Set(s => s.SetEase(ease, overshoot));
    public TweenHandle SetEase(Ease ease, float amplitude, float period) => Set(s => s.SetEase(ease, amplitude, period));
    public TweenHandle SetEase(EaseFunction? function) => Set(s => s.SetEase(function));
    public TweenHandle SetEase(AnimationCurve? curve) => Set(s => s.SetEase(curve));
    public TweenHandle SetUpdate(UpdateType type, bool independent = false) => Set(s => s.SetUpdate(type, independent));
    /// <summary>True: the tween runs on unscaled time, whatever the time scale.</summary>
    public TweenHandle SetUpdate(bool independent) => Set(s => s.SetUpdate(independent));
    public TweenHandle SetId(object? id) => Set(s => s.SetId(id));
    /// <summary>A tween whose target is a destroyed engine object (or the transform of one) is killed silently.</summary>
    public TweenHandle SetTarget(object? target) => Set(s => s.SetTarget(target));
    public TweenHandle SetAutoKill(bool autoKill = true) => Set(s => s.SetAutoKill(autoKill));
    /// <summary>The end value is added to the value at the start. Read when the tween starts.</summary>
    public TweenHandle SetRelative(bool relative = true) => Set(s => s.SetRelative(relative));
    /// <summary>The duration given to the maker is a speed in units per second. Read when the tween starts.</summary>
    public TweenHandle SetSpeedBased(bool speedBased = true) => Set(s => s.SetSpeedBased(speedBased));
    /// <summary>Stored only: handles are never reused.</summary>
    public TweenHandle SetRecyclable(bool recyclable = true) => Set(s => s.SetRecyclable(recyclable));

    public TweenHandle SetAs(TweenParams? settings) => Set(s =>
    {
        if (settings is null) return;
        s.CopyFrom(settings);
        if (!_captured) _delayLeft = s.Delay;
    });

    public TweenHandle SetAs(TweenHandle? other) => other is null ? this : SetAs(other.Settings);

    // ----- callbacks -----

    public TweenHandle OnStart(Action? a) => Set(s => s.OnStart(a));
    public TweenHandle OnPlay(Action? a) => Set(s => s.OnPlay(a));
    public TweenHandle OnPause(Action? a) => Set(s => s.OnPause(a));
    public TweenHandle OnRewind(Action? a) => Set(s => s.OnRewind(a));
    public TweenHandle OnUpdate(Action? a) => Set(s => s.OnUpdate(a));
    public TweenHandle OnStepComplete(Action? a) => Set(s => s.OnStepComplete(a));
    public TweenHandle OnComplete(Action? a) => Set(s => s.OnComplete(a));
    public TweenHandle OnKill(Action? a) => Set(s => s.OnKill(a));
    /// <summary>Called with the index of each waypoint a path tween reaches.</summary>
    public TweenHandle OnWaypointChange(Action<int>? a) => Set(s => s.OnWaypointChange(a));

    // ----- control -----

    /// <summary>Kills the tween; with complete it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed)
        {
            CompleteCore();
            if (_killed) return;
        }
        KillCore(silently: false);
    }

    /// <summary>Jumps to the end and runs the completion; kills the tween when it auto-kills.</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        CompleteCore();
    }

    public void Pause()
    {
        if (_killed || !_playing || _completed) return;
        _playing = false;
        Call(Settings.PauseCallback, "OnPause");
    }

    public void Play()
    {
        if (_killed || _playing || _completed) return;
        _playing = true;
        if (_playAnnounced) Call(Settings.PlayCallback, "OnPlay");
    }

    /// <summary>Back to the start and playing again, the delay included.</summary>
    public void Restart()
    {
        if (_killed) return;
        GoToStart();
        _playing = true;
    }

    /// <summary>Back to the start, paused.</summary>
    public void Rewind()
    {
        if (_killed) return;
        GoToStart();
        _playing = false;
        Call(Settings.RewindCallback, "OnRewind");
    }

    void GoToStart()
    {
        _elapsed = 0;
        _loopsReported = 0;
        _completed = false;
        _playAnnounced = false;
        _delayLeft = Settings.Delay;
        _value.Rewound();
        if (_captured) Write(() => _value.Apply(Progress(0f), 0, 0, false));
    }

    // ----- stepping -----

    internal bool IsKilled => _killed;

    /// <summary>Played by the sequence that holds it, not by the tween pass.</summary>
    internal bool InSequence { get; set; }

    /// <summary>True once it read its start: its length and settings are fixed from then on.</summary>
    internal bool HasStarted => _captured;

    /// <summary>Seconds it plays in all, its delay included (an endless tween counts one loop).</summary>
    internal float FullLength => Settings.Delay + _duration * Math.Max(1, Settings.Loops);

    /// <summary>A new length before it starts (a sequence grows as tweens are added).</summary>
    internal void SetLength(float duration)
    {
        if (_captured) return;
        _durationSetting = Math.Max(0f, duration);
        _duration = _durationSetting;
    }

    /// <summary>Back to its start and playing, without the rewind callback (a sequence's next loop).</summary>
    internal void RestartInSequence()
    {
        if (_killed) return;
        GoToStart();
        _playing = true;
    }

    /// <summary>True when the target is an engine object that was destroyed.</summary>
    internal bool TargetIsGone => Settings.Target switch
    {
        EngineObject o => !o.IsAlive,
        Transform t => !t.SceneObject.IsAlive,
        _ => false,
    };

    internal void KillSilently() => KillCore(silently: true);

    internal void Step(float dt)
    {
        if (_killed || !_playing || _completed) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (!Begin()) return;
        _elapsed += Math.Max(0f, dt);
        Evaluate();
    }

    /// <summary>The first play after the delay reads the start; returns false when the tween died on the way.</summary>
    bool Begin()
    {
        if (!_captured && !Capture()) return false;
        if (!_everStarted)
        {
            _everStarted = true;
            if (!Call(Settings.StartCallback, "OnStart")) return false;
        }
        if (!_playAnnounced)
        {
            _playAnnounced = true;
            if (!Call(Settings.PlayCallback, "OnPlay")) return false;
        }
        return !_killed;
    }

    bool Capture()
    {
        if (!Write(() => _value.Capture(Settings.Relative))) return false;
        _captured = true;
        if (Settings.SpeedBased)
            _duration = _durationSetting > 0 ? _value.Distance / _durationSetting : 0f;
        if (_value is PathTween path)
            path.WaypointPassed = i => Call(Settings.WaypointCallback, "OnWaypointChange", i);
        return true;
    }

    void Evaluate()
    {
        var loops = Settings.Loops == 0 ? 1 : Settings.Loops;
        var endless = loops < 0;
        int loopsDone;
        bool finished;
        if (_duration <= 0)
        {
            // Nothing to play: one step reaches the end (an endless tween ends its first loop each step).
            loopsDone = endless ? _loopsReported + 1 : loops;
            finished = !endless;
        }
        else
        {
            var whole = Math.Floor(_elapsed / _duration);
            loopsDone = whole >= int.MaxValue ? int.MaxValue : (int)whole;
            finished = !endless && loopsDone >= loops;
            if (finished) loopsDone = loops;
        }
        var position = (float)(_elapsed - (double)loopsDone * _duration);
        // Exactly on a loop's end the value shows that end, not the next loop's start.
        var ok = finished ? ApplyLoopEnd(loops - 1)
            : loopsDone > 0 && position <= 0 ? ApplyLoopEnd(loopsDone - 1)
            : ApplyAt(loopsDone, position);
        if (!ok || !Call(Settings.UpdateCallback, "OnUpdate")) return;
        while (_loopsReported < loopsDone)
        {
            _loopsReported++;
            if (!Call(Settings.StepCompleteCallback, "OnStepComplete")) return;
        }
        if (finished) Finish();
    }

    void CompleteCore()
    {
        if (!_captured)
        {
            _delayLeft = 0;
            if (!Capture()) return;
        }
        var loops = Settings.Loops == 0 ? 1 : Settings.Loops;
        // An endless tween completes at the end of the loop it is in.
        var last = loops < 0 ? (_duration > 0 ? (int)Math.Min(int.MaxValue - 1, Math.Floor(_elapsed / _duration)) : 0) : loops - 1;
        if (!ApplyLoopEnd(last)) return;
        _elapsed = (double)(last + 1) * _duration;
        _loopsReported = last + 1;
        Finish();
    }

    void Finish()
    {
        _completed = true;
        _playing = false;
        if (!Call(Settings.CompleteCallback, "OnComplete")) return;
        if (Settings.AutoKill && !_killed) KillCore(silently: false);
    }

    bool ApplyLoopEnd(int loopIndex) => ApplyAt(loopIndex, _duration);

    bool ApplyAt(int loopIndex, float position)
    {
        var backward = Settings.LoopType == LoopType.Yoyo && loopIndex % 2 == 1;
        var p = backward ? _duration - position : position;
        var increments = Settings.LoopType == LoopType.Incremental ? loopIndex : 0;
        var e = Progress(p);
        return Write(() => _value.Apply(e, loopIndex, increments, backward));
    }

    /// <summary>The eased progress at p seconds into a loop.</summary>
    float Progress(float p)
    {
        var s = Settings;
        if (_duration <= 0) return p > 0 || _completed ? 1f : 0f;
        var t = Math.Clamp(p / _duration, 0f, 1f);
        if (s.CustomEase is { } fn) return fn(p, _duration, s.Overshoot ?? Easing.DefaultOvershoot, s.Period);
        if (s.CurveEase is { } curve) return curve.Evaluate(t);
        return Easing.Evaluate(s.Ease, t, s.Overshoot, s.Period);
    }

    void KillCore(bool silently)
    {
        if (_killed) return;
        _killed = true;
        _playing = false;
        if (!silently) Call(Settings.KillCallback, "OnKill");
        _value.Killed(silently);
    }

    /// <summary>A setter (or custom ease) that throws is logged and kills its tween.</summary>
    bool Write(Action write)
    {
        try { write(); return true; }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Tween {Describe()}");
            KillCore(silently: false);
            return false;
        }
    }

    /// <summary>A callback that throws is logged and kills its tween (its OnKill still runs, unless it was the thrower).</summary>
    bool Call(Action? callback, string name)
    {
        if (callback is null) return !_killed;
        try { callback(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Tween {Describe()} {name}");
            if (name == "OnKill") _killed = true;
            else KillCore(silently: false);
            return false;
        }
        return !_killed;
    }

    void Call(Action<int>? callback, string name, int arg)
    {
        if (callback is null) return;
        Call(() => callback(arg), name);
    }

    string Describe() => Settings.Target switch
    {
        EngineObject o => $"on \"{o.Name}\"",
        Transform t => $"on \"{t.SceneObject.Name}\"",
        _ => Settings.Id is { } id ? $"\"{id}\"" : "",
    };
}
