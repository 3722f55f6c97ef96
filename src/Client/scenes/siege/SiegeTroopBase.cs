using Client.LuaBridge;
using Client.Shell;
using Orrin;

namespace Client.Scenes.Siege;

/// <summary>
/// A formation of soldiers around one centre object: keeps the troop's state, moves the centre, decides each frame
/// whether the troop approaches its first target or is ordered to attack it, fans orders out to its soldiers, turns
/// damage into casualties and reports its death to the scripts. Main thread only; it takes part in the worker
/// registry's per-frame pass but never queues work.
/// </summary>
public class SiegeTroopBase : ThreadMonoBehavior
{
    /// <summary>Asked for new targets when a troop has none.</summary>
    public static Action<SiegeTroopBase>? onClientSimulateSearchTarget;

    public bool isBeset = true;
    public bool canBeset;
    public double besetAngle = Math.PI;
    public float armySize;
    public string? troopType;
    public bool isCanAttack;
    public bool isDamaging;
    public Action<object?>? onMoveEndHandler;
    public Func<object?, float, SiegeArmyBehaviorBase?, bool>? onDamageHandler;
    public Action<object?, Vector3, bool>? onInitHandler;
    public Action<object?>? onDestroyHandler;
    public Vector3 yOfferSet;
    public float minAttackDistance = 0.5f;
    public float maxAttackDistance = 1f;
    public bool isBackMove;
    public bool isCanMove = true;
    public int maxArmyNum;
    public float hp = 20;
    public float maxHp = 20;
    public float deadVoSpeed = 0.3f;
    float _maxMoveSpeed = 20;
    float _normalMoveSpeed;
    public float endDistanceCheck = 0.3f;
    public float maxStupidTime = 0.6f;
    bool _isIgnoreTimeScale;
    public object? parmSelf;
    readonly List<SiegeTroopBase> _attackTargets = new();
    bool _isAttack = true;
    bool _isDead;
    bool _isOrderAttack;
    float _moveSpeedPercent = 1;
    public float moveSpeedDampTime = 2;
    readonly List<SiegeArmyBehaviorBase> _armyList = new();
    // The soldiers sharing one target while their angles are handed out; kept, since a soldier without a target
    // asks for its angle again every frame.
    readonly List<SiegeArmyBehaviorBase> _besetGroup = new();
    public float _moveSpeed;
    public Vector3 _moveTargetPos;
    /// <summary>A move target is set. An explicit flag, so that every point, the origin included, can be a destination.</summary>
    public bool _hasMoveTarget;
    public bool _isReadyCelebrate;
    public bool _isRandomMove;
    protected Vector3 _myPos;

    // The arrival wait of MoveToAndAllEndCallBack, kept apart from the soldiers' script-visible onMoveEnd.
    readonly HashSet<SiegeArmyBehaviorBase> _arrivalPending = new();
    Action<object?>? _arrivalCallBack;
    object? _arrivalParm;

    public float maxMoveSpeed
    {
        get => _maxMoveSpeed;
        set { _maxMoveSpeed = value; PushRunClipCeiling(); }
    }

    /// <summary>Speed at which the run clip plays at its normal rate; 0 or less counts as 1.</summary>
    public float normalMoveSpeed
    {
        get => _normalMoveSpeed;
        set { _normalMoveSpeed = value; PushRunClipCeiling(); }
    }

    /// <summary>The run clip's rate at top speed. Both setters recompute it, whichever the scripts set last.</summary>
    void PushRunClipCeiling()
    {
        var ceiling = _maxMoveSpeed / (_normalMoveSpeed > 0 ? _normalMoveSpeed : 1f);
        foreach (var s in _armyList) s.maxMoveMovieSpeed = ceiling;
    }

    public bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            _isIgnoreTimeScale = value;
            foreach (var s in _armyList) s.isIgnoreTimeScale = value;
        }
    }

    public List<SiegeTroopBase> attackTargets => _attackTargets;
    public bool isAttack => _isAttack;
    public bool isDead => _isDead;

    public bool isOrderAttack
    {
        get => _isOrderAttack;
        set => _isOrderAttack = value;
    }

    public float moveSpeedPercent
    {
        get => _moveSpeedPercent;
        set
        {
            _moveSpeedPercent = value;
            foreach (var s in _armyList) s.moviePlaySpeed = value;
        }
    }

    public List<SiegeArmyBehaviorBase> armyList => _armyList;

    public Vector3 myPos => _myPos;

    protected override void OnCreate() => _myPos = Transform.Position;

    // ----- set-up -----

    public void Init(Vector3 curPos, bool isAttack, float hpNum)
    {
        _myPos = curPos;
        Transform.Position = curPos;
        _isAttack = isAttack;
        hp = maxHp = hpNum;
        onInitHandler?.Invoke(parmSelf, curPos, isAttack);
    }

    /// <summary>Puts a soldier into the formation (the scripts may also add to <see cref="armyList"/> directly).</summary>
    public void AddArmy(SiegeArmyBehaviorBase soldier)
    {
        if (!_armyList.Contains(soldier)) _armyList.Add(soldier);
    }

    public virtual void AddAttackTarget(int myUnitId, SiegeTroopBase target)
    {
        if (target is not null && !_attackTargets.Contains(target)) _attackTargets.Add(target);
    }

    public virtual void ReplaceAndAddAttackTarget(int myUnitId, SiegeTroopBase oldTarget, SiegeTroopBase newTarget)
    {
        var i = _attackTargets.IndexOf(oldTarget);
        if (i >= 0) _attackTargets[i] = newTarget;
    }

    public virtual void SetAttackTargets(int myUnitId, IEnumerable<SiegeTroopBase>? list)
    {
        _attackTargets.Clear();
        if (list is null) return;
        foreach (var t in list) if (t is not null) _attackTargets.Add(t);
    }

    // ----- per-frame step -----

    public override void CustomUpdate()
    {
        if (_isDead || isDamaging) return;
        MoveStep();
        BattleStep();
    }

    protected virtual void BattleStep() { }

    /// <summary>The troop is alive and its object too.</summary>
    internal static bool IsLive(SiegeTroopBase? t) => t is not null && t.IsAlive && !t._isDead;

    void MoveStep()
    {
        if (!_hasMoveTarget) return;
        if (Vector3.Distance(_myPos, _moveTargetPos) < endDistanceCheck * _moveSpeedPercent)
        {
            _myPos = _moveTargetPos;
            Transform.Position = _myPos;
            _hasMoveTarget = false;
            onMoveEndHandler?.Invoke(parmSelf);
            return;
        }
        var dt = _isIgnoreTimeScale ? Time.UnscaledDelta : Time.Delta;
        _moveSpeed = SiegeMath.Lerp(_moveSpeed, _maxMoveSpeed * _moveSpeedPercent, dt * moveSpeedDampTime);
        var s = _isIgnoreTimeScale ? 1f : Time.Scale;
        _myPos = SiegeMath.Advance(_myPos, _moveTargetPos, _moveSpeed * s / 1000f);
        Transform.Position = _myPos;
    }

    /// <summary>
    /// Step 1 and 2 of both battle steps: whether to go on, and the targets pruned of missing and dead troops. The
    /// attack order is not cleared here: each step decides it and assigns it once, so that no reader in between
    /// sees it dropped for a moment.
    /// </summary>
    protected bool PrepareBattleStep()
    {
        if (!SiegeBattleData.isBattling || !isCanAttack) return false;
        if (_isReadyCelebrate)
        {
            _isOrderAttack = false;
            return false;
        }
        _attackTargets.RemoveAll(t => !IsLive(t));
        return true;
    }

    // ----- orders -----

    public void MoveTo(Vector3 targetPos)
    {
        if (!isCanMove) return;
        _isOrderAttack = false;
        _isRandomMove = false;
        _moveTargetPos = targetPos;
        _hasMoveTarget = true;
        foreach (var s in _armyList.ToArray()) s.MoveTo(targetPos + s.troopOffsetPos);
    }

    public void RandomMoveTo(Vector3 targetPos, float radius)
    {
        if (!isCanMove) return;
        _isOrderAttack = false;
        _isRandomMove = true;
        _moveTargetPos = targetPos;
        _hasMoveTarget = true;
        foreach (var s in _armyList.ToArray())
        {
            var r = SiegeRandom.Range(0f, radius);
            var a = SiegeRandom.Range(0, 360) * MathF.PI / 180f;
            s.tempMoveOffsetPos = new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
            s.MoveTo(targetPos + s.tempMoveOffsetPos);
        }
    }

    /// <summary>
    /// A move whose callback comes once every soldier of the order has arrived; a soldier that dies or leaves the
    /// troop on the way counts as arrived, so a casualty cannot hold the callback back. With no soldiers it never
    /// comes. A later call replaces the wait of an earlier one.
    /// </summary>
    public void MoveToAndAllEndCallBack(Vector3 targetPos, Action<object?>? callBack, object? parm)
    {
        if (!isCanMove) return;
        _isOrderAttack = false;
        _isRandomMove = false;
        _moveTargetPos = targetPos;
        _hasMoveTarget = true;
        _arrivalPending.Clear();
        _arrivalCallBack = callBack;
        _arrivalParm = parm;
        var count = _armyList.Count;
        var refused = 0;
        foreach (var s in _armyList.ToArray())
        {
            if (s.MoveTo(targetPos + s.troopOffsetPos)) _arrivalPending.Add(s);
            else refused++;
        }
        if (count > 0 && refused == count) FinishArrivalWait();
    }

    /// <summary>A soldier reached its move target, died or left: it no longer holds back the arrival callback.</summary>
    internal void SoldierArrived(SiegeArmyBehaviorBase soldier)
    {
        if (_arrivalCallBack is null || !_arrivalPending.Remove(soldier)) return;
        if (_arrivalPending.Count == 0) FinishArrivalWait();
    }

    void FinishArrivalWait()
    {
        var cb = _arrivalCallBack;
        var parm = _arrivalParm;
        _arrivalCallBack = null;
        _arrivalParm = null;
        _arrivalPending.Clear();
        cb?.Invoke(parm);
    }

    public void StopMove(bool isUpdateArmy)
    {
        if (!isCanMove) return;
        _moveSpeed = 0;
        _hasMoveTarget = false;
        foreach (var s in _armyList.ToArray())
        {
            if (isUpdateArmy) s.MoveTo(_myPos + (_isRandomMove ? s.tempMoveOffsetPos : s.troopOffsetPos));
            else s.StopMove();
        }
    }

    public void AttackNow()
    {
        StopMove(true);
        _moveSpeed = 0;
        _hasMoveTarget = false;
        foreach (var s in _armyList.ToArray()) if (!s.isDead) s.Attack(true);
    }

    public void Celebrate()
    {
        if (_isReadyCelebrate) return;
        StopMove(false);
        _isOrderAttack = false;
        _isReadyCelebrate = true;
        _moveSpeed = 0;
        _hasMoveTarget = false;
        foreach (var s in _armyList.ToArray()) if (!s.isDead) s.Celebrate();
    }

    public void CancleCelebrate()
    {
        foreach (var s in _armyList.ToArray()) if (!s.isDead) s.CancleCelebrate();
        _isReadyCelebrate = false;
    }

    public void UpdateArmyMotion(SiegeMotionType motionType, bool isReset)
    {
        foreach (var s in _armyList.ToArray()) s.UpdateAnim(motionType, isReset, -1);
    }

    // ----- damage and death -----

    public bool DamageHandler(float damageNum, SiegeArmyBehaviorBase? soldier)
    {
        if (hp <= 0) return true;
        if (onDamageHandler is { } h) return h(parmSelf, damageNum, soldier);
        hp -= damageNum;
        var r = maxHp > 0 ? hp / maxHp : 0f;
        var v = deadVoSpeed;
        var alive = (int)MathF.Ceiling(maxArmyNum * (v * r + (1 - v) * r * r));
        var result = false;
        if (alive < _armyList.Count && soldier is not null && _armyList.Remove(soldier))
        {
            SoldierArrived(soldier);
            result = true;
        }
        if (hp <= 0)
        {
            Dead(false);
            result = true;
        }
        return result;
    }

    public void RangeDamageHandler(float damageNum, float randomImpact, Vector3 impactCenter, float impactForce, bool isDefaultImpact)
    {
        if (hp <= 0) return;
        if (damageNum >= hp) { Dead(false); return; }
        var copy = _armyList.ToArray();
        var n = copy.Length;
        if (n == 0) return;
        foreach (var s in copy)
        {
            if (SiegeRandom.value <= randomImpact) s.DamageHandler(damageNum / n, impactCenter, impactForce, isDefaultImpact);
            else s.DamageHandler(damageNum / n, Vector3.Zero, 0, isDefaultImpact);
        }
    }

    public void Dead(bool isKill)
    {
        if (_isDead) return;
        _isDead = true;
        _isOrderAttack = false;
        ReportDeath();
        // The scripts' onDead callbacks may change the list: walk a copy.
        foreach (var s in _armyList.ToArray())
        {
            if (!s.isDead) s.Dead();
            if (isKill && s.IsAlive) Destroy(s.SceneObject);
        }
        _armyList.Clear();
        _arrivalPending.Clear();
        _arrivalCallBack = null;
        if (IsAlive) Destroy(SceneObject);
    }

    /// <summary>Tells the scripts' "SiegeBattleControler" that this troop died; a missing table is logged, not thrown.</summary>
    void ReportDeath()
    {
        try { GameGlobalData.instance.callLuaFun("SiegeBattleControler", "TroopDead", this); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or InvalidCastException)
        {
            LogManager.LogNormal("SiegeTroopBase.Dead: " + e.Message);
        }
    }

    // ----- for the soldiers' target search -----

    public bool IsArmyAttacking(SiegeArmyBehaviorBase soldier)
    {
        if (!isCanAttack) return false;
        foreach (var s in _armyList) if (s.attackTargetArmy == soldier) return true;
        return false;
    }

    public void ConfigBesetAngle(SiegeArmyBehaviorBase soldier)
    {
        var target = soldier.attackTargetArmy;
        var group = _besetGroup;
        group.Clear();
        foreach (var s in _armyList) if (s.attackTargetArmy == target) group.Add(s);
        var n = group.Count;
        if (n == 0) return;
        var step = besetAngle / n;
        var r = (double)SiegeRandom.Range((float)(-step / 2), (float)(step / 2));
        var side = _isAttack ? Math.PI / 4 : -Math.PI / 4;
        for (var i = 0; i < n; i++) group[i].besetAngle = r - besetAngle / 2 + side + i * step;
        group.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onDestroyHandler?.Invoke(parmSelf);
        _isDead = true;
        onDamageHandler = null;
        onInitHandler = null;
        onDestroyHandler = null;
        _attackTargets.Clear();
        _armyList.Clear();
    }

    internal static void ResetSiegeStatics() => onClientSimulateSearchTarget = null;
}
