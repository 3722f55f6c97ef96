using Orrin;
using Orrin.Animation;
using Orrin.Navigation;
using Orrin.Particles;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.Tween;

namespace Client.Samples.Scene;

/// <summary>
/// The sample scene, built in code when its scene file's root object wakes: a perspective camera over a lit,
/// checkered ground, a field of cubes, a swaying skinned figure, a fountain of particles, a bobbing cube that
/// changes colour, a cube dropped onto a box by physics, and an agent walking around a wall. B toggles a blur on
/// the camera. Everything sits below the root, which is placed away from the origin where the UI camera looks.
/// </summary>
[OrrinComponent("SampleScene")]
public sealed class SampleScene : Behaviour
{
    /// <summary>Where the scene's root is put (the UI root's camera sees the few units around the origin).</summary>
    public static readonly Vector3 Origin = new(100, 0, 0);
    public const int CubeRows = 15;
    public const int CubeColumns = 20;
    /// <summary>Drawn after the UI camera (order 0) and before the restart overlay (100): the scene covers the UI.</summary>
    public const int CameraOrder = 10;
    public const float GroundSize = 24;
    public static readonly Color FigureColor = new(0.9f, 0.15f, 0.1f);

    public Camera? Camera { get; private set; }
    public SkinnedMeshRenderer? Figure { get; private set; }
    public SampleBlur? Blur { get; private set; }
    public NavAgent? Agent { get; private set; }
    public RigidBody? Dropped { get; private set; }
    public ParticleSystem? Fountain { get; private set; }
    public SampleSceneHud? Hud { get; private set; }

    /// <summary>The last scene that woke; null when none is open.</summary>
    public static SampleScene? Current { get; private set; }

    protected override void OnCreate()
    {
        Current = this;
        Transform.Position = Origin;
        Lighting.Ambient = new Color(0.35f, 0.35f, 0.4f);
        Transform.NewSun(new Vector3(50, -30, 0));

        BuildCamera();
        BuildGround();
        BuildCubeField();
        BuildFigure();
        BuildParticles();
        BuildTweened();
        BuildPhysics();
        BuildNavigation();
        Hud = SceneObject.Add<SampleSceneHud>();
        Hud.Target = Agent?.Transform;
        var driver = SceneObject.Add<SampleSceneDriver>();
        driver.Scene = this;
        SceneObject.Add<SampleFrameTimer>();
        EngineLog.Info("SampleScene built");
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    static Material Diffuse(Color color, Texture? texture = null)
    {
        var m = new Material("Mobile/Diffuse") { Color = color };
        if (texture is not null) m.MainTexture = texture;
        return m;
    }

    void BuildCamera()
    {
        var o = Transform.NewChild("SceneCamera", new Vector3(0, 7, -13));
        o.Transform.Rotation = Quaternion.FromEuler(new Vector3(25, 0, 0));
        Camera = o.Add<Camera>();
        Camera.Order = CameraOrder;
        Camera.FieldOfView = 60;
        Camera.Near = 0.3f;
        Camera.Far = 100;
        Camera.ClearColor = new Color(0.55f, 0.7f, 0.85f);
        Blur = o.Add<SampleBlur>();
        Blur.Enabled = false;
    }

    void BuildGround()
    {
        // The standard quad faces −z; turned 90° about x it faces up. It is the floor the agent walks on, too.
        var o = Transform.NewChild("Ground", Vector3.Zero, Layers.Find("ShootingFloor"));
        o.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, 90);
        o.Transform.LocalScale = new Vector3(GroundSize, GroundSize, 1);
        var checker = SampleSceneGeometry.Checker(12, 16, new Color32(120, 170, 90, 255), new Color32(90, 135, 70, 255));
        o.Draw(Mesh.CreateQuad(), Diffuse(Color.White, checker));
        var floor = Transform.NewChild("GroundCollider", new Vector3(0, -0.05f, 0), Layers.Find("ShootingFloor")).Add<BoxCollider>();
        floor.Size = new Vector3(GroundSize, 0.1f, GroundSize);
    }

    /// <summary>A field of small cubes beyond the middle of the ground and past its far edge, some out of view.</summary>
    void BuildCubeField()
    {
        var field = Transform.NewChild("CubeField", new Vector3(0, 0, 6));
        var cube = Mesh.CreateCube();
        Material[] materials = [Diffuse(new Color(0.85f, 0.8f, 0.3f)), Diffuse(new Color(0.3f, 0.55f, 0.9f)), Diffuse(new Color(0.8f, 0.45f, 0.75f))];
        for (var row = 0; row < CubeRows; row++)
            for (var col = 0; col < CubeColumns; col++)
            {
                var o = new SceneObject($"Cube{row}_{col}");
                o.Transform.SetParent(field.Transform, false);
                var height = 0.3f + ((row * 7 + col * 3) % 5) * 0.15f;
                o.Transform.LocalPosition = new Vector3((col - CubeColumns / 2f) * 1.4f, height / 2, row * 1.2f);
                o.Transform.LocalScale = new Vector3(0.5f, height, 0.5f);
                o.Draw(cube, materials[(row + col) % materials.Length]);
            }
    }

    void BuildFigure()
    {
        var o = Transform.NewChild("Figure", new Vector3(0, 0, -3));
        var hip = Transform.NewChild("Hip", Vector3.Zero);
        hip.Transform.SetParent(o.Transform, false);
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(hip.Transform, false);
        spine.Transform.LocalPosition = new Vector3(0, SampleSceneGeometry.FigureHeight / 2, 0);
        Figure = o.Add<SkinnedMeshRenderer>();
        Figure.SharedMesh = SampleSceneGeometry.Figure();
        Figure.Bones = [hip.Transform, spine.Transform];
        Figure.SharedMaterial = Diffuse(FigureColor);
        var player = o.Add<AnimationPlayer>();
        player.Clips.Add(SampleSceneGeometry.Sway("Hip/Spine"));
        player.Play("Sway");
    }

    void BuildParticles()
    {
        var ps = Fountain = Transform.NewChild("Fountain", new Vector3(-5, 0.2f, 1)).Add<ParticleSystem>();
        ps.Main.StartLifetime = 1.5f;
        ps.Main.StartSpeed = 3f;
        ps.Main.StartSize = 0.35f;
        ps.Main.StartColor = new Color(1f, 0.7f, 0.2f, 0.8f);
        ps.Main.MaxParticles = 200;
        ps.Shape.Angle = 15;
        ps.Shape.Radius = 0.2f;
        ps.Emission.RateOverTime = 40;
        // The cone points up the system's z axis: turned to point up.
        ps.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, -90);
    }

    void BuildTweened()
    {
        var o = Transform.NewChild("Bobber", new Vector3(5, 1, 1));
        var r = o.Draw(Mesh.CreateCube(), Diffuse(new Color(0.2f, 0.8f, 0.9f)));
        o.Transform.LocalMoveY(2.5f, 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        r.Material!.ColorTo(new Color(0.95f, 0.3f, 0.6f), 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    void BuildPhysics()
    {
        var box = Transform.NewChild("Box", new Vector3(3, 0.5f, -4));
        box.Draw(Mesh.CreateCube(), Diffuse(new Color(0.6f, 0.45f, 0.3f)));
        box.Add<BoxCollider>().Size = Vector3.One;
        var body = Transform.NewChild("Dropped", SampleSceneDriver.DropFrom);
        body.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        body.Draw(Mesh.CreateCube(), Diffuse(new Color(0.95f, 0.95f, 0.95f)));
        body.Add<BoxCollider>().Size = Vector3.One;
        Dropped = body.Add<RigidBody>();
        Dropped.Mass = 1;
    }

    void BuildNavigation()
    {
        var wall = Transform.NewChild("Wall", new Vector3(0, 1, 3), Layers.Find("ShootingWall"));
        wall.Transform.LocalScale = new Vector3(0.5f, 2, 6);
        wall.Draw(Mesh.CreateCube(), Diffuse(new Color(0.5f, 0.5f, 0.55f)));
        wall.Add<BoxCollider>().Size = Vector3.One;
        var surface = SceneObject.Add<NavSurface>();
        surface.CellSize = 0.5f;
        surface.AgentRadius = 0.4f;
        var agent = Transform.NewChild("Agent", SampleSceneDriver.WalkA);
        var body = Transform.NewChild("AgentBody", new Vector3(0, 0.6f, 0));
        body.Transform.SetParent(agent.Transform, false);
        body.Transform.LocalScale = new Vector3(0.6f, 1.2f, 0.6f);
        body.Draw(Mesh.CreateCube(), Diffuse(new Color(0.25f, 0.3f, 0.95f)));
        Agent = agent.Add<NavAgent>();
        Agent.Speed = 2.5f;
        Agent.Radius = 0.4f;
    }
}
