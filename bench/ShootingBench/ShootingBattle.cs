using Client.Samples.Shooting;
using Client.Scenes.Shooting;
using Orrin;
using Orrin.Navigation;
using Orrin.Physics;

namespace ShootingBench;

/// <summary>
/// The benchmark's battle: a walled 60 × 60 floor with its walking grid, the hero walking a circle, monsters
/// spawned on rings around it and chasing it, and arcing bullets shot from the hero at the monsters, a parked
/// bullet shot again at once so that the same number stays in flight.
/// </summary>
public sealed class ShootingBattle : IDisposable
{
    public const float FrameTime = 1 / 30f;

    readonly HeadlessHost _host;
    readonly HeroHuman _hero;
    readonly List<MonsterBase> _monsters = new();
    readonly List<BulletEntity> _bullets = new();
    readonly Queue<BulletEntity> _parked = new();
    int _frame;
    int _next;

    public int Hits { get; private set; }
    public int InFlight => _bullets.Count(b => b.isFlying);

    public ShootingBattle(int monsters, int bullets)
    {
        _host = new HeadlessHost(new EngineSettings { BuiltinPath = Path.Combine(RepoRoot(), "content", "Builtin") });
        ShootingLayerAndTags.InitLayer();
        ShootingRandom.Seed(3);
        Block(new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), ShootingLayerAndTags.layerFloor);
        foreach (var (at, size) in new[]
        {
            (new Vector3(-8, 1, 6), new Vector3(8, 2, 0.6f)), (new Vector3(9, 1, -5), new Vector3(0.6f, 2, 9)),
            (new Vector3(0, 1, -14), new Vector3(12, 2, 0.6f)), (new Vector3(-15, 1, -8), new Vector3(0.6f, 2, 8)),
        })
            Block(at, size, ShootingLayerAndTags.layerWall);
        var nav = new SceneObject("Nav").Add<NavSurface>();
        nav.BuildOnStart = false;
        nav.CellSize = 0.5f;
        nav.AgentRadius = 0.4f;
        nav.Build();
        _hero = ShootingTemplates.Hero(Vector3.Zero, out var weapon);
        _hero.EquipWeapon(weapon);
        weapon.onDamageHandler = (p, b, impulse, target, h) => Hits++;
        for (var i = 0; i < monsters; i++)
        {
            var m = ShootingTemplates.Monster("Monster", Vector3.Zero);
            m.hasMinDistanceFollow = true;
            m.InitBesideTarget(_hero.Transform, 10 + i % 10 * 1.5f, null, 0);
            _monsters.Add(m);
        }
        for (var i = 0; i < bullets; i++)
        {
            // Bullets that pass through everything but monsters, from the muzzle of the hero's gun.
            var b = ShootingTemplates.ArcBullet(ShootingLayerAndTags.layerPlayerBullets, Color.White);
            b.flyTimeDamp = 6;
            b.gravity = -8;
            b.isThrowWall = true;
            b.onRecycleHandler = o => _parked.Enqueue((BulletEntity)o!);
            _bullets.Add(b);
            Shoot(b);
        }
        _host.Step(FrameTime);
    }

    static void Block(Vector3 at, Vector3 size, int layer)
    {
        var o = new SceneObject("Block") { Layer = layer };
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = size;
    }

    void Shoot(BulletEntity b)
    {
        var target = _monsters.Count > 0 ? _monsters[_next++ % _monsters.Count].Transform : null;
        b.InitBullet(_hero.weapon);
        b.ReadyShot(_hero.weapon!.bulletShotObj, null, Vector3.Zero);
        var aim = target?.Position ?? _hero.Transform.Position + new Vector3(5, 0, 0);
        b.Shot(target, aim, true);
    }

    /// <summary>One frame: the hero walks its circle, parked bullets go out again, then the engine's frame.</summary>
    public void Frame()
    {
        var a = _frame++ * 0.02f;
        _hero.MoveDirect(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 3);
        while (_parked.Count > 0) Shoot(_parked.Dequeue());
        _host.Step(FrameTime);
    }

    public void Dispose() => _host.Dispose();

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Client.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Client.sln not found above " + AppContext.BaseDirectory);
    }
}
