using Client.Samples.Scene;
using Client.Scenes.Siege;
using Orrin;
using Orrin.Rendering;

namespace Client.Samples.Siege;

/// <summary>
/// The siege battle's stage, built in code when its scene file's root wakes: a ground, a town wall, the camera rig
/// with its pivot and neck, the projectile templates, and the makers of soldiers, troops and wall pieces that the
/// battle script uses. The battle itself (troops, targets, shots, damage, the outcome) is the script's. The stage
/// sits away from the origin, where the UI camera looks.
/// </summary>
[OrrinComponent("SiegeSampleScene")]
public sealed class SiegeSampleScene : Behaviour
{
    public static readonly Vector3 Origin = new(300, 0, 0);
    public const int CameraOrder = 10;
    public const float GroundSize = 60;
    /// <summary>The z of the wall line, in the stage's own space.</summary>
    public const float WallZ = 8;

    /// <summary>
    /// The ordinary soldiers' animation backend: "animator" (box figures on the engine's state machines, the
    /// default), "gpu" (GPU-skinning players) or "baked" (baked-mesh units) of the baked soldier. The environment
    /// variable SIEGE_SOLDIER_BACKEND sets it at start; the scripts may set it before the battle begins. Without the
    /// baked soldier in the build the animator is used. The boss is on GPU-skinning players with "gpu", else on the
    /// animator.
    /// </summary>
    public static string soldierBackend { get; set; } = Environment.GetEnvironmentVariable("SIEGE_SOLDIER_BACKEND") is { Length: > 0 } b ? b : "animator";

    public static SiegeSampleScene? Current { get; private set; }

    public Camera? Camera { get; private set; }
    public SiegeCameraControler? CameraRig { get; private set; }
    public Transform? Pivot { get; private set; }
    public SiegeBulletBase? arrowTemplate { get; private set; }
    public SiegeBulletBase? stoneTemplate { get; private set; }

    static readonly Color AttackerColor = new(0.85f, 0.25f, 0.2f);
    static readonly Color DefenderColor = new(0.2f, 0.4f, 0.9f);
    static readonly Color BossColor = new(0.55f, 0.2f, 0.65f);

    protected override void OnCreate()
    {
        Current = this;
        Transform.Position = Origin;
        Lighting.Ambient = new Color(0.4f, 0.4f, 0.45f);
        Transform.NewSun(new Vector3(55, -35, 0));
        if (soldierBackend is "gpu" or "baked" && !SiegeSkinnedFigure.Available)
            EngineLog.Warning("SiegeSampleScene: the baked soldier is not in this build; the soldiers use the animator.");
        EngineLog.Info("SiegeSampleScene soldier backend " + soldierBackend);
        BuildGround();
        BuildWall();
        BuildCamera();
        BuildBullets();
        SceneObject.Add<SampleFrameTimer>();
        EngineLog.Info("SiegeSampleScene built");
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>A stage point in world space.</summary>
    public Vector3 At(float x, float y, float z) => Transform.LocalToWorld(new Vector3(x, y, z));

    void BuildGround()
    {
        var o = Transform.NewChild("Ground", Vector3.Zero);
        o.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, 90);
        o.Transform.LocalScale = new Vector3(GroundSize, GroundSize, 1);
        var checker = SampleSceneGeometry.Checker(20, 8, new Color32(150, 135, 95, 255), new Color32(130, 118, 82, 255));
        o.Draw(Mesh.CreateQuad(), new Material("Mobile/Diffuse") { MainTexture = checker });
    }

    void BuildWall()
    {
        var stone = new Material("Mobile/Diffuse") { Color = new Color(0.6f, 0.58f, 0.55f) };
        var wall = Transform.NewChild("TownWall", new Vector3(0, 0.6f, WallZ + 1.2f));
        wall.Transform.LocalScale = new Vector3(22, 1.2f, 1.6f);
        wall.Draw(Mesh.CreateCube(), stone);
        BuildWallWalker();
    }

    /// <summary>The half width of the wall walker's round, and its path's depth on the wall top (behind the archers).</summary>
    public const float WalkerReach = 9.5f, WalkerZ = WallZ + 1.75f;

    /// <summary>A guard walking the top of the town wall from end to end (the stand-alone animator-driven walker).</summary>
    public SiegeSimpleAnimatorControl? WallWalker { get; private set; }

    void BuildWallWalker()
    {
        var walker = SiegeFigure.Walker("WallWalker", At(-WalkerReach, 1.2f, WalkerZ), new Color(0.85f, 0.7f, 0.2f), new Color(0.85f, 0.85f, 0.9f));
        walker.Transform.SetParent(Transform, true);
        // Units per frame are a thousandth of these speeds: about 1.8 units a second at 30 frames a second.
        walker.maxMoveMovieSpeed = 60;
        walker.normalMoveMovieSpeed = 60;
        walker.moveSpeedDampTime = 4;
        var ends = new[] { At(WalkerReach, 1.2f, WalkerZ), At(-WalkerReach, 1.2f, WalkerZ) };
        var next = 0;
        walker.onMoveEnd = (_, w) => { next = 1 - next; w.MoveTo(ends[next]); };
        walker.MoveTo(ends[0]);
        WallWalker = walker;
    }

    void BuildCamera()
    {
        var pivot = Transform.NewChild("CameraPivot", new Vector3(0, 0, -2));
        Pivot = pivot.Transform;
        var rig = Transform.NewChild("SiegeCamera", new Vector3(0, 10, -13));
        var neck = new SceneObject(SiegeCameraControler.NeckName);
        neck.Transform.SetParent(rig.Transform, false);
        Camera = neck.Add<Camera>();
        Camera.Order = CameraOrder;
        Camera.FieldOfView = 50;
        Camera.Near = 0.3f;
        Camera.Far = 150;
        Camera.ClearColor = new Color(0.6f, 0.75f, 0.9f);
        CameraRig = rig.Add<SiegeCameraControler>();
        CameraRig.lookAtTarget = Pivot;
        CameraRig.Wake();
    }

    void BuildBullets()
    {
        arrowTemplate = Bullet("arrow", new Vector3(0.04f, 0.04f, 0.5f), new Color(0.45f, 0.3f, 0.15f), new Color(1f, 1f, 0.85f, 0.7f), hasDir: true);
        arrowTemplate.flyTimeDamp = 0.45f;
        arrowTemplate.gravity = -6;
        stoneTemplate = Bullet("stone", new Vector3(0.35f, 0.35f, 0.35f), new Color(0.35f, 0.35f, 0.38f), new Color(0.9f, 0.7f, 0.4f, 0.7f), hasDir: false);
        stoneTemplate.flyTimeDamp = 0.6f;
        stoneTemplate.gravity = -6;
    }

    SiegeBulletBase Bullet(string type, Vector3 size, Color body, Color trail, bool hasDir)
    {
        var o = Transform.NewChild(type + "Template", SiegeBulletBase.POSITION);
        var model = new SceneObject("Model");
        model.Transform.SetParent(o.Transform, false);
        model.Transform.LocalScale = size;
        model.Draw(Mesh.CreateCube(), new Material("Mobile/Diffuse") { Color = body });
        var tail = new SceneObject("Tail");
        tail.Transform.SetParent(o.Transform, false);
        var mf = tail.Add<MeshFilter>();
        tail.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent") { Color = trail };
        var b = o.Add<SiegeBulletBase>();
        b.bulletType = type;
        b.tail = mf;
        b.Woken();
        b.Enabled = false;
        return b;
    }

    // ----- makers for the battle script -----

    /// <summary>
    /// A soldier of a kind: "infantry" and "archer" (attackers), "defender" and "defenderArcher", or "boss"; at a
    /// stage point (local x, z).
    /// </summary>
    public SiegeArmyBehaviorBase MakeSoldier(string kind, float x, float z)
    {
        var y = kind == "defenderArcher" ? 1.2f : 0f;
        var pos = At(x, y, z);
        var side = kind.StartsWith("defender", StringComparison.Ordinal) ? DefenderColor : AttackerColor;
        var skinned = kind == "boss" ? null : soldierBackend switch
        {
            "gpu" => SiegeSkinnedFigure.MakeGpu(kind, pos, side),
            "baked" => SiegeSkinnedFigure.MakeBaked(kind, pos, side),
            _ => null,
        };
        SiegeArmyBehaviorBase s = skinned ?? kind switch
        {
            "boss" => soldierBackend == "gpu" ? (SiegeArmyBehaviorBase?)SiegeSkinnedFigure.MakeGpuBoss(pos, BossColor) ?? Boss(pos) : Boss(pos),
            "archer" => SiegeFigure.Make<SiegeCompatibleAnimatorBehavior>("archer", pos, AttackerColor, new Color(0.5f, 0.35f, 0.2f), bow: true),
            "defender" => SiegeFigure.Make<SiegeCompatibleAnimatorBehavior>("defender", pos, DefenderColor, new Color(0.85f, 0.85f, 0.9f), bow: false),
            "defenderArcher" => SiegeFigure.Make<SiegeCompatibleAnimatorBehavior>("defenderArcher", pos, DefenderColor, new Color(0.5f, 0.35f, 0.2f), bow: true),
            _ => SiegeFigure.Make<SiegeCompatibleAnimatorBehavior>("infantry", pos, AttackerColor, new Color(0.85f, 0.85f, 0.9f), bow: false),
        };
        s.Transform.Rotation = Quaternion.FromLook(kind.StartsWith("defender", StringComparison.Ordinal) ? new Vector3(0, 0, -1) : Vector3.Forward);
        // Below the stage, so that the soldiers go when the scene closes.
        s.Transform.SetParent(Transform, true);
        var launch = new SceneObject("Launch");
        launch.Transform.SetParent(s.Transform, false);
        launch.Transform.LocalPosition = new Vector3(0.2f, kind == "boss" ? 2.2f : 0.8f, 0.2f);
        return s;
    }

    static SiegeCompatibleBossBehavior Boss(Vector3 pos)
    {
        var b = SiegeFigure.Make<SiegeCompatibleBossBehavior>("boss", pos, BossColor, new Color(0.9f, 0.8f, 0.3f), bow: false, scale: 1.8f);
        b.canGetHit = true;
        b.hitPositions = [b.Transform.Find("Model/Body")!, b.Transform.Find("Model/Body/Head")!];
        b.hitPositionOffset = 0.3f;
        return b;
    }

    /// <summary>Where a soldier's shots start.</summary>
    public static Transform? LaunchOf(SiegeArmyBehaviorBase soldier) => soldier.Transform.Find("Launch");

    /// <summary>A troop's centre object; "boss" makes a boss troop.</summary>
    public SiegeTroopBase MakeTroop(string name, string kind)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        return kind == "boss" ? o.Add<SiegeBossTroop>() : o.Add<SiegeNormalTroop>();
    }

    /// <summary>A piece of the wall: a plain target with a glow the script drives through its shader motion.</summary>
    public SiegeArmyBehaviorBase MakeWallPiece(float x)
    {
        var o = new SceneObject("WallPiece");
        o.Transform.SetParent(Transform, false);
        o.Transform.Position = At(x, 0.7f, WallZ);
        o.Transform.LocalScale = new Vector3(1.9f, 1.4f, 0.8f);
        o.Draw(Mesh.CreateCube(), new Material("Mobile/Diffuse") { Color = new Color(0.72f, 0.7f, 0.66f) });
        var motion = o.Add<ShaderMotionControl>();
        motion.shaderMotionProtertys = ["_Color"];
        motion.shaderMotionProtertyTypes = [ShaderPropertyType.Color];
        o.Add<SiegeWallBehavior>();
        return o.Add<SiegeArmyBehaviorBase>();
    }
}
