using System.Collections;

namespace Orrin.Animation;

/// <summary>
/// Plays clips on the transforms below its object, one clip state per clip in stored order. Evaluated once a
/// frame after the frame steps, on scaled time: each enabled state moves on by its speed, its pose is written,
/// then the events it crossed are sent by name, with their string, to this object.
/// </summary>
[OrrinComponent("AnimationPlayer")]
public sealed class AnimationPlayer : Behaviour, IEnumerable<ClipState>
{
    readonly List<ClipState> _states = new();

    /// <summary>The clips, in the order their states are enumerated.</summary>
    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>The state of a clip by name; null when there is none.</summary>
    public ClipState? this[string name]
    {
        get
        {
            Sync();
            return _states.FirstOrDefault(s => s.Name == name);
        }
    }

    public IEnumerator<ClipState> GetEnumerator()
    {
        Sync();
        return _states.ToList().GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public int ClipCount { get { Sync(); return _states.Count; } }

    /// <summary>Plays a clip from its start, stopping the others; a clip already playing goes on. False for an unknown name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            EngineLog.Warning($"AnimationPlayer on \"{Name}\": no clip \"{name}\".");
            return false;
        }
        foreach (var s in _states)
            if (s != state && s.Enabled) Halt(s);
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Position = 0;
        }
        AnimationSystem.Register(this);
        return true;
    }

    /// <summary>Stops every clip and sets them back to their start.</summary>
    public void Stop()
    {
        Sync();
        foreach (var s in _states) Halt(s);
    }

    static void Halt(ClipState s)
    {
        s.Enabled = false;
        s.Position = 0;
    }

    public bool IsPlaying() { Sync(); return _states.Any(s => s.Enabled); }

    public bool IsPlaying(string name) => this[name] is { Enabled: true };

    /// <summary>Writes the pose of the enabled states at their current positions now, without events.</summary>
    public void Sample()
    {
        Sync();
        var pose = new Pose();
        foreach (var s in _states)
            if (s.Enabled) s.Clip.SampleInto(pose, Transform, s.ClipTime, s.Targets);
        pose.Apply();
    }

    protected override void OnEnable() => AnimationSystem.Register(this);

    /// <summary>One frame: advance, pose, events, then a Once clip that reached its end stops.</summary>
    internal void Evaluate(float dt)
    {
        Sync();
        var active = _states.Where(s => s.Enabled).ToList();
        if (active.Count == 0) return;
        var pose = new Pose();
        var crossed = new List<AnimationEvent>();
        var ended = new List<ClipState>();
        foreach (var s in active)
        {
            var mode = s.EffectiveWrap;
            var u0 = s.RawPosition;
            var u1 = u0 + (double)dt * s.Speed;
            if (ClipTime.Ends(mode) && u1 >= s.Length) { u1 = s.Length; ended.Add(s); }
            s.RawPosition = u1;
            s.Clip.SampleInto(pose, Transform, s.ClipTime, s.Targets);
            ClipTime.Crossings(mode, s.Length, s.Clip.Events, u0, u1, s.FreshStart, crossed.Add);
            s.FreshStart = false;
        }
        pose.Apply();
        foreach (var s in ended) s.Enabled = false;
        foreach (var e in crossed)
        {
            if (!SceneObject.IsAlive) break;
            SceneObject.Send(e.Operation, e.Argument);
        }
    }

    /// <summary>Keeps one state per clip, in the clips' order; a state lives as long as its clip stays in the list.</summary>
    void Sync()
    {
        var clips = Clips ?? [];
        if (_states.Count == clips.Count && _states.Select(s => s.Clip).SequenceEqual(clips)) return;
        var old = _states.ToList();
        _states.Clear();
        foreach (var c in clips)
        {
            if (c is null) continue;
            _states.Add(old.FirstOrDefault(s => ReferenceEquals(s.Clip, c)) ?? new ClipState(c));
        }
    }
}
