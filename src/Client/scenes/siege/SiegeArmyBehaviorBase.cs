using Client.LuaBridge;
using Orrin;
using Orrin.Tween;

namespace Client.Scenes.Siege;

/// <summary>
/// One soldier of a troop: walks to the places its troop orders, picks an enemy soldier from its troop's targets,
/// encircles or backs away from it, attacks when its cooldown allows, is knocked back, celebrates and dies. Its
/// thinking is split into a tick (distances, movement, cooldowns, facing; plain fields only) and a main step
/// (queues the tick, applies its results, searches targets, starts attacks, calls the scripts). The ticks never
/// leave the main thread: in the registry's inline mode they run at the end of its pass, in the threaded mode the
/// soldier runs its own tick right after its main step, so no field is ever shared between two threads. Used by
/// itself it is a plain target that never animates, such as a piece of wall.
/// </summary>
public class SiegeArmyBehaviorBase : ThreadMonoBehavior
{
    public static Func<SiegeTroopBase, bool>? isPriorAttack;

    public Action<object?, SiegeArmyBehaviorBase>? onAttack;
    public Action<object?, SiegeArmyBehaviorBase>? onDead;
    public Action<object?, SiegeArmyBehaviorBase>? onMoveEnd;
    public Action<object?, SiegeArmyBehaviorBase, float>? onImpact;
    public Action<object?, SiegeArmyBehaviorBase>? onImpactEnd;
    public Func<object?, SiegeArmyBehaviorBase, bool, SiegeMotionType>? getAttackMotion;
    public bool isCanImpact = true;
    public float moveSpeedDampTime = 2;
    SiegeArmyBehaviorBase? _attackTargetArmy;
    bool _isDead;
    SiegeTroopBase? _myTroop;
    Vector3 _troopOffsetPos;
    public Vector3 tempMoveOffsetPos;
    protected TweenAnimation? _impactTween;
    protected bool _isImpacting;
    protected internal bool _isBaseArmy = true;
    protected float _moveSpeed;
    protected Vector3 _moveTargetPos;
    /// <summary>A move target is set (an explicit flag: the origin is a destination like any other point).</summary>
    protected bool _hasMoveTarget;
    protected float _turnSmoothing = 5;
    public float minAttackDistance;
    public float maxAttackDistance;
    public float attackCD = 1;
    protected float _attackCDCount;
    protected bool _isReadyCelebrate;
    protected float _stupidTimeCount;
    protected float _curStupidTime;
    readonly List<SiegeArmyBehaviorBase> _tempSearchTargetList = new();
    public double besetAngle;
    protected bool _isBeseting;
    protected bool _isMove, _isMoveEnd, _isAttack, _isRotation, _isRandom;
    ShaderMotionControl? _shaderMotionControl;
    protected SiegeMotionType _curMotion = SiegeMotionType.stand;
    protected Quaternion _myRotation = Quaternion.Identity;
    protected Vector3 _myPos;
    public object? parmSelf;
    protected Vector2 _anglePos1, _anglePos2;

    public SiegeArmyBehaviorBase? attackTargetArmy => _attackTargetArmy;
    public bool isDead => _isDead;
    public SiegeTroopBase? myTroop => _myTroop;
    public Vector3 troopOffsetPos => _troopOffsetPos;
    public ShaderMotionControl? shaderMotionControl => _shaderMotionControl;
    public Vector3 myPos => _myPos;
    /// <summary>The soldier has a move target (read-only for the scripts and tests).</summary>
    public bool hasMoveTarget => _hasMoveTarget;
    public Vector3 moveTargetPos => _moveTargetPos;
    public SiegeMotionType curMotion => _curMotion;

    // ----- operations the backends replace -----

    public virtual Transform[]? hitPos => null;
    public virtual float hitPosOffset => 0;
    public virtual bool isIgnoreTimeScale { get => false; set { } }
    public virtual float moviePlaySpeed { get => 1; set { } }
    public virtual float maxMoveMovieSpeed { set { } }
    public virtual void Light(bool isLight) { }
    public virtual void ChangeLayer(int layerIndex) { }
    public virtual void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent) { }
    public virtual void UpdateRunMotion(float curSpeed, float maxSpeed, float dt) { }
    public virtual void GetHitEffect() { }
    public virtual SiegeMotionType GetCurMotionType() => SiegeMotionType.stand;
    protected virtual void DeadUpdate() { }
    protected virtual void DeadThreadUpdate(float dt) { }
    protected virtual void UpdateAttackRotation() { }
    protected virtual void UpdateThreadAttackRotation(float dt) { }

    // ----- life cycle -----

    protected override void OnCreate()
    {
        _shaderMotionControl = Get<ShaderMotionControl>();
        _impactTween = Get<TweenAnimation>();
        if (Get<LuaItems>() is { } items) parmSelf = items.luaTable;
    }

    protected override void OnStart()
    {
        UpdateCurPosition();
        SetUpdateFun(ThreadUpdate);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _myTroop?.SoldierArrived(this);
        _myTroop = null;
        _attackTargetArmy = null;
        _isDead = true;
        onAttack = onDead = onMoveEnd = onImpactEnd = null;
        onImpact = null;
        getAttackMotion = null;
    }

    public void UpdateCurPosition() => _myPos = Transform.Position;
    public void UpdateCurRotation() => _myRotation = Transform.Rotation;

    public void InitTroop(SiegeTroopBase troop, Vector3 offsetPos)
    {
        _myTroop = troop;
        _troopOffsetPos = offsetPos;
        _attackCDCount = 999999;
        _curStupidTime = SiegeRandom.Range(0f, troop.maxStupidTime);
        UpdateCurPosition();
        StopMove();
    }

    // ----- orders -----

    public bool MoveTo(Vector3 targetPos)
    {
        if (_myTroop is null || !_myTroop.isCanMove || _isDead) return false;
        var p = new Vector3(targetPos.x, _myPos.y, targetPos.z);
        // Compared as stored (with the soldier's own height), so that a repeat order is refused whatever its height.
        if (_hasMoveTarget && _moveTargetPos == p) return false;
        _moveTargetPos = p;
        _hasMoveTarget = true;
        return true;
    }

    public virtual void StopMove()
    {
        if (_myTroop is null || !_myTroop.isCanMove || !_hasMoveTarget) return;
        _moveSpeed = 0;
        _isBeseting = false;
        _hasMoveTarget = false;
        if (GetCurMotionType() == SiegeMotionType.run) UpdateAnim(SiegeMotionType.stand, false, 1);
    }

    public void Attack(bool isSkill)
    {
        if (_isDead) return;
        StopMove();
        _attackCDCount = 0;
        var motion = getAttackMotion is { } g ? g(parmSelf, this, isSkill) : SiegeMotionType.attack;
        UpdateAnim(motion, true, -1);
        onAttack?.Invoke(parmSelf, this);
    }

    public void Celebrate()
    {
        if (!_isDead) _isReadyCelebrate = true;
    }

    public void CancleCelebrate()
    {
        UpdateAnim(SiegeMotionType.stand, true, -1);
        _isReadyCelebrate = false;
    }

    public void DamageHandler(float damageNum, Vector3 impactCenter, float impactForce, bool isDefaultImpact)
    {
        GetHitEffect();
        if (!_isDead && _myTroop is { } troop && troop.DamageHandler(damageNum, this)) Dead();
        if (!_isDead && _myTroop is not null && impactCenter != Vector3.Zero) Impact(impactForce, impactCenter, isDefaultImpact);
    }

    public virtual void Impact(float distance, Vector3 impactCenter, bool isDefaultImpact)
    {
        if (!isCanImpact || _isDead) return;
        _isImpacting = true;
        Transform.LookAt(new Vector3(impactCenter.x, Transform.Position.y, impactCenter.z));
        if (!isDefaultImpact && onImpact is { } h) h(parmSelf, this, distance);
        else ImpactTween(distance);
    }

    public void ImpactTween(float distance)
    {
        if (_impactTween is null || !_impactTween.IsAlive) return;
        _impactTween.Ease = Ease.OutCirc;
        _impactTween.ChangeEndValue(-Transform.Forward * distance, true);
    }

    public void ImpactEndCallBack()
    {
        if (onImpactEnd is { } h) h(parmSelf, this);
        else ImpactEnd();
    }

    public void ImpactEnd()
    {
        if (_isDead) return;
        UpdateCurPosition();
        _isImpacting = false;
        UpdateAnim(SiegeMotionType.stand, false, 1);
    }

    public void Dead()
    {
        if (_isDead) return;
        GetHitEffect();
        isIgnoreTimeScale = true;
        UpdateAnim(SiegeMotionType.die, true, -1);
        _isDead = true;
        // Death ends a knock-back: its end (ImpactEnd) ignores the dead, and a body left knocked back would never sink.
        _isImpacting = false;
        var troop = _myTroop;
        troop?.armyList.Remove(this);
        troop?.SoldierArrived(this);
        onDead?.Invoke(parmSelf, this);
        _myTroop = null;
        _attackTargetArmy = null;
    }

    // ----- main step -----

    public override void CustomUpdate()
    {
        if (InlineMode) AddUpdateToThread();
        _shaderMotionControl?.UpdateMotion();
        if (!InlineMode) ThreadUpdate(Time.Delta, Time.UnscaledDelta);
        if (_isImpacting) return;
        if (_isDead) { DeadUpdate(); return; }
        if (!SiegeMotions.IsAttack(_curMotion))
        {
            UpdateAttackState();
            HandOverMoves();
        }
        UpdateAttackRotation();
    }

    void HandOverMoves()
    {
        if (_isMove)
        {
            _isMove = false;
            Transform.Position = _myPos;
            if (_isRotation)
            {
                _isRotation = false;
                Transform.Rotation = _myRotation;
            }
        }
        if (_isMoveEnd)
        {
            _isBeseting = false;
            _isMoveEnd = false;
            _myTroop?.SoldierArrived(this);
            onMoveEnd?.Invoke(parmSelf, this);
        }
        if (_isRandom)
        {
            _isRandom = false;
            _curStupidTime = SiegeRandom.Range(0f, _myTroop?.maxStupidTime ?? 0f);
        }
    }

    protected virtual void UpdateAttackState()
    {
        if (!SiegeBattleData.isBattling || _myTroop is not { isOrderAttack: true } troop) return;
        if (!IsLiveSoldier(_attackTargetArmy))
        {
            _tempSearchTargetList.Clear();
            foreach (var t in troop.attackTargets.ToArray())
            {
                if (!SiegeTroopBase.IsLive(t)) continue;
                if (Vector3.Distance(_myPos, t.myPos) < maxAttackDistance * SiegeBattleData.gridSizeY || _tempSearchTargetList.Count == 0)
                    _tempSearchTargetList.AddRange(t.armyList);
                if (isPriorAttack is { } prior && prior(t)) break;
            }
            SearchAttackTarget(_tempSearchTargetList);
            return;
        }
        if (_isAttack)
        {
            _isAttack = false;
            Attack(false);
        }
    }

    internal static bool IsLiveSoldier(SiegeArmyBehaviorBase? s) => s is not null && s.IsAlive && !s._isDead;

    public virtual void SearchAttackTarget(IList<SiegeArmyBehaviorBase>? targetList)
    {
        if (_isDead) return;
        SiegeArmyBehaviorBase? fallback = null, choice = null;
        if (targetList is not null)
            foreach (var s in targetList)
            {
                if (!IsLiveSoldier(s)) continue;
                fallback ??= s;
                if (_myTroop is null || !_myTroop.IsArmyAttacking(s)) { choice = s; break; }
            }
        _attackTargetArmy = choice ?? fallback;
        _myTroop?.ConfigBesetAngle(this);
    }

    // ----- tick -----

    /// <summary>The soldier's thinking for one frame: plain fields only.</summary>
    public void ThreadUpdate(float dt, float unscaledDt)
    {
        if (_isImpacting) return;
        if (isIgnoreTimeScale) dt = unscaledDt;
        if (_isDead) { DeadThreadUpdate(dt); return; }
        _curMotion = GetCurMotionType();
        var attacking = SiegeMotions.IsAttack(_curMotion);
        if (attacking || _curMotion == SiegeMotionType.stand) _attackCDCount += dt;
        if (!attacking)
        {
            ThreadUpdateAttackState(dt);
            ThreadUpdateMoveToTarget(dt);
            if (_isReadyCelebrate && _curMotion == SiegeMotionType.stand) CelebrateStep(dt);
        }
        UpdateThreadAttackRotation(dt);
    }

    void CelebrateStep(float dt)
    {
        if (_stupidTimeCount < _curStupidTime) { _stupidTimeCount += dt; return; }
        StopMove();
        UpdateAnim(SiegeMotionType.win, false, -1);
        _stupidTimeCount = 0;
        _isReadyCelebrate = false;
        _isRandom = true;
    }

    protected virtual void ThreadUpdateAttackState(float dt)
    {
        if (!SiegeBattleData.isBattling || _attackTargetArmy is not { } target) return;
        var troop = _myTroop;
        if (troop is null || !troop.isOrderAttack || target.myTroop is null || target._isDead)
        {
            _attackTargetArmy = null;
            return;
        }
        if (!troop.isCanMove)
        {
            StopMove();
            if (_attackCDCount > attackCD) _isAttack = true;
            return;
        }
        var p = target.myPos;
        bool besetAllowed;
        if (target._isBaseArmy)
        {
            p.x = _myPos.x;
            besetAllowed = false;
        }
        else besetAllowed = troop.canBeset;
        var sum = troop.armySize + target.myTroop.armySize;
        var d = Vector3.Distance(_myPos, p) - sum;
        var min = minAttackDistance * SiegeBattleData.gridSizeY;
        var max = maxAttackDistance * SiegeBattleData.gridSizeY;
        if (d > max || _isBeseting)
        {
            if (besetAllowed && target.attackTargetArmy != this && target.myTroop.isBeset)
            {
                _isBeseting = true;
                _anglePos1 = new Vector2(troop.myPos.x, troop.myPos.z);
                _anglePos2 = new Vector2(p.x, p.z);
                var a = Vector3.Angle(_anglePos1 - _anglePos2, Vector3.Right);
                var theta = besetAngle - a * Math.PI / 180;
                var r = min + (max - min) * 0.5f + sum;
                p.x += (float)Math.Cos(theta) * r;
                p.z += (float)Math.Sin(theta) * r;
            }
            else _isBeseting = false;
            MoveTo(p);
        }
        else if (d < min && troop.isBackMove)
        {
            MoveTo(p + (_myPos - p).Normalized * (max + sum));
        }
        else
        {
            StopMove();
            if (_attackCDCount > attackCD) _isAttack = true;
        }
        if (d < 0) SidewaysPush(p, d);
    }

    void SidewaysPush(Vector3 p, float d)
    {
        var old = _anglePos2 - new Vector2(_myPos.x, _myPos.z);
        _anglePos1 = new Vector2(_myPos.x, _myPos.z);
        _anglePos2 = new Vector2(p.x, p.z);
        var v = _anglePos2 - _anglePos1;
        var a = Degrees360(MathF.Atan2(v.y, v.x));
        var b = Degrees360(MathF.Atan2(old.y, old.x));
        var theta = b > a && b - a <= 180 ? MathF.PI / 2 : -MathF.PI / 2;
        var q = new Vector3(v.x * MathF.Cos(theta) - v.y * MathF.Sin(theta), 0, v.x * MathF.Sin(theta) + v.y * MathF.Cos(theta)).Normalized;
        _myPos += q * d;
    }

    static float Degrees360(float radians)
    {
        var deg = radians * 180f / MathF.PI;
        return deg < 0 ? deg + 360 : deg;
    }

    protected virtual void ThreadUpdateMoveToTarget(float dt)
    {
        if (!_hasMoveTarget || dt <= 0 || _myTroop is not { } troop) return;
        if (_stupidTimeCount < _curStupidTime) { _stupidTimeCount += dt; return; }
        if (Vector3.Distance(_myPos, _moveTargetPos) < troop.endDistanceCheck * troop.moveSpeedPercent)
        {
            _myPos = _moveTargetPos;
            _isMove = true;
            UpdateAnim(SiegeMotionType.stand, false, 1);
            _hasMoveTarget = false;
            _stupidTimeCount = 0;
            _isRandom = true;
            _isMoveEnd = true;
            return;
        }
        var dir = SiegeMath.Flat(_moveTargetPos - _myPos);
        if (dir.Magnitude > 1e-6f)
        {
            _myRotation = SiegeMath.Slerp(_myRotation, Quaternion.FromLook(dir), _turnSmoothing * dt);
            _isRotation = true;
        }
        var maxSpeed = troop.maxMoveSpeed * troop.moveSpeedPercent;
        _moveSpeed = SiegeMath.Lerp(_moveSpeed, maxSpeed, moveSpeedDampTime * dt);
        UpdateRunMotion(_moveSpeed, maxSpeed, dt);
        var k = isIgnoreTimeScale ? 1f : Client.Shell.TimeUtil.timeScale;
        _myPos = SiegeMath.Advance(_myPos, _moveTargetPos, _moveSpeed * k / 1000f);
        _isMove = true;
    }

    internal static void ResetSiegeStatics() => isPriorAttack = null;
}
