using Client.LuaBridge;
using Client.Shell;
using Orrin;
using Orrin.Tween;

namespace Client.Scenes.Siege;

/// <summary>
/// One soldier of a troop: walks to the places its troop orders, picks an enemy soldier from its troop's targets,
/// encircles or backs away from it, attacks when its cooldown allows, is knocked back, celebrates and dies. Its
/// thinking is split into a tick (distances, movement, cooldowns, facing) and a main step (applies the tick's results,
/// searches targets, starts attacks, calls the scripts, queues the next tick). The tick works on a
/// <see cref="SoldierThought"/>: a snapshot of plain values the main step wrote, which the worker thread fills with
/// its results and hands back; the next main step applies them, unless the main thread changed the soldier's state
/// in between (then they are dropped and the next tick starts from the new state). So no field is shared between
/// the threads. In the registry's inline mode the tick takes its snapshot, runs and is applied at the end of the
/// registry's pass, on the main thread. Used by itself it is a plain target that never animates, such as a piece of
/// wall.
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
    readonly List<SiegeTroopBase> _tempSearchTroops = new();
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
    protected virtual void UpdateAttackRotation() { }
    /// <summary>How the tick turns the soldier toward what it fights.</summary>
    protected virtual SoldierThought.Facing facing => SoldierThought.Facing.None;
    /// <summary>The tick walks to the first target troop and attacks it as a boss does.</summary>
    protected virtual bool thinksAsBoss => false;
    /// <summary>Copies a backend's own values into the tick's snapshot (main thread).</summary>
    protected virtual void CaptureThought(SoldierThought t) { }
    /// <summary>Takes a backend's own values back from the tick's results (main thread).</summary>
    protected virtual void ApplyThought(SoldierThought t) { }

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
        SetUpdateFun(WorkerTick);
        _canThink = true;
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

    public void UpdateCurPosition()
    {
        _myPos = Transform.Position;
        Touch();
    }

    public void UpdateCurRotation()
    {
        _myRotation = Transform.Rotation;
        Touch();
    }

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
        Touch();
        return true;
    }

    public virtual void StopMove()
    {
        if (_myTroop is null || !_myTroop.isCanMove || !_hasMoveTarget) return;
        _moveSpeed = 0;
        _isBeseting = false;
        _hasMoveTarget = false;
        Touch();
        if (GetCurMotionType() == SiegeMotionType.run) UpdateAnim(SiegeMotionType.stand, false, 1);
    }

    public void Attack(bool isSkill)
    {
        if (_isDead) return;
        StopMove();
        _attackCDCount = 0;
        Touch();
        var motion = getAttackMotion is { } g ? g(parmSelf, this, isSkill) : SiegeMotionType.attack;
        UpdateAnim(motion, true, -1);
        onAttack?.Invoke(parmSelf, this);
    }

    public void Celebrate()
    {
        if (_isDead) return;
        _isReadyCelebrate = true;
        Touch();
    }

    public void CancleCelebrate()
    {
        UpdateAnim(SiegeMotionType.stand, true, -1);
        _isReadyCelebrate = false;
        Touch();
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
        Touch();
        Transform.LookAt(new Vector3(impactCenter.x, Transform.Position.y, impactCenter.z));
        if (!isDefaultImpact && onImpact is { } h) h(parmSelf, this, distance);
        else ImpactTween(distance);
    }

    /// <summary>A soldier that takes no knock-back of its own still tells the scripts it was struck.</summary>
    protected void ReportImpact(float distance)
    {
        if (!_isDead) onImpact?.Invoke(parmSelf, this, distance);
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
        Touch();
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
        else TakeThought();
        _shaderMotionControl?.UpdateMotion();
        MainStep();
        if (!InlineMode) QueueThought();
    }

    void MainStep()
    {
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
            PlaceAt(_myPos);
            if (_isRotation)
            {
                _isRotation = false;
                TurnTo(_myRotation);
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
            Touch();
        }
    }

    // A soldier standing still is handed the place it already has: a root object keeps it without a write, which
    // would only make every part of the figure work out its world place afresh. Below a parent the world value goes
    // through the parent and is always written.
    protected void PlaceAt(Vector3 position)
    {
        var t = Transform;
        if (t.Parent is not null || t.Position != position) t.Position = position;
    }

    protected void TurnTo(Quaternion rotation)
    {
        var t = Transform;
        if (t.Parent is not null || t.Rotation != rotation) t.Rotation = rotation;
    }

    /// <summary>
    /// Fires the attack the tick decided on. A boss's tick also chose its target by its troop's distance, so a boss
    /// only fires; another soldier without a live target searches its troop's targets for one first.
    /// </summary>
    protected virtual void UpdateAttackState()
    {
        if (!SiegeBattleData.isBattling || _myTroop is not { isOrderAttack: true } troop) return;
        if (!thinksAsBoss && !IsLiveSoldier(_attackTargetArmy))
        {
            _tempSearchTargetList.Clear();
            // A copy: the priority callback is a script's and may change the troop's targets.
            var troops = _tempSearchTroops;
            troops.Clear();
            troops.AddRange(troop.attackTargets);
            for (var i = 0; i < troops.Count; i++)
            {
                var t = troops[i];
                if (!SiegeTroopBase.IsLive(t)) continue;
                if (Vector3.Distance(_myPos, t.myPos) < maxAttackDistance * SiegeBattleData.gridSizeY || _tempSearchTargetList.Count == 0)
                    _tempSearchTargetList.AddRange(t.armyList);
                if (isPriorAttack is { } prior && prior(t)) break;
            }
            troops.Clear();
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

    // The hand-over with the worker: one thought at a time goes out through the worker's queue and comes back
    // marked done; only the thought object itself is written by both threads, never the soldier.
    SoldierThought? _outThought;
    // Main thread only: a thought applied and free to take the next snapshot.
    SoldierThought? _spareThought;
    // Main thread only: the soldier has started; the state's version; the target when the snapshot was taken.
    bool _canThink;
    int _version;
    SiegeArmyBehaviorBase? _thoughtTarget;
    int _lastTickThread;

    /// <summary>The thread the last applied tick ran on.</summary>
    internal int lastTickThread => _lastTickThread;

    /// <summary>The main thread changed the state a tick works on: a tick taken before is out of date.</summary>
    protected void Touch() => _version++;

    /// <summary>One tick on the main thread at once: snapshot, thinking, results.</summary>
    public void ThreadUpdate(float dt, float unscaledDt)
    {
        var t = Capture();
        t.Tick(dt, unscaledDt);
        Apply(t);
        _spareThought = t;
    }

    /// <summary>The worker's function: the thought sent out is thought and marked done (also when it failed, so that
    /// the soldier thinks again).</summary>
    void WorkerTick(float dt, float unscaledDt)
    {
        if (InlineMode)
        {
            ThreadUpdate(dt, unscaledDt);
            return;
        }
        // Written by the main thread before the item was queued, and not again until the thought is done.
        if (Volatile.Read(ref _outThought) is not { } t || t.IsDone || !t.Claim()) return;
        try { t.Tick(dt, unscaledDt); }
        catch
        {
            t.Version = int.MinValue;
            throw;
        }
        finally { t.IsDone = true; }
    }

    /// <summary>Sends the next thought out unless one is still out: a soldier never has two queued, however far
    /// the worker falls behind.</summary>
    // The queue's round when the thought went out.
    int _outRound;

    void QueueThought()
    {
        if (_outThought is not null || !_canThink || !IsAlive) return;
        Volatile.Write(ref _outThought, Capture());
        _outRound = QueueRound;
        AddUpdateToThread();
    }

    void TakeThought()
    {
        if (_outThought is not { } t) return;
        if (!t.IsDone)
        {
            // The worker was stopped and its queue emptied under the thought: it will never be thought, so the
            // soldier sends a new one (a fresh object, in case the worker is still finishing the old one).
            if (_outRound != QueueRound) _outThought = null;
            return;
        }
        _outThought = null;
        Apply(t);
        _spareThought = t;
    }

    SoldierThought Capture()
    {
        var troop = _myTroop;
        var target = _attackTargetArmy;
        _thoughtTarget = target;
        // The thought last applied is filled again: a soldier thinks every frame.
        var t = _spareThought ?? new SoldierThought();
        _spareThought = null;
        t.Reset();
        t.Version = _version;
        t.IsDead = _isDead;
        t.IsImpacting = _isImpacting;
        t.IgnoreTimeScale = isIgnoreTimeScale;
        t.IsBattling = SiegeBattleData.isBattling;
        t.IsBoss = thinksAsBoss;
        t.FacingKind = facing;
        t.TimeScale = Client.Shell.TimeUtil.timeScale;
        t.GridSizeY = SiegeBattleData.gridSizeY;
        t.PlayingMotion = _isDead || _isImpacting ? _curMotion : GetCurMotionType();
        t.MinAttackDistance = minAttackDistance;
        t.MaxAttackDistance = maxAttackDistance;
        t.AttackCD = attackCD;
        t.MoveSpeedDampTime = moveSpeedDampTime;
        t.TurnSmoothing = _turnSmoothing;
        t.BesetAngle = besetAngle;
        t.MyPos = _myPos;
        t.MoveTargetPos = _moveTargetPos;
        t.MyRotation = _myRotation;
        t.MoveSpeed = _moveSpeed;
        t.AttackCDCount = _attackCDCount;
        t.StupidTimeCount = _stupidTimeCount;
        t.CurStupidTime = _curStupidTime;
        t.HasMoveTarget = _hasMoveTarget;
        t.IsReadyCelebrate = _isReadyCelebrate;
        t.IsBeseting = _isBeseting;
        t.AnglePos1 = _anglePos1;
        t.AnglePos2 = _anglePos2;
        t.CurMotion = _curMotion;
        t.IsMove = _isMove;
        t.IsMoveEnd = _isMoveEnd;
        t.IsAttack = _isAttack;
        t.IsRotation = _isRotation;
        t.IsRandom = _isRandom;
        if (troop is not null)
        {
            t.HasTroop = true;
            t.TroopOrderAttack = troop.isOrderAttack;
            t.TroopCanMove = troop.isCanMove;
            t.TroopCanBeset = troop.canBeset;
            t.TroopBackMove = troop.isBackMove;
            t.TroopArmySize = troop.armySize;
            t.TroopEndDistanceCheck = troop.endDistanceCheck;
            t.TroopMoveSpeedPercent = troop.moveSpeedPercent;
            t.TroopMaxMoveSpeed = troop.maxMoveSpeed;
            t.TroopPos = troop.myPos;
            if (troop.attackTargets.Count > 0 && troop.attackTargets[0] is { } first)
            {
                t.HasFirstTargetTroop = true;
                t.FirstTargetTroopPos = first.myPos;
                t.FirstTargetTroopArmySize = first.armySize;
            }
        }
        if (target is not null)
        {
            t.HasTarget = true;
            t.TargetLive = IsLiveSoldier(target);
            t.TargetDead = target._isDead;
            t.TargetPos = target._myPos;
            t.TargetIsBaseArmy = target._isBaseArmy;
            t.TargetAttacksMe = target._attackTargetArmy == this;
            if (target._myTroop is { } tt)
            {
                t.TargetHasTroop = true;
                t.TargetTroopBeset = tt.isBeset;
                t.TargetTroopArmySize = tt.armySize;
            }
        }
        CaptureThought(t);
        return t;
    }

    void Apply(SoldierThought t)
    {
        _lastTickThread = t.TickThread;
        // Out of date (the main thread changed the state since the snapshot), failed, or nothing thought.
        if (t.Version != _version || t.IsImpacting || !IsAlive) return;
        _myPos = t.MyPos;
        _moveTargetPos = t.MoveTargetPos;
        _myRotation = t.MyRotation;
        _moveSpeed = t.MoveSpeed;
        _attackCDCount = t.AttackCDCount;
        _stupidTimeCount = t.StupidTimeCount;
        _curStupidTime = t.CurStupidTime;
        _hasMoveTarget = t.HasMoveTarget;
        _isReadyCelebrate = t.IsReadyCelebrate;
        _isBeseting = t.IsBeseting;
        _anglePos1 = t.AnglePos1;
        _anglePos2 = t.AnglePos2;
        _curMotion = t.CurMotion;
        (_isMove, _isMoveEnd, _isAttack, _isRotation, _isRandom) = (t.IsMove, t.IsMoveEnd, t.IsAttack, t.IsRotation, t.IsRandom);
        if (t.DropTarget && ReferenceEquals(_attackTargetArmy, _thoughtTarget)) _attackTargetArmy = null;
        ApplyThought(t);
        foreach (var r in t.Requests)
        {
            switch (r.Kind)
            {
                case SoldierThought.RequestKind.Anim: UpdateAnim(r.Motion, r.Reset, r.Speed); break;
                case SoldierThought.RequestKind.Run: UpdateRunMotion(r.Speed, r.MaxSpeed, r.Dt); break;
                case SoldierThought.RequestKind.StandIfRunning:
                    if (GetCurMotionType() == SiegeMotionType.run) UpdateAnim(SiegeMotionType.stand, false, 1);
                    break;
            }
        }
    }

    internal static void ResetSiegeStatics() => isPriorAttack = null;
}
