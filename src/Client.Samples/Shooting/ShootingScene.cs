using Client.LuaBridge;
using Client.Render;
using Client.Samples.RenderTech;
using Client.Samples.Scene;
using Client.Scenes.Shooting;
using Client.Shell;
using Orrin;
using Orrin.Assets;
using Orrin.Navigation;
using Orrin.Physics;
using Orrin.Rendering;

namespace Client.Samples.Shooting;

/// <summary>
/// The shooting sample, built in code when its scene file's root wakes: a walled floor with its walking grid,
/// pillars that turn see-through between camera and hero, pickups and a marked area, the hero with its gun and the
/// camera rig. The game itself (input, bullets, monsters, hits) is the script "Scenes/Shooting/ShootingGame.lua";
/// this class only builds, hands out new figures and reads the keyboard and mouse for it.
/// </summary>
[OrrinComponent("ShootingScene")]
public sealed class ShootingScene : Behaviour
{
    public const string GameScript = "LuaScript/Scenes/Shooting/ShootingGame.lua";
    /// <summary>Away from the origin, where the UI camera looks, and from the other sample scenes.</summary>
    public static readonly Vector3 Origin = new(0, 0, 200);
    public const int CameraOrder = 12;
    public const float FloorSize = 30;
    public static readonly Vector3 CameraOffset = new(0, 11, -8);
    public static readonly Color FloorA = new(0.55f, 0.55f, 0.6f);
    public static readonly Color WallColor = new(0.45f, 0.35f, 0.3f);

    readonly List<SceneObject> _made = new();
    readonly List<AIUnitBase> _monsters = new();
    PelloxAssetSet? _soldier;
    bool _soldierLooked;
    Material[]? _gpuSkins;
    Material? _areaMaterial;
    LuaTable? _game;
    object? _state;

    public HeroHuman? hero { get; private set; }
    public WeaponBase? weapon { get; private set; }
    public Transform? heroTransform => hero?.Transform;
    public ShootingCameraControl? cameraControl { get; private set; }
    public Camera? Camera { get; private set; }
    /// <summary>The monsters made so far, of both kinds: <see cref="MonsterBase"/> and <see cref="MonsterGpuSkin"/>.</summary>
    public IReadOnlyList<AIUnitBase> Monsters => _monsters;
    /// <summary>The hero's companion, following it over the walking grid.</summary>
    public AttendantBase? Companion { get; private set; }
    /// <summary>The ring on the ground under the hero.</summary>
    public HeroAreaFollower? AreaRing { get; private set; }
    public List<SceneObject> Items { get; } = new();
    public List<SceneObject> Pillars { get; } = new();

    /// <summary>The game script's own state table, once it started.</summary>
    public object? GameState => _state;

    public static ShootingScene? Current { get; private set; }

    protected override void OnCreate()
    {
        Current = this;
        Transform.Position = Origin;
        ShootingLayerAndTags.InitLayer();
        ShootingRandom.Seed(7);
        Lighting.Ambient = new Color(0.45f, 0.45f, 0.5f);
        Transform.NewSun(new Vector3(55, -25, 0));
        BuildFloor();
        BuildWalls();
        BuildPillars();
        BuildItems();
        hero = ShootingTemplates.Hero(Origin, out var w);
        weapon = w;
        Keep(hero.SceneObject);
        Keep(w.SceneObject);
        Companion = ShootingTemplates.Companion("Companion", Origin + new Vector3(1.5f, 0, -1f), hero.Transform);
        Keep(Companion.SceneObject);
        AreaRing = ShootingTemplates.AreaRing(hero.Transform);
        Keep(AreaRing.SceneObject);
        BuildCamera();
        SceneObject.Add<ShootingSceneDriver>().Scene = this;
        StartGame();
        EngineLog.Info("ShootingScene built");
    }

    protected override void OnDestroy()
    {
        BulletBase.RecycleAll();
        if (_game is not null && _state is not null) Call("Stop");
        foreach (var o in _made)
            if (o.IsAlive) EngineObject.Destroy(o);
        _made.Clear();
        _monsters.Clear();
        if (Current == this) Current = null;
    }

    void StartGame()
    {
        if (LuaManager.luaSvr is not { } svr) return;
        try { _game = svr.start(GameScript) as LuaTable; }
        catch (Exception e) { LogManager.LogError("ShootingScene: " + e.Message); }
        if (_game is null) return;
        var r = Call("Start", this);
        _state = r is { Length: > 0 } ? r[0] : null;
    }

    /// <summary>Calls a function of the game script's table with the game's state first.</summary>
    public object?[]? Call(string name, params object?[] args)
    {
        if (_game?[name] is not LuaFunction fn) return null;
        try { return fn.Call(args); }
        catch (Exception e)
        {
            LogManager.LogError("ShootingGame." + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>One frame of input for the script: the move keys, the strafing button, a shot, the bullet kind switch.</summary>
    internal void GameFrame(float mx, float mz, bool strafe, bool fire, bool toggle)
    {
        if (_state is null) return;
        Call("Frame", _state, mx, mz, strafe, fire, toggle);
    }

    SceneObject Keep(SceneObject o)
    {
        _made.Add(o);
        return o;
    }

    SceneObject Block(string name, Vector3 at, Vector3 size, int layer, Material m)
    {
        var o = Transform.NewChild(name, at, layer);
        o.Transform.LocalScale = size;
        o.Draw(Mesh.CreateCube(), m);
        o.Add<BoxCollider>().Size = Vector3.One;
        return o;
    }

    void BuildFloor()
    {
        var o = Transform.NewChild("Floor", Vector3.Zero, ShootingLayerAndTags.layerFloor);
        o.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, 90);
        o.Transform.LocalScale = new Vector3(FloorSize, FloorSize, 1);
        var checker = SampleSceneGeometry.Checker(15, 16, new Color32(150, 150, 160, 255), new Color32(120, 120, 130, 255));
        var m = new Material("Mobile/Diffuse") { Color = Color.White };
        m.MainTexture = checker;
        o.Draw(Mesh.CreateQuad(), m);
        var floor = Transform.NewChild("FloorCollider", new Vector3(0, -0.05f, 0), ShootingLayerAndTags.layerFloor).Add<BoxCollider>();
        floor.Size = new Vector3(FloorSize, 0.1f, FloorSize);
        var surface = SceneObject.Add<NavSurface>();
        surface.CellSize = 0.5f;
        surface.AgentRadius = 0.4f;
    }

    void BuildWalls()
    {
        var m = ShootingTemplates.Lit(WallColor, "Wall");
        var h = FloorSize / 2;
        var wall = ShootingLayerAndTags.layerWall;
        Block("WallN", new Vector3(0, 1, h), new Vector3(FloorSize, 2, 0.6f), wall, m);
        Block("WallS", new Vector3(0, 1, -h), new Vector3(FloorSize, 2, 0.6f), wall, m);
        Block("WallE", new Vector3(h, 1, 0), new Vector3(0.6f, 2, FloorSize), wall, m);
        Block("WallW", new Vector3(-h, 1, 0), new Vector3(0.6f, 2, FloorSize), wall, m);
        Block("WallInner1", new Vector3(-6, 1, 5), new Vector3(6, 2, 0.6f), wall, m);
        Block("WallInner2", new Vector3(7, 1, -4), new Vector3(0.6f, 2, 7), wall, m);
    }

    /// <summary>Pillars in front of the camera: solid to the hero, with a fade collider below the drawn block.</summary>
    void BuildPillars()
    {
        var m = ShootingTemplates.Lit(new Color(0.8f, 0.75f, 0.55f), "Pillar");
        foreach (var at in new[] { new Vector3(-3, 0, -3), new Vector3(3, 0, -3), new Vector3(0, 0, 8) })
        {
            var p = Block("Pillar", at + new Vector3(0, 2, 0), new Vector3(1.2f, 4, 1.2f), ShootingLayerAndTags.layerWall, m);
            var fade = new SceneObject("PillarFade") { Layer = ShootingLayerAndTags.layerCameraFade };
            fade.Transform.SetParent(p.Transform, false);
            fade.Add<BoxCollider>().Size = new Vector3(1.1f, 1.1f, 1.1f);
            Pillars.Add(p);
        }
    }

    void BuildItems()
    {
        var m = ShootingTemplates.Lit(new Color(1f, 0.8f, 0.1f), "Pickup");
        foreach (var at in new[] { new Vector3(-8, 0.5f, -8), new Vector3(9, 0.5f, 9), new Vector3(-10, 0.5f, 10) })
        {
            var o = Transform.NewChild("Pickup", at, ShootingLayerAndTags.layerItems);
            o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            o.Draw(Mesh.CreateCube(), m);
            var c = o.Add<BoxCollider>();
            c.Size = new Vector3(2, 2, 2);
            c.IsTrigger = true;
            Items.Add(o);
        }
        _areaMaterial = new Material("Orrin/Unlit Transparent") { Name = "Area" };
        _areaMaterial.SetColor("_Color", new Color(0.2f, 0.8f, 0.3f, 0.35f));
        var area = Transform.NewChild("Area", new Vector3(10, 0.02f, -10), ShootingLayerAndTags.layerItems);
        area.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, 90);
        area.Transform.LocalScale = new Vector3(5, 5, 1);
        area.Draw(Mesh.CreateQuad(), _areaMaterial);
        var zone = Transform.NewChild("AreaZone", new Vector3(10, 1, -10), ShootingLayerAndTags.layerItems);
        var zc = zone.Add<BoxCollider>();
        zc.Size = new Vector3(5, 2, 5);
        zc.IsTrigger = true;
        zone.Add<ShootingAreaStayCollider>();
    }

    void BuildCamera()
    {
        var rig = Keep(new SceneObject("ShootingCamera"));
        rig.SetActive(false);
        rig.Transform.Position = Origin + CameraOffset;
        rig.Transform.LookAt(Origin);
        Camera = rig.Add<Camera>();
        Camera.Order = CameraOrder;
        Camera.FieldOfView = 55;
        Camera.Near = 0.3f;
        Camera.Far = 120;
        Camera.ClearColor = new Color(0.3f, 0.35f, 0.4f);
        var own = rig.Add<SphereCollider>();
        own.Radius = 0.6f;
        own.IsTrigger = true;
        var revert = new SceneObject("CameraRevert");
        revert.Transform.SetParent(rig.Transform, false);
        var rc = revert.Add<SphereCollider>();
        rc.Radius = 0.9f;
        rc.IsTrigger = true;
        revert.Add<ShootingCameraRevert>();
        cameraControl = rig.Add<ShootingCameraControl>();
        rig.SetActive(true);
    }

    // ----- what the game script asks for -----

    public MonsterBase NewMonster()
    {
        var m = ShootingTemplates.Monster("Monster" + _monsters.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Origin + new Vector3(0, 0, 12));
        Keep(m.SceneObject);
        _monsters.Add(m);
        return m;
    }

    /// <summary>
    /// A monster drawn by a GPU skinning player with the baked soldier; an animator monster where the soldier's
    /// baked data is missing from the built-in folder.
    /// </summary>
    public AIUnitBase NewGpuMonster()
    {
        if (!_soldierLooked)
        {
            _soldierLooked = true;
            if (BuiltinResources.Load<TextAsset>(RenderSampleAssets.Folder + "/SoldierAnim") is not null) _soldier = RenderSampleAssets.Soldier();
        }
        if (_soldier is null) return NewMonster();
        _gpuSkins ??= ShootingTemplates.GpuMonsterSkins();
        var m = ShootingTemplates.GpuMonster("GpuMonster" + _monsters.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Origin + new Vector3(0, 0, 12), _soldier, _gpuSkins);
        Keep(m.SceneObject);
        _monsters.Add(m);
        return m;
    }

    public BulletEntity NewArcBullet() => Keep(ShootingTemplates.ArcBullet(ShootingLayerAndTags.layerPlayerBullets, ShootingTemplates.PlayerBulletColor).SceneObject).Get<BulletEntity>()!;

    public BulletTrack NewHomingBullet() => Keep(ShootingTemplates.HomingBullet(ShootingLayerAndTags.layerPlayerBullets, ShootingTemplates.PlayerBulletColor).SceneObject).Get<BulletTrack>()!;

    /// <summary>The monster whose object this is, or null.</summary>
    public AIUnitBase? MonsterOf(SceneObject? o) => o is null ? null : _monsters.FirstOrDefault(m => m.SceneObject == o);

    /// <summary>The nearest living, shown monster within range of the hero, or null.</summary>
    public Transform? NearestMonster(float range)
    {
        if (hero is null) return null;
        var p = hero.Transform.Position;
        AIUnitBase? best = null;
        var bestD = range;
        foreach (var m in _monsters)
        {
            if (!m.IsAlive || !m.isAlive || !m.isInitSkinShow || !m.SceneObject.ActiveInTree) continue;
            var d = Vector3.Distance(p, m.Transform.Position);
            if (d < bestD) { bestD = d; best = m; }
        }
        return best?.Transform;
    }

    /// <summary>A point ahead of the hero on the ground, for shots without a target.</summary>
    public Vector3 AheadOfHero(float distance) => hero is null ? Origin : hero.Transform.Position + hero.Transform.Forward * distance;

    public static Vector3 Scale(Vector3 v, float s) => v * s;

    public void MarkArea(bool inside) => _areaMaterial?.SetColor("_Color", inside ? new Color(0.95f, 0.3f, 0.2f, 0.5f) : new Color(0.2f, 0.8f, 0.3f, 0.35f));

    public ShootingAreaStayCollider? Area => Transform.Find("AreaZone")?.SceneObject.Get<ShootingAreaStayCollider>();

    /// <summary>Where everything is, rounded: the hero and each monster relative to the scene, for comparing runs.</summary>
    public string Describe()
    {
        static string P(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.x:0.00},{v.z:0.00})");
        var parts = new List<string> { "hero" + P((hero?.Transform.Position ?? Origin) - Origin) };
        foreach (var m in _monsters)
            parts.Add(m.Name + (m.isAlive ? "" : "†") + P(m.Transform.Position - Origin));
        return string.Join(" ", parts);
    }
}
