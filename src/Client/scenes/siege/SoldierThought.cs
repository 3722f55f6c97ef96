using Orrin;

namespace Client.Scenes.Siege;

/// <summary>
/// One tick of a soldier's thinking as plain values: what the main thread copied in (the soldier's own state and
/// the facts about its troop and its target), what the tick changed, and the animation requests it made, in order.
/// It holds no reference to a soldier, a troop or any engine object, so the worker thread that runs a tick shares
/// nothing with the main thread: the main thread writes it before the tick is queued and reads it back only once the
/// worker handed it over.
/// </summary>
public sealed class SoldierThought
{
    /// <summary>How the soldier turns toward what it fights: not at all, by itself, or never (bosses).</summary>
    public enum Facing { None, Auto, Off }

    public enum RequestKind { Anim, Run, StandIfRunning }

    /// <summary>An animation call the tick asked for; the main thread makes it when it takes the results.</summary>
    public readonly record struct Request(RequestKind Kind, SiegeMotionType Motion, bool Reset, float Speed, float MaxSpeed, float Dt);

    // ----- facts, copied in -----
    public int Version;
    public bool IsDead, IsImpacting, IgnoreTimeScale, IsBattling, IsBoss, CountsDeadTime;
    public Facing FacingKind;
    public float TimeScale, GridSizeY;
    public SiegeMotionType PlayingMotion;

    public bool HasTroop, TroopOrderAttack, TroopCanMove, TroopCanBeset, TroopBackMove;
    public float TroopArmySize, TroopEndDistanceCheck, TroopMoveSpeedPercent, TroopMaxMoveSpeed;
    public Vector3 TroopPos;

    public bool HasTarget, TargetLive, TargetDead, TargetHasTroop, TargetIsBaseArmy, TargetAttacksMe, TargetTroopBeset;
    public Vector3 TargetPos;
    public float TargetTroopArmySize;

    /// <summary>The first target troop, which a boss walks to.</summary>
    public bool HasFirstTargetTroop;
    public Vector3 FirstTargetTroopPos;
    public float FirstTargetTroopArmySize;

    public float MinAttackDistance, MaxAttackDistance, AttackCD, MoveSpeedDampTime, TurnSmoothing;
    public double BesetAngle;
    public Vector3 LookAtTarget;
    public bool IsAutoRotation, IsReverseDir;

    // ----- state, copied in and back -----
    public Vector3 MyPos, MoveTargetPos;
    public Quaternion MyRotation, AttackRotation;
    public float MoveSpeed, AttackCDCount, StupidTimeCount, CurStupidTime, DeadTime;
    public bool HasMoveTarget, IsReadyCelebrate, IsBeseting, NeedUpdateRotation;
    public Vector2 AnglePos1, AnglePos2;
    public SiegeMotionType CurMotion;
    public bool IsMove, IsMoveEnd, IsAttack, IsRotation, IsRandom;

    // ----- results only -----
    /// <summary>The target soldier is to be dropped (it died, lost its troop, or the attack order ended).</summary>
    public bool DropTarget;
    /// <summary>The thread the tick ran on.</summary>
    public int TickThread;
    public readonly List<Request> Requests = new();
    int _done;
    int _claimed;

    /// <summary>Takes the thought for one worker's tick: false when some worker took it already (a worker stopped
    /// while it held an item may still run it beside the next one).</summary>
    public bool Claim() => Interlocked.Exchange(ref _claimed, 1) == 0;

    /// <summary>The worker has finished the tick: everything it wrote before is visible to the thread that sees this.</summary>
    public bool IsDone
    {
        get => Volatile.Read(ref _done) != 0;
        set => Volatile.Write(ref _done, value ? 1 : 0);
    }

    /// <summary>Every value back to that of a new thought, for a soldier filling its last thought again.</summary>
    public void Reset()
    {
        Version = 0;
        IsDead = IsImpacting = IgnoreTimeScale = IsBattling = IsBoss = CountsDeadTime = false;
        FacingKind = default;
        TimeScale = GridSizeY = 0;
        PlayingMotion = default;
        HasTroop = TroopOrderAttack = TroopCanMove = TroopCanBeset = TroopBackMove = false;
        TroopArmySize = TroopEndDistanceCheck = TroopMoveSpeedPercent = TroopMaxMoveSpeed = 0;
        TroopPos = default;
        HasTarget = TargetLive = TargetDead = TargetHasTroop = TargetIsBaseArmy = TargetAttacksMe = TargetTroopBeset = false;
        TargetPos = default;
        TargetTroopArmySize = 0;
        HasFirstTargetTroop = false;
        FirstTargetTroopPos = default;
        FirstTargetTroopArmySize = 0;
        MinAttackDistance = MaxAttackDistance = AttackCD = MoveSpeedDampTime = TurnSmoothing = 0;
        BesetAngle = 0;
        LookAtTarget = default;
        IsAutoRotation = IsReverseDir = false;
        MyPos = MoveTargetPos = default;
        MyRotation = AttackRotation = default;
        MoveSpeed = AttackCDCount = StupidTimeCount = CurStupidTime = DeadTime = 0;
        HasMoveTarget = IsReadyCelebrate = IsBeseting = NeedUpdateRotation = false;
        AnglePos1 = AnglePos2 = default;
        CurMotion = default;
        IsMove = IsMoveEnd = IsAttack = IsRotation = IsRandom = false;
        DropTarget = false;
        TickThread = 0;
        Requests.Clear();
        IsDone = false;
        _claimed = 0;
    }

    /// <summary>The soldier's thinking for one frame.</summary>
    public void Tick(float dt, float unscaledDt)
    {
        TickThread = Environment.CurrentManagedThreadId;
        if (IsImpacting) return;
        if (IgnoreTimeScale) dt = unscaledDt;
        if (IsDead)
        {
            if (CountsDeadTime) DeadTime += dt;
            return;
        }
        CurMotion = PlayingMotion;
        var attacking = SiegeMotions.IsAttack(CurMotion);
        if (attacking || CurMotion == SiegeMotionType.stand) AttackCDCount += dt;
        if (!attacking)
        {
            if (IsBoss) BossAttackState();
            else AttackState();
            MoveToTarget(dt);
            if (IsReadyCelebrate && CurMotion == SiegeMotionType.stand) CelebrateStep(dt);
        }
        AttackRotationStep(dt);
    }

    bool MoveTo(Vector3 targetPos)
    {
        if (!HasTroop || !TroopCanMove || IsDead) return false;
        var p = new Vector3(targetPos.x, MyPos.y, targetPos.z);
        if (HasMoveTarget && MoveTargetPos == p) return false;
        MoveTargetPos = p;
        HasMoveTarget = true;
        return true;
    }

    void StopMove()
    {
        if (HasTroop && TroopCanMove && HasMoveTarget)
        {
            MoveSpeed = 0;
            IsBeseting = false;
            HasMoveTarget = false;
            Requests.Add(new Request(RequestKind.StandIfRunning, SiegeMotionType.stand, false, 1, 0, 0));
        }
        if (FacingKind != Facing.None) NeedUpdateRotation = false;
    }

    void Anim(SiegeMotionType motion, bool reset, float speed) => Requests.Add(new Request(RequestKind.Anim, motion, reset, speed, 0, 0));

    void CelebrateStep(float dt)
    {
        if (StupidTimeCount < CurStupidTime) { StupidTimeCount += dt; return; }
        StopMove();
        Anim(SiegeMotionType.win, false, -1);
        StupidTimeCount = 0;
        IsReadyCelebrate = false;
        IsRandom = true;
    }

    void AttackState()
    {
        if (!IsBattling || !HasTarget || DropTarget) return;
        if (!HasTroop || !TroopOrderAttack || !TargetHasTroop || TargetDead)
        {
            DropTarget = true;
            return;
        }
        if (!TroopCanMove)
        {
            StopMove();
            if (AttackCDCount > AttackCD) IsAttack = true;
            return;
        }
        var p = TargetPos;
        bool besetAllowed;
        if (TargetIsBaseArmy)
        {
            p.x = MyPos.x;
            besetAllowed = false;
        }
        else besetAllowed = TroopCanBeset;
        var sum = TroopArmySize + TargetTroopArmySize;
        var d = Vector3.Distance(MyPos, p) - sum;
        var min = MinAttackDistance * GridSizeY;
        var max = MaxAttackDistance * GridSizeY;
        if (d > max || IsBeseting)
        {
            if (besetAllowed && !TargetAttacksMe && TargetTroopBeset)
            {
                IsBeseting = true;
                AnglePos1 = new Vector2(TroopPos.x, TroopPos.z);
                AnglePos2 = new Vector2(p.x, p.z);
                var a = Vector3.Angle(AnglePos1 - AnglePos2, Vector3.Right);
                var theta = BesetAngle - a * Math.PI / 180;
                var r = min + (max - min) * 0.5f + sum;
                p.x += (float)Math.Cos(theta) * r;
                p.z += (float)Math.Sin(theta) * r;
            }
            else IsBeseting = false;
            MoveTo(p);
        }
        else if (d < min && TroopBackMove)
        {
            MoveTo(p + (MyPos - p).Normalized * (max + sum));
        }
        else
        {
            StopMove();
            if (AttackCDCount > AttackCD) IsAttack = true;
        }
        if (d < 0) SidewaysPush(p, d);
    }

    /// <summary>A boss walks to its first target troop until in range, then stands and attacks on its cooldown.</summary>
    void BossAttackState()
    {
        if (!IsBattling || !HasTroop || !TroopOrderAttack || !HasFirstTargetTroop) return;
        if (TroopCanMove)
        {
            var g = MathF.Max(0, Vector3.Distance(FirstTargetTroopPos, MyPos) - TroopArmySize - FirstTargetTroopArmySize);
            if (g > MaxAttackDistance * GridSizeY)
            {
                MoveTo(new Vector3(MyPos.x, FirstTargetTroopPos.y, FirstTargetTroopPos.z));
                return;
            }
        }
        StopMove();
        if (AttackCDCount > AttackCD) IsAttack = true;
    }

    void SidewaysPush(Vector3 p, float d)
    {
        var old = AnglePos2 - new Vector2(MyPos.x, MyPos.z);
        AnglePos1 = new Vector2(MyPos.x, MyPos.z);
        AnglePos2 = new Vector2(p.x, p.z);
        var v = AnglePos2 - AnglePos1;
        var a = Degrees360(MathF.Atan2(v.y, v.x));
        var b = Degrees360(MathF.Atan2(old.y, old.x));
        var theta = b > a && b - a <= 180 ? MathF.PI / 2 : -MathF.PI / 2;
        var q = new Vector3(v.x * MathF.Cos(theta) - v.y * MathF.Sin(theta), 0, v.x * MathF.Sin(theta) + v.y * MathF.Cos(theta)).Normalized;
        MyPos += q * d;
    }

    static float Degrees360(float radians)
    {
        var deg = radians * 180f / MathF.PI;
        return deg < 0 ? deg + 360 : deg;
    }

    void MoveToTarget(float dt)
    {
        if (!HasMoveTarget || dt <= 0 || !HasTroop) return;
        if (StupidTimeCount < CurStupidTime) { StupidTimeCount += dt; return; }
        if (Vector3.Distance(MyPos, MoveTargetPos) < TroopEndDistanceCheck * TroopMoveSpeedPercent)
        {
            MyPos = MoveTargetPos;
            IsMove = true;
            Anim(SiegeMotionType.stand, false, 1);
            HasMoveTarget = false;
            StupidTimeCount = 0;
            IsRandom = true;
            IsMoveEnd = true;
            return;
        }
        var dir = SiegeMath.Flat(MoveTargetPos - MyPos);
        if (dir.Magnitude > 1e-6f)
        {
            MyRotation = SiegeMath.Slerp(MyRotation, Quaternion.FromLook(dir), TurnSmoothing * dt);
            IsRotation = true;
        }
        var maxSpeed = TroopMaxMoveSpeed * TroopMoveSpeedPercent;
        MoveSpeed = SiegeMath.Lerp(MoveSpeed, maxSpeed, MoveSpeedDampTime * dt);
        Requests.Add(new Request(RequestKind.Run, SiegeMotionType.run, false, MoveSpeed, maxSpeed, dt));
        var k = IgnoreTimeScale ? 1f : TimeScale;
        MyPos = SiegeMath.Advance(MyPos, MoveTargetPos, MoveSpeed * k / 1000f);
        IsMove = true;
    }

    void AttackRotationStep(float dt)
    {
        if (FacingKind == Facing.None) return;
        NeedUpdateRotation = false;
        if (FacingKind == Facing.Off || !IsAutoRotation || dt <= 0 || !IsBattling) return;
        Vector3 point;
        if (LookAtTarget != Vector3.Zero) point = LookAtTarget;
        else if (!HasMoveTarget && HasTarget && TargetLive && !DropTarget) point = TargetPos;
        else return;
        var dir = SiegeMath.Flat(point - MyPos);
        if (dir.Magnitude < 1e-6f) return;
        if (IsReverseDir) dir = -dir;
        AttackRotation = Quaternion.FromLook(dir, Vector3.Up);
        NeedUpdateRotation = true;
    }
}
