using Orrin;
using Orrin.Tween;

namespace Client.Scenes.Siege;

/// <summary>
/// What every animation backend of a soldier shares: the white-red hit flash, facing the enemy, the death fly-back
/// and the sinking of the body, and the callbacks when a motion starts or ends. A backend (animator state machines,
/// GPU skinning players, baked meshes) supplies the parts it drives through the abstract members; the soldier's
/// logic only ever talks to the operations of <see cref="SiegeArmyBehaviorBase"/>.
/// </summary>
public abstract class SiegeAnimatedArmyBehavior : SiegeArmyBehaviorBase
{
    public const string LightShaderName = "Mobile/Unlit (Supports Lightmap)";

    protected readonly Dictionary<SiegeMotionType, Action<object?, SiegeArmyBehaviorBase>> _onMotionIn = new();
    protected readonly Dictionary<SiegeMotionType, Action<object?, SiegeArmyBehaviorBase>> _onMotionOut = new();
    public object? audios;
    public float deadDirAngle = 90;
    public float deadFlyDistance = 0.15f;
    public float deadDownYPos = -5;
    public float deadDestoryTime = 10;
    public bool isAutoRotation = true;
    public bool isReverseDir;
    public string hitShaderColorName = "_Color";
    public string receiveLightShaderName = "_IsReceiveLight";
    public float hitEffectTime = 0.2f;
    public Color hitColor = new(1, 0, 0, 1);
    protected Color _initColor = Color.White;
    public Vector3 lookAtTarget;
    protected float _getHitEffectTimeCount;
    protected Color _curColor = Color.White;
    protected bool _isGetHit;
    protected bool _isDeadMove;
    protected float _deadTime;
    protected Quaternion _attackRotation = Quaternion.Identity;
    protected bool _isNeedUpdateRotation;
    protected bool _isIgnoreTimeScale;
    protected float _maxMoveMovieSpeed = 1;

    /// <summary>Seconds since death (counted in unscaled time).</summary>
    public float deadTime => _deadTime;
    public bool isGetHit => _isGetHit;
    public Color curColor => _curColor;

    protected override void OnCreate()
    {
        base.OnCreate();
        _isBaseArmy = false;
    }

    protected override void OnStart()
    {
        base.OnStart();
        _attackRotation = Transform.Rotation;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _onMotionIn.Clear();
        _onMotionOut.Clear();
    }

    public void SetMotionInCallBack(SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase>? callback) => SetCallBack(_onMotionIn, motion, callback);
    public void SetMotionOutCallBack(SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase>? callback) => SetCallBack(_onMotionOut, motion, callback);

    static void SetCallBack(Dictionary<SiegeMotionType, Action<object?, SiegeArmyBehaviorBase>> map, SiegeMotionType motion, Action<object?, SiegeArmyBehaviorBase>? callback)
    {
        if (callback is null) map.Remove(motion);
        else map[motion] = callback;
    }

    /// <summary>Out-callback of the motion left, then in-callback of the motion entered.</summary>
    protected void MotionChanged(SiegeMotionType from, SiegeMotionType to)
    {
        if (_onMotionOut.TryGetValue(from, out var o)) o(parmSelf, this);
        if (_onMotionIn.TryGetValue(to, out var i)) i(parmSelf, this);
    }

    // ----- what a backend supplies -----

    /// <summary>Writes the flash colour to every part.</summary>
    protected abstract void WriteColor(Color color);

    /// <summary>Carries out a pending clip request, or writes a pending run speed (main thread).</summary>
    protected abstract void ApplyRequests();

    /// <summary>Reads what the parts play before the soldier's step (main thread).</summary>
    protected virtual void ReadParts() { }

    // ----- main step -----

    public override void CustomUpdate()
    {
        ReadParts();
        base.CustomUpdate();
        if (!IsAlive) return;
        ApplyRequests();
        HitFlashStep();
    }

    void HitFlashStep()
    {
        if (!_isGetHit) return;
        _getHitEffectTimeCount += Time.UnscaledDelta;
        var h = hitEffectTime / 2;
        if (_getHitEffectTimeCount >= hitEffectTime)
        {
            _isGetHit = false;
            _curColor = _initColor;
        }
        else if (_getHitEffectTimeCount < h) _curColor = SiegeMath.Lerp(_initColor, hitColor, _getHitEffectTimeCount / h);
        else _curColor = SiegeMath.Lerp(hitColor, _initColor, (_getHitEffectTimeCount - h) / h);
        try { WriteColor(_curColor); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { }
    }

    public override void GetHitEffect()
    {
        _getHitEffectTimeCount = 0;
        _isGetHit = true;
    }

    // ----- facing -----

    protected override SoldierThought.Facing facing => SoldierThought.Facing.Auto;

    protected override void CaptureThought(SoldierThought t)
    {
        t.CountsDeadTime = true;
        t.DeadTime = _deadTime;
        t.AttackRotation = _attackRotation;
        t.NeedUpdateRotation = _isNeedUpdateRotation;
        t.LookAtTarget = lookAtTarget;
        t.IsAutoRotation = isAutoRotation;
        t.IsReverseDir = isReverseDir;
    }

    protected override void ApplyThought(SoldierThought t)
    {
        _deadTime = t.DeadTime;
        _attackRotation = t.AttackRotation;
        _isNeedUpdateRotation = t.NeedUpdateRotation;
    }

    protected override void UpdateAttackRotation()
    {
        if (_isNeedUpdateRotation) TurnTo(_attackRotation);
    }

    public override void StopMove()
    {
        base.StopMove();
        if (!_isNeedUpdateRotation) return;
        _isNeedUpdateRotation = false;
        Touch();
    }

    // ----- death -----

    /// <summary>The die branch of a backend's UpdateAnim: a random turn, then the fly-back. Main thread only.</summary>
    protected void DieFlyBack()
    {
        if (!MainThread.IsMainThread) throw new InvalidOperationException("The death fly-back runs on the main thread only.");
        if (_impactTween is null || !_impactTween.IsAlive || deadFlyDistance <= 0) return;
        Transform.Rotate(Vector3.Up, SiegeRandom.Range(-deadDirAngle / 2, deadDirAngle / 2), Space.World);
        _impactTween.Ease = Ease.Linear;
        _impactTween.ChangeEndValue(-Transform.Forward * deadFlyDistance, true);
    }

    protected override void DeadUpdate()
    {
        if (_deadTime > deadDestoryTime + 3)
        {
            Destroy(SceneObject);
            return;
        }
        if (_deadTime > deadDestoryTime && !_isDeadMove)
        {
            _isDeadMove = true;
            Transform.LocalMoveY(deadDownYPos, 4f).SetUpdate(true);
        }
    }
}
