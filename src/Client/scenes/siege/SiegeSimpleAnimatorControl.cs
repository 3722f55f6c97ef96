/*
 * Walks a figure towards one target point at a time and keeps its animators in step. MoveTo only
 * records the target; OnFrame then turns, accelerates and advances the figure, with RunStep
 * setting the run clip and its rate. On arrival OnFrame plays stand and calls onMoveEnd. Motion
 * changes go through PlayerMotion, which writes curMotion to the animators and runs the callbacks
 * stored per motion.
 */
using Client.Shell;
using Orrin;
using Orrin.Animation;

namespace Client.Scenes.Siege;

/// <summary>
/// A stand-alone walker for scene figures: moved from point to point by the scripts and animated by
/// <see cref="SiegeMotionType"/> through its animators' "curMotion", without troops or the worker.
/// </summary>
[OrrinComponent("SiegeSimpleAnimatorControl")]
public sealed class SiegeSimpleAnimatorControl : Behaviour
{
    public object? audios;
    public object? parmSelf;
    Action<object?, SiegeSimpleAnimatorControl>? _onMoveEnd;
    public float maxMoveMovieSpeed = 800;
    public float normalMoveMovieSpeed = 400;
    public float moveSpeedDampTime = 999;
    readonly Dictionary<SiegeMotionType, Action<SceneObject>> _onMotionIn = new();
    readonly Dictionary<SiegeMotionType, Action<SceneObject>> _onMotionOut = new();
    public Animator[]? _anims;
    Vector3 _moveTargetPos;
    bool _hasMoveTarget;
    float _moveSpeed;
    readonly float _endDistanceCheck = 0.3f;
    readonly float _turnSmoothing = 5;
    bool _isIgnoreTimeScale;

    public Action<object?, SiegeSimpleAnimatorControl>? onMoveEnd { get => _onMoveEnd; set => _onMoveEnd = value; }
    public bool hasMoveTarget => _hasMoveTarget;

    bool HasAnims => _anims is { Length: > 0 };

    public void StartUp() => SetRunning(true);
    public void Shutdown() => SetRunning(false);

    void SetRunning(bool on)
    {
        Enabled = on;
        if (_anims is not null) foreach (var a in _anims) if (a.IsAlive) a.Enabled = on;
    }

    /// <summary>
    /// Read from the first animator, which speaks for the others; no animator, a dead one or an
    /// empty clip name gives stand.
    /// </summary>
    public string curMotionName => HasAnims && _anims![0].IsAlive && _anims[0].CurrentClipName is { Length: > 0 } n ? n : "stand";

    public void PlayerMotion(SiegeMotionType motion, bool isResetTime)
    {
        // The comparison is with the clip actually playing, not with the last motion asked for.
        var c = SiegeMotions.Parse(curMotionName);
        if (motion == c && !isResetTime) return;
        if (_anims is not null) foreach (var a in _anims) if (a.IsAlive) a.Set(SiegeCompatibleAnimatorBehavior.CurMotionId, (int)motion);
        // A restart of the playing motion writes curMotion again but is no change of motion, so
        // neither callback runs.
        if (motion == c) return;
        if (_onMotionOut.TryGetValue(c, out var o)) o(SceneObject);
        if (_onMotionIn.TryGetValue(motion, out var i)) i(SceneObject);
    }

    public void SetMotionInCallBack(SiegeMotionType motion, Action<SceneObject>? callback) => Store(_onMotionIn, motion, callback);
    public void SetMotionOutCallBack(SiegeMotionType motion, Action<SceneObject>? callback) => Store(_onMotionOut, motion, callback);

    static void Store(Dictionary<SiegeMotionType, Action<SceneObject>> map, SiegeMotionType m, Action<SceneObject>? cb)
    {
        if (cb is null) map.Remove(m);
        else map[m] = cb;
    }

    /// <summary>False when the point is already the move target; the walker keeps its own height.</summary>
    public bool MoveTo(Vector3 targetPos)
    {
        var p = new Vector3(targetPos.x, Transform.Position.y, targetPos.z);
        // Both forms are compared because the stored point carries the walker's height at the time
        // of the order, which may differ from its height now.
        if (_hasMoveTarget && (p == _moveTargetPos || targetPos == _moveTargetPos)) return false;
        _moveTargetPos = p;
        _hasMoveTarget = true;
        return true;
    }

    public void StopMove()
    {
        // Without a target the current motion is left alone; onMoveEnd is not called for a stopped
        // move.
        if (!_hasMoveTarget) return;
        _moveSpeed = 0;
        _hasMoveTarget = false;
        PlayerMotion(SiegeMotionType.stand, false);
    }

    public bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            _isIgnoreTimeScale = value;
            if (_anims is not null) foreach (var a in _anims) if (a.IsAlive) a.Unscaled = value;
        }
    }

    protected override void OnFrame()
    {
        // Once the first animator plays the requested clip, the request is withdrawn: with run
        // playing, curMotion goes from 2 to -1 on each live animator.
        if (HasAnims && _anims![0].IsAlive && _anims[0].GetInt(SiegeCompatibleAnimatorBehavior.CurMotionId) == (int)SiegeMotions.Parse(curMotionName))
            foreach (var a in _anims) if (a.IsAlive) a.Set(SiegeCompatibleAnimatorBehavior.CurMotionId, -1);
        var dt = _isIgnoreTimeScale ? Time.UnscaledDelta : Time.Delta;
        if (!_hasMoveTarget || dt <= 0) return;
        var pos = Transform.Position;
        // The arrival radius grows with top speed: 0.3 * (800 / 400) = 0.6 at the defaults.
        if (Vector3.Distance(pos, _moveTargetPos) < _endDistanceCheck * (maxMoveMovieSpeed / 400f))
        {
            Transform.Position = _moveTargetPos;
            PlayerMotion(SiegeMotionType.stand, false);
            // Cleared before the callback, so that a MoveTo made inside it survives.
            _hasMoveTarget = false;
            _onMoveEnd?.Invoke(parmSelf, this);
            return;
        }
        var dir = SiegeMath.Flat(_moveTargetPos - pos);
        if (dir.Magnitude > 1e-6f) Transform.Rotation = SiegeMath.Slerp(Transform.Rotation, Quaternion.FromLook(dir), _turnSmoothing * dt);
        // Lerp clamps its factor to 1, so the default damping of 999 reaches top speed in one
        // frame once dt exceeds about 1 ms.
        _moveSpeed = SiegeMath.Lerp(_moveSpeed, maxMoveMovieSpeed, moveSpeedDampTime * dt);
        RunStep();
        // dt shapes only turning and acceleration; the step itself is per frame, 800 / 1000 = 0.8
        // units at scale 1.
        var k = _isIgnoreTimeScale ? 1f : TimeUtil.timeScale;
        // Clamped to the distance left: a long step (a high time scale) lands on the target instead of swinging past it.
        Transform.Position = SiegeMath.Advance(pos, _moveTargetPos, _moveSpeed * k / 1000f);
    }

    void RunStep()
    {
        if (!HasAnims) return;
        // At the defaults, top speed plays the run clip at 800 / 400 = 2 times its rate.
        var rate = normalMoveMovieSpeed > 0 ? _moveSpeed / normalMoveMovieSpeed : 1f;
        foreach (var a in _anims!) if (a.IsAlive) a.Set(SiegeCompatibleAnimatorBehavior.RunMotionSpeedId, rate);
        if (curMotionName != "run") PlayerMotion(SiegeMotionType.run, false);
    }

    protected override void OnDestroy()
    {
        _onMotionIn.Clear();
        _onMotionOut.Clear();
    }
}
