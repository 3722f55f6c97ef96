using System.Diagnostics;
using Client.Samples.Siege;
using Client.Scenes.Siege;
using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace SiegeBench;

/// <summary>
/// A headless battle of 20 troops of 50 soldiers (box figures on the animator backend), ten a side facing each other
/// in pairs; melee troops strike through their attack callback, every other pair's defenders shoot arrows. A camera
/// above the field sees every soldier, as the siege scene's camera does. Stepped as the window steps a frame: the
/// engine's frame with its draw list read and handed back, then the worker registry's pass, with the soldiers' ticks on
/// the worker thread as in the app.
/// </summary>
public sealed class SiegeBattleRig : IDisposable
{
    public const int Troops = 20;
    public const int PerTroop = 50;
    public const float Dt = 1f / 30;

    readonly HeadlessHost _host;
    SiegeBulletBase? _arrow;

    /// <summary>Draws in the last frame's list.</summary>
    public int LastDraws { get; private set; }

    /// <summary>Main-thread time spent in the worker registry's passes so far.</summary>
    public TimeSpan RegistryTime { get; private set; }

    /// <summary>Time the worker thread spent on the soldiers' ticks so far.</summary>
    public static TimeSpan WorkerBusy => ThreadMonoBehavior.WorkerBusy;

    public SiegeBattleRig(int seed)
    {
        _host = new HeadlessHost();
        SiegeRandom.Seed(seed);
        SiegeBattleData.gridSizeY = 1;
        SiegeBattleData.isBattling = true;
        _host.SetScreenSize(1280, 720);
        BuildCamera();
        BuildArrow();
        for (var pair = 0; pair < Troops / 2; pair++)
        {
            var x = 100 + pair * 9f;
            var attack = Troop(new Vector3(x, 0, 90), true, shoots: false);
            var defend = Troop(new Vector3(x, 0, 104), false, shoots: pair % 2 == 0);
            attack.AddAttackTarget(0, defend);
            defend.AddAttackTarget(0, attack);
        }
    }

    /// <summary>The siege scene's lens, high above the middle of the field looking down on both lines.</summary>
    static void BuildCamera()
    {
        var cam = new SceneObject("SiegeCamera").Add<Camera>();
        cam.FieldOfView = 50;
        cam.Near = 0.3f;
        cam.Far = 150;
        cam.Transform.Position = new Vector3(140.5f, 45, 55);
        cam.Transform.LookAt(new Vector3(140.5f, 0, 97));
    }

    void BuildArrow()
    {
        var o = new SceneObject("arrowTemplate");
        o.Transform.Position = SiegeBulletBase.POSITION;
        o.Add<MeshFilter>().SharedMesh = Mesh.CreateCube();
        o.Add<MeshRenderer>().SharedMaterial = new Material("Mobile/Diffuse");
        var tail = new SceneObject("Tail");
        tail.Transform.SetParent(o.Transform, false);
        var mf = tail.Add<MeshFilter>();
        tail.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent");
        _arrow = o.Add<SiegeBulletBase>();
        _arrow.bulletType = "arrow";
        _arrow.tail = mf;
        _arrow.flyTimeDamp = 0.45f;
        _arrow.gravity = -6;
        _arrow.Woken();
        _arrow.Enabled = false;
        SiegeBulletBase.AddBulletSrc(_arrow, 0);
    }

    static SiegeNormalTroop Troop(Vector3 centre, bool isAttack, bool shoots)
    {
        var t = new SceneObject("troop").Add<SiegeNormalTroop>();
        t.Init(centre, isAttack, 60);
        t.maxArmyNum = PerTroop;
        t.armySize = 2f;
        t.isCanAttack = true;
        t.isCanMove = !shoots;
        t.canBeset = true;
        t.minAttackDistance = 0.3f;
        t.maxAttackDistance = shoots ? 9 : 1.5f;
        t.maxMoveSpeed = 45;
        t.normalMoveSpeed = 30;
        for (var i = 0; i < PerTroop; i++)
        {
            var offset = new Vector3((i % 10 - 4.5f) * 0.6f, 0, (i / 10 - 2f) * 0.6f);
            var s = SiegeFigure.Make<SiegeCompatibleAnimatorBehavior>("s", centre + offset, isAttack ? new Color(0.8f, 0.2f, 0.2f) : new Color(0.2f, 0.3f, 0.8f), Color.White, bow: shoots);
            s.InitTroop(t, offset);
            s.minAttackDistance = 0.1f;
            s.maxAttackDistance = shoots ? 8 : 1;
            s.attackCD = 1.2f;
            t.AddArmy(s);
            if (shoots) s.onAttack = (_, me) => Shoot(me);
            else s.onAttack = (_, me) => Strike(me);
        }
        return t;
    }

    static void Strike(SiegeArmyBehaviorBase me)
    {
        if (me.attackTargetArmy is { isDead: false } target) target.DamageHandler(0.5f, me.myPos, 0.1f, true);
    }

    static void Shoot(SiegeArmyBehaviorBase me)
    {
        if (me.attackTargetArmy is not { isDead: false } target || SiegeBulletBase.GetBullet("arrow") is not { } b) return;
        b.ReadyShot(me, me.Transform, target.Transform);
        b.Init(target, target.myPos, me.myTroop, false);
        b.onDamageHandler = () =>
        {
            if (target.IsAlive && !target.isDead) target.DamageHandler(0.3f, Vector3.Zero, 0, true);
            b.Recycle();
        };
    }

    public void Frame()
    {
        // As the window does: the frame's commands are walked, then the frame goes back to the engine.
        if (Engine.RunFrame(Dt, _host.Input, null) is { } frame)
        {
            var draws = 0;
            foreach (var c in frame.Commands)
                if (c is DrawRendererCommand) draws++;
            LastDraws = draws;
            Engine.ReturnFrame(frame);
        }
        TimeUtil.timeScale = Time.Scale;
        var from = Stopwatch.GetTimestamp();
        ThreadMonoBehavior.StaticUpdate();
        RegistryTime += Stopwatch.GetElapsedTime(from);
    }

    /// <summary>Soldiers still standing, and bullets made so far.</summary>
    public (int Alive, int Bullets) Count() =>
        (SceneObject.FindAll<SiegeCompatibleAnimatorBehavior>().Count(s => !s.isDead), SiegeBulletBase.MadeCount("arrow"));

    public void Dispose() => _host.Dispose();
}
