using Client.Scenes.Siege;
using Client.Tests.Shell;

namespace Client.Tests.Scenes.Siege;

/// <summary>A soldier whose animation is a record: the motion it reports is set by the test, every request is kept.</summary>
public sealed class FakeSoldier : SiegeArmyBehaviorBase
{
    public readonly List<(SiegeMotionType Motion, bool Reset, float Speed)> Anims = new();
    public readonly List<(float Cur, float Max)> RunRates = new();
    public SiegeMotionType Playing = SiegeMotionType.stand;
    public float CeilingSeen = float.NaN;

    protected override void OnCreate()
    {
        base.OnCreate();
        _isBaseArmy = false;
    }

    public override SiegeMotionType GetCurMotionType() => Playing;

    public override void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent)
    {
        if (isDead) return;
        Anims.Add((motionType, isResetTime, movieSpeedPercent));
        Playing = motionType;
    }

    public override void UpdateRunMotion(float curSpeed, float maxSpeed, float dt)
    {
        RunRates.Add((curSpeed, maxSpeed));
        Playing = SiegeMotionType.run;
    }

    public override float maxMoveMovieSpeed { set => CeilingSeen = value; }

    public float CdCount => _attackCDCount;
    public float StupidTime { get => _curStupidTime; set => _curStupidTime = value; }
    public float MoveSpeed => _moveSpeed;
}

/// <summary>
/// A headless engine with the worker registry in its inline mode, a seeded random source and a frame stepper that
/// runs the registry pass after each engine frame, as the shell's frame step does.
/// </summary>
public abstract class SiegeTestBase : ShellTestBase
{
    protected const float Dt = 1f / 30;

    protected SiegeTestBase()
    {
        ThreadMonoBehavior.InlineMode = true;
        SiegeRandom.Seed(7);
        SiegeBattleData.gridSizeY = 1;
        SiegeBattleData.isBattling = true;
        // Frames of up to a second, so that a test can step in whole parts of a second.
        Time.MaxDelta = 1f;
    }

    protected void Frame(float dt = Dt)
    {
        Host.Step(dt);
        TimeUtil.timeScale = Time.Scale;
        ThreadMonoBehavior.StaticUpdate();
        Client.Render.PelloxPlayerMono.StaticUpdate();
    }

    protected void Frames(int n, float dt = Dt)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    protected static T Troop<T>(string name, Vector3 pos, bool isAttack, float hp = 20) where T : SiegeTroopBase, new()
    {
        var t = new SceneObject(name).Add<T>();
        t.Init(pos, isAttack, hp);
        t.isCanAttack = true;
        return t;
    }

    /// <summary>A troop with soldiers at the given offsets, no start delays.</summary>
    protected static (T Troop, FakeSoldier[] Soldiers) Formation<T>(string name, Vector3 pos, bool isAttack, params Vector3[] offsets) where T : SiegeTroopBase, new()
    {
        var troop = Troop<T>(name, pos, isAttack);
        troop.maxArmyNum = offsets.Length;
        var soldiers = new FakeSoldier[offsets.Length];
        for (var i = 0; i < offsets.Length; i++)
        {
            var o = new SceneObject(name + i);
            o.Transform.Position = pos + offsets[i];
            var s = o.Add<FakeSoldier>();
            s.InitTroop(troop, offsets[i]);
            s.StupidTime = 0;
            s.minAttackDistance = 0.2f;
            s.maxAttackDistance = 1f;
            troop.AddArmy(s);
            soldiers[i] = s;
        }
        return (troop, soldiers);
    }

    protected static Vector3[] Grid(int n, float spacing)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var r = new Vector3[n];
        for (var i = 0; i < n; i++) r[i] = new Vector3((i % side - (side - 1) / 2f) * spacing, 0, (i / side - (side - 1) / 2f) * spacing);
        return r;
    }
}
