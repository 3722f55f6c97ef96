using System.Text;

namespace Orrin.Animation;

/// <summary>
/// Runs a controller's state machine on the transforms below its object. Once a frame after the frame steps
/// (scaled time, or unscaled with Unscaled), times Speed: the current state moves on; the "any" transitions,
/// then the current state's own, are tried in listed order and the first that holds is taken (at most one per
/// frame), consuming the triggers it tested; the pose is written, cross-fading from the state left over the
/// transition's duration; the events of the current clip crossed this frame are sent by name to this object.
/// Read-outs report the destination from the frame a transition starts.
/// </summary>
[OrrinComponent("Animator")]
public sealed class Animator : Behaviour
{
    sealed class Param
    {
        internal AnimatorParameterType Type;
        internal float Value;
    }

    AnimatorController? _controller;
    readonly Dictionary<int, Param> _params = new();
    AnimatorState? _current;
    double _norm;
    bool _fresh;
    AnimatorState? _previous;
    double _previousNorm;
    float _fadeElapsed;
    float _fadeDuration;

    /// <summary>Setting it starts over: parameters at their defaults, in the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _params.Clear();
            _current = _previous = null;
            if (value is null) return;
            foreach (var p in value.Parameters) _params[Hash(p.Name)] = new Param { Type = p.Type, Value = p.Default };
            Enter(value.FindState(value.DefaultState), 0);
        }
    }

    public float Speed { get; set; } = 1f;

    /// <summary>True: steps on unscaled time, so it plays at time scale 0.</summary>
    public bool Unscaled { get; set; }

    /// <summary>The 32-bit FNV-1a hash of the name's UTF-8 bytes. Safe from any thread.</summary>
    public static int Hash(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            name ??= "";
            // Plain ASCII, the usual case, hashes without turning the name into bytes first.
            var ascii = true;
            foreach (var ch in name)
            {
                if (ch >= 0x80) { ascii = false; break; }
                h ^= ch;
                h *= 16777619u;
            }
            if (ascii) return (int)h;
            h = 2166136261u;
            foreach (var b in Encoding.UTF8.GetBytes(name)) { h ^= b; h *= 16777619u; }
            return (int)h;
        }
    }

    // ----- parameters -----

    public void Set(string name, float value) => Set(Hash(name), value, name);
    public void Set(string name, int value) => Set(Hash(name), value, name);
    public void Set(string name, bool value) => Set(Hash(name), value ? 1f : 0f, name);
    public void Set(int hash, float value) => Set(hash, value, null);
    public void Set(int hash, int value) => Set(hash, (float)value, null);
    public void Set(int hash, bool value) => Set(hash, value ? 1f : 0f, null);
    public float GetFloat(string name) => Value(Hash(name), name);
    public float GetFloat(int hash) => Value(hash, null);
    public int GetInt(string name) => (int)Value(Hash(name), name);
    public int GetInt(int hash) => (int)Value(hash, null);
    public bool GetBool(string name) => Value(Hash(name), name) != 0;
    public bool GetBool(int hash) => Value(hash, null) != 0;
    public void Trigger(string name) => Set(Hash(name), 1f, name);
    public void Trigger(int hash) => Set(hash, 1f, null);
    public void ResetTrigger(string name) => Set(Hash(name), 0f, name);
    public void ResetTrigger(int hash) => Set(hash, 0f, null);

    /// <summary>Grows with every parameter write through <see cref="Set(int, float)"/> and its kin: unchanged, no parameter was written.</summary>
    public int ParameterWrites { get; private set; }

    void Set(int hash, float value, string? name)
    {
        if (!_params.TryGetValue(hash, out var p)) { Unknown(hash, name); return; }
        ParameterWrites++;
        p.Value = p.Type switch
        {
            AnimatorParameterType.Int => MathF.Truncate(value),
            AnimatorParameterType.Bool or AnimatorParameterType.Trigger => value != 0 ? 1f : 0f,
            _ => value,
        };
    }

    float Value(int hash, string? name)
    {
        if (_params.TryGetValue(hash, out var p)) return p.Value;
        Unknown(hash, name);
        return 0f;
    }

    void Unknown(int hash, string? name) =>
        EngineLog.Warning($"Animator on \"{Name}\": no parameter {(name is null ? hash.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + name + "\"")}.");

    float ValueOrZero(string name) => _params.TryGetValue(Hash(name), out var p) ? p.Value : 0f;

    // ----- read-outs and control -----

    public AnimatorStateInfo CurrentState =>
        _current is null ? default : new AnimatorStateInfo(_current.NameHash, (float)_norm, LengthOf(_current));

    /// <summary>The clip of the current state (of a blend, its heaviest motion's); "" with none.</summary>
    public string CurrentClipName => _current is null ? "" : MainClip(_current)?.Name ?? "";

    /// <summary>Jumps to a state at a normalised time, without a cross-fade. False for an unknown state.</summary>
    public bool Play(string state, float normalizedTime = 0f) => Play(Hash(state), normalizedTime);

    public bool Play(int stateHash, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateHash);
        if (s is null)
        {
            EngineLog.Warning($"Animator on \"{Name}\": no state {stateHash.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
            return false;
        }
        _previous = null;
        Enter(s, normalizedTime);
        return true;
    }

    void Enter(AnimatorState? state, double normalizedTime)
    {
        _current = state;
        _norm = normalizedTime;
        _fresh = true;
    }

    protected override void OnEnable() => AnimationSystem.Register(this);

    // ----- evaluation -----

    internal void Evaluate() => Evaluate(deferEvents: false);

    /// <summary>One frame. With deferEvents (off the main thread) the events crossed are kept for
    /// <see cref="SendDeferredEvents"/> instead of being sent: sending them runs the receivers' code.</summary>
    internal void Evaluate(bool deferEvents)
    {
        if (_controller is null || _current is null) return;
        var dt = (Unscaled ? Time.UnscaledDelta : Time.Delta) * Speed;
        var before = _norm;
        _norm = Advance(_current, _norm, dt);
        if (_previous is not null)
        {
            _previousNorm = Advance(_previous, _previousNorm, dt);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) _previous = null;
        }
        if (TryTransition()) before = _norm;

        if (_previous is null && !_current.IsBlend && WriteClip(_current, _norm))
        {
            SendEvents(_current, before, _norm, _fresh, deferEvents);
            _fresh = false;
            return;
        }
        // The animator's own poses are reused frame after frame; an evaluation started from inside one (by a
        // callback of its writes) takes fresh ones.
        var reuse = !_evaluating;
        _evaluating = true;
        try
        {
            var pose = PoseOf(_current, _norm, reuse ? Reused(ref _currentPose) : new Pose(), reuse);
            if (_previous is not null)
            {
                var from = PoseOf(_previous, _previousNorm, reuse ? Reused(ref _previousPose) : new Pose(), reuse);
                from.Blend(pose, _fadeDuration > 0 ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f);
                pose = from;
            }
            // Switching objects runs their callbacks: off the main thread the pose waits for it. (The batch keeps
            // animators whose controller switches objects on the main thread; this is for a state no longer listed.)
            if (deferEvents && pose.SwitchesObjects) _poseForMain = pose;
            else pose.Apply();
        }
        finally
        {
            if (reuse) _evaluating = false;
        }
        SendEvents(_current, before, _norm, _fresh, deferEvents);
        _fresh = false;
    }

    double Advance(AnimatorState s, double norm, float dt)
    {
        var length = LengthOf(s);
        var speed = s.Speed * (s.SpeedParameter.Length > 0 ? (_params.TryGetValue(s.SpeedParameterHash, out var p) ? p.Value : 0f) : 1f);
        return length > 0 ? norm + dt * speed / length : norm;
    }

    bool TryTransition()
    {
        foreach (var tr in _controller!.Transitions)
            if (tr.FromAny && Try(tr)) return true;
        foreach (var tr in _controller.Transitions)
            if (!tr.FromAny && tr.From == _current!.Name && Try(tr)) return true;
        return false;
    }

    bool Try(AnimatorTransition tr)
    {
        if (tr.FromAny && !tr.AllowSelf && tr.To == _current!.Name) return false;
        if (tr.ExitTime is { } exit && _norm < exit) return false;
        // The conditions before the destination: most transitions fail on them, and the look-up costs more.
        foreach (var c in tr.Conditions)
            if (!_params.TryGetValue(c.ParameterHash, out var p) || !c.Holds(p.Value)) return false;
        var to = _controller!.FindState(tr.To);
        if (to is null) return false;
        foreach (var c in tr.Conditions)
            if (_params[c.ParameterHash] is { Type: AnimatorParameterType.Trigger } trigger) trigger.Value = 0f;
        if (tr.Duration > 0)
        {
            _previous = _current;
            _previousNorm = _norm;
            _fadeElapsed = 0;
            _fadeDuration = tr.Duration;
        }
        else _previous = null;
        Enter(to, 0);
        return true;
    }

    float[] WeightsOf(AnimatorState s) => s.Weights(ValueOrZero(s.BlendX), ValueOrZero(s.BlendY));

    float LengthOf(AnimatorState s)
    {
        if (!s.IsBlend) return s.Clip?.Length ?? 0f;
        var w = WeightsOf(s);
        var length = 0f;
        for (var i = 0; i < w.Length; i++) length += w[i] * (s.Motions[i].Clip?.Length ?? 0f);
        return length;
    }

    AnimationClip? MainClip(AnimatorState s)
    {
        if (!s.IsBlend) return s.Clip;
        var w = WeightsOf(s);
        var best = 0;
        for (var i = 1; i < w.Length; i++) if (w[i] > w[best]) best = i;
        return s.Motions[best].Clip;
    }

    static WrapMode WrapOf(AnimatorState s) => s.Loop ? WrapMode.Loop : WrapMode.ClampForever;

    // Where each clip's curves land below this object, kept between frames.
    readonly Dictionary<AnimationClip, AnimationClip.Targets> _targets = new();

    // The last clip looked up: a state plays one clip frame after frame.
    AnimationClip? _lastClip;
    AnimationClip.Targets? _lastTargets;

    AnimationClip.Targets TargetsOf(AnimationClip clip)
    {
        if (ReferenceEquals(clip, _lastClip)) return _lastTargets!;
        if (!_targets.TryGetValue(clip, out var t)) _targets[clip] = t = new AnimationClip.Targets();
        _lastClip = clip;
        _lastTargets = t;
        return t;
    }

    Pose? _currentPose, _previousPose, _partPose;
    bool _evaluating;

    static Pose Reused(ref Pose? pose)
    {
        pose ??= new Pose();
        pose.Clear();
        return pose;
    }

    /// <summary>A single clip with no fade goes straight to the transforms; false when it needs a pose.</summary>
    bool WriteClip(AnimatorState s, double norm)
    {
        if (s.Clip is not { } clip) return true;
        return clip.TryWrite(Transform, ClipTime.Wrap(WrapOf(s), norm * clip.Length, clip.Length), TargetsOf(clip));
    }

    Pose PoseOf(AnimatorState s, double norm, Pose pose, bool reuse)
    {
        var root = Transform;
        if (!s.IsBlend)
        {
            if (s.Clip is { } clip) clip.SampleInto(pose, root, ClipTime.Wrap(WrapOf(s), norm * clip.Length, clip.Length), TargetsOf(clip));
            return pose;
        }
        var weights = WeightsOf(s);
        var total = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            if (weights[i] <= 0 || s.Motions[i].Clip is not { } c) continue;
            var part = reuse ? Reused(ref _partPose) : new Pose();
            c.SampleInto(part, root, ClipTime.Wrap(WrapOf(s), norm * c.Length, c.Length), TargetsOf(c));
            total += weights[i];
            pose.Blend(part, weights[i] / total);
        }
        return pose;
    }

    void SendEvents(AnimatorState s, double from, double to, bool includeStart, bool defer)
    {
        if (MainClip(s) is not { } clip || clip.Events.Count == 0) return;
        if (defer)
        {
            ClipTime.Crossings(WrapOf(s), clip.Length, clip.Events, from * clip.Length, to * clip.Length, includeStart, _keep ??= _deferred.Add);
            return;
        }
        // The list is reused frame after frame; one asked for while its events are being sent is a fresh one.
        var reuse = !_sending;
        var crossed = reuse ? _crossed : new List<AnimationEvent>();
        crossed.Clear();
        ClipTime.Crossings(WrapOf(s), clip.Length, clip.Events, from * clip.Length, to * clip.Length, includeStart, reuse ? _collect ??= _crossed.Add : crossed.Add);
        _sending = true;
        try
        {
            foreach (var e in crossed)
            {
                if (!SceneObject.IsAlive) break;
                SceneObject.Send(e.Operation, e.Argument);
            }
        }
        finally
        {
            if (reuse) _sending = false;
        }
    }

    /// <summary>Whether an evaluation off the main thread left a pose to write or events to send.</summary>
    internal bool HasDeferredWork => _deferred.Count > 0 || _poseForMain is not null;

    /// <summary>Writes the pose the last deferred evaluation left, then sends the events it crossed, in order, while
    /// the object lives.</summary>
    internal void SendDeferredEvents()
    {
        try
        {
            if (_poseForMain is { } pose)
            {
                _poseForMain = null;
                pose.Apply();
            }
            foreach (var e in _deferred)
            {
                if (!SceneObject.IsAlive) break;
                SceneObject.Send(e.Operation, e.Argument);
            }
        }
        finally
        {
            _deferred.Clear();
        }
    }

    /// <summary>Forgets what a deferred evaluation left, for an animator the main thread no longer runs.</summary>
    internal void DropDeferredEvents()
    {
        _deferred.Clear();
        _poseForMain = null;
    }

    Pose? _poseForMain;
    readonly List<AnimationEvent> _deferred = new();
    Action<AnimationEvent>? _keep;
    readonly List<AnimationEvent> _crossed = new();
    Action<AnimationEvent>? _collect;
    bool _sending;
}
