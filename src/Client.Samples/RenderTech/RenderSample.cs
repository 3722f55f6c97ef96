/*
 * Builds a demonstration scene under one root object and hands the parts to RenderSampleDriver,
 * which animates them frame by frame. OnCreate publishes the instance in Current, moves the root,
 * runs the build methods in turn and adds the driver last. Objects are placed in local space, and
 * the parts the driver needs are kept in properties. Tested and BakedUnit stay null and Crowd
 * stays empty when the soldier's data does not load, so the driver checks for that. BuildWall is
 * the step that repeats: the driver calls it again after a burst.
 */
using Client.Render;
using Orrin;
using Orrin.Particles;
using Orrin.Rendering;

namespace Client.Samples.RenderTech;

/// <summary>
/// The rendering techniques sample, built in code when its scene file's root wakes: a crowd of GPU-skinned soldiers
/// with swords on their hands cycling their clips at different speeds (distant ones on lighter meshes, those off
/// screen frozen by their culling group), the same soldier on the baked-mesh backend with its clip events shown, a
/// wall that bursts into tiles, a ripple where the pointer clicks, TV interference on T, a billboard and a particle
/// fountain that keeps running while time is stopped (P).
/// </summary>
[OrrinComponent("RenderSample")]
public sealed class RenderSample : Behaviour
{
    /// <summary>Away from the origin, where the UI camera looks, and from the other sample scene.</summary>
    public static readonly Vector3 Origin = new(-200, 0, 0);
    /// <summary>
    /// Lower than SampleBackButton.CameraOrder (60), so the back button's camera draws after this
    /// one.
    /// </summary>
    public const int CameraOrder = 11;
    public const int CrowdColumns = 25;
    public const int CrowdRows = 12;
    public const float Spacing = 1.7f;
    /// <summary>
    /// Centres the columns on the root's x 0: 25 columns leave 24 gaps of 1.7, or 40.8 units, so
    /// the first stands at -20.4 and the last at 20.4.
    /// </summary>
    public static readonly Vector3 CrowdStart = new(-(CrowdColumns - 1) * Spacing / 2, 0, 2);

    public Camera? Camera { get; private set; }
    public WaterWaveEffect? Ripple { get; private set; }
    public TvInterfereEffect? Tv { get; private set; }
    public List<PelloxPlayerMono> Crowd { get; } = new();

    /// <summary>The soldier the test bench's keys drive (A S D E F J).</summary>
    public Client.Scenes.Siege.TestPlayControl? Tested { get; private set; }
    public DynamicBakeMesh? BakedUnit { get; private set; }
    public SceneObject? Billboard { get; private set; }
    public ParticleSystem? Fountain { get; private set; }
    public SceneObject? Wall { get; private set; }
    public List<string> BakedEvents { get; } = new();
    internal Material? WallMaterial { get; private set; }

    public static RenderSample? Current { get; private set; }

    protected override void OnCreate()
    {
        Current = this;
        Transform.Position = Origin;
        Lighting.Ambient = new Color(0.45f, 0.45f, 0.5f);
        Transform.NewSun(new Vector3(45, -30, 0));
        BuildCamera();
        BuildGround();
        var soldier = RenderSampleAssets.Soldier();
        // Without the soldier's data the crowd and the baked unit are left out, the rest is still
        // built, and the log line counts 0 soldiers.
        if (soldier is not null)
        {
            BuildCrowd(soldier);
            BuildBakedUnit(soldier);
        }
        BuildWall();
        BuildBillboard();
        BuildFountain();
        SceneObject.Add<RenderSampleDriver>().Sample = this;
        EngineLog.Info("RenderSample built: " + Crowd.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " soldiers");
    }

    protected override void OnDestroy()
    {
        // A newer sample may have put itself in Current before this one is destroyed; the check
        // keeps that reference.
        if (Current == this) Current = null;
    }

    void BuildCamera()
    {
        // From 10 units up with a 30 degree tilt, the centre of the view meets the ground 10 / tan
        // 30 = 17.3 units ahead, at about z 0.3, just before the crowd's first row at z 2.
        var o = Transform.NewChild("RenderCamera", new Vector3(0, 10, -17));
        o.Transform.Rotation = Quaternion.FromEuler(new Vector3(30, 0, 0));
        o.Tag = "MainCamera";
        Camera = o.Add<Camera>();
        Camera.Order = CameraOrder;
        Camera.FieldOfView = 60;
        Camera.Far = 120;
        Camera.ClearColor = new Color(0.5f, 0.62f, 0.78f);
        Ripple = o.Add<WaterWaveEffect>();
        // Both effects start disabled; the driver reaches them through Ripple and Tv and calls
        // Wave and Interfere on them.
        Ripple.Enabled = false;
        Tv = o.Add<TvInterfereEffect>();
        Tv.Enabled = false;
    }

    void BuildGround()
    {
        // Keep the ground at the root's own height: the driver's Ripple finds the clicked point by
        // cutting the pointer's ray with the root's y.
        var o = Transform.NewChild("Ground", new Vector3(0, 0, 15));
        o.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, 90);
        o.Transform.LocalScale = new Vector3(80, 60, 1);
        var tex = new Texture2D(16, 12) { Filter = FilterMode.Point };
        // One pixel makes one check: 80 by 60 units over 16 by 12 pixels gives squares of 5 units,
        // with hard edges from the point filter.
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 16; x++)
                tex.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(96, 120, 70, 255) : new Color32(82, 104, 60, 255));
        tex.Upload();
        o.Draw(Mesh.CreateQuad(), new Material("Orrin/Unlit", tex));
    }

    void BuildCrowd(PelloxAssetSet soldier)
    {
        var material = new Material("Orrin/GpuSkinning") { Name = "SoldierGpu" };
        var sword = SwordMesh();
        var swordMaterial = new Material("Orrin/Unlit") { Name = "Sword", Color = new Color(0.85f, 0.85f, 0.9f) };
        var crowd = Transform.NewChild("Crowd", CrowdStart);
        for (var row = 0; row < CrowdRows; row++)
            for (var col = 0; col < CrowdColumns; col++)
            {
                // Counts along the rows, so row 2, column 3 is soldier 53. It is also the
                // soldier's index in Crowd, by which the driver picks who changes clip.
                var i = row * CrowdColumns + col;
                var o = new SceneObject("Soldier" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                o.Transform.SetParent(crowd.Transform, false);
                o.Transform.LocalPosition = new Vector3(col * Spacing, 0, row * Spacing * 1.3f);
                // Varies the heading from 160 to 199 degrees without random numbers, so each run
                // looks the same: soldier 1 gets 180 + 37 - 20 = 197, soldier 2 gets 180 + 34 - 20
                // = 194.
                o.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Up, 180 + (i * 37) % 40 - 20);
                var mono = o.Add<PelloxPlayerMono>();
                mono.defaultPlayingClipIndex = i % RenderSampleAssets.ClipNames.Length;
                // The remainder runs from 0 to 8, which gives speeds from 0.6 to 1.4; soldier 1
                // has 13 % 9 = 4 and plays at 1.0.
                mono.movieSpeedPercent = 0.6f + (i * 13 % 9) * 0.1f;
                mono.Init(soldier.Animation, soldier.Mesh, material, soldier.TextureRawData);
                // The sword hangs on the first joint and moves with it; a soldier with no player,
                // no joints or a null first joint goes without.
                if (mono.Player?.Joints is [{ } hand, ..])
                {
                    var blade = new SceneObject("Sword");
                    blade.Transform.SetParent(hand.SceneObject.Transform, false);
                    blade.Draw(sword, swordMaterial);
                }
                Crowd.Add(mono);
            }
        // One soldier of the front row, before the camera, answers the test bench's keys.
        var tested = Crowd[CrowdColumns / 2];
        // Index 12 is the middle column of row 0, at x 0 in front of the camera.
        Tested = tested.SceneObject.Add<Client.Scenes.Siege.TestPlayControl>();
    }

    /// <summary>A blade along the hand's down direction, with a cross guard.</summary>
    static Mesh SwordMesh()
    {
        var cube = Mesh.CreateCube();
        var v = cube.Vertices;
        // For a cube reaching from -0.5 to 0.5, the blade spans y -0.68 to -0.08 and the guard
        // -0.09 to -0.05, so the two overlap slightly and leave no gap.
        var blade = v.Select(p => new Vector3(p.x * 0.05f, p.y * 0.6f - 0.38f, p.z * 0.05f)).ToArray();
        var guard = v.Select(p => new Vector3(p.x * 0.22f, p.y * 0.04f - 0.07f, p.z * 0.06f)).ToArray();
        var t = cube.Triangles;
        var m = new Mesh { Name = "Sword" };
        m.Vertices = [.. blade, .. guard];
        m.Uv = [.. cube.Uv, .. cube.Uv];
        // The guard's vertices follow the blade's in the joined array, so its indices are shifted
        // by the blade's vertex count; the UVs are joined in the same order.
        m.Triangles = [.. t, .. t.Select(i => i + v.Length)];
        m.ComputeNormals();
        return m;
    }

    void BuildBakedUnit(PelloxAssetSet soldier)
    {
        var clips = RenderSampleAssets.Clips();
        if (clips.Count == 0) return;
        var material = new Material("Orrin/Unlit") { Name = "SoldierBaked" };
        var root = BakedMeshUnitBuilder.Build("BakedSoldier", soldier.Animation, soldier.Mesh, material, clips, Transform);
        root.Transform.LocalPosition = new Vector3(-2.6f, 0, -5);
        root.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Up, 150);
        root.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        root.SetActive(true);
        BakedUnit = root.Get<DynamicBakeMesh>();
        if (BakedUnit is null) return;
        // Keeps the six newest events for the driver's overlay: a seventh pushes out the oldest.
        BakedUnit.onAnimEvent += (_, msg) =>
        {
            BakedEvents.Add(msg);
            if (BakedEvents.Count > 6) BakedEvents.RemoveAt(0);
            EngineLog.Info("RenderSample baked event " + msg);
        };
        if (root.Transform.Find("R_Hand_Node") is { } node)
        {
            var blade = new SceneObject("Sword");
            blade.Transform.SetParent(node, false);
            blade.Draw(SwordMesh(), new Material("Orrin/Unlit") { Color = new Color(0.95f, 0.8f, 0.3f) });
        }
    }

    /// <summary>Builds (again) the wall that bursts into tiles.</summary>
    internal void BuildWall()
    {
        // After a burst Wall still refers to the destroyed object until this assignment, which is
        // why the driver tests IsAlive before bursting it.
        var o = Wall = Transform.NewChild("Wall", new Vector3(2.8f, 1.6f, -4));
        o.Transform.LocalScale = new Vector3(2.4f, 2.4f, 1);
        o.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Up, -20);
        // The material is made on the first build and reused, so repeated bursts do not create new
        // textures. Integer division makes checks of 2 by 2 pixels: x 3, y 0 gives 1 + 0, the odd
        // colour.
        if (WallMaterial is null)
        {
            var tex = new Texture2D(8, 8) { Filter = FilterMode.Point };
            for (var y = 0; y < 8; y++)
                for (var x = 0; x < 8; x++)
                    tex.SetPixel(x, y, ((x / 2) + (y / 2)) % 2 == 0 ? new Color32(200, 80, 60, 255) : new Color32(240, 210, 120, 255));
            tex.Upload();
            WallMaterial = new Material("Orrin/Unlit", tex) { Name = "Wall" };
        }
        o.Draw(Mesh.CreateQuad(), WallMaterial);
    }

    void BuildBillboard()
    {
        var o = Billboard = Transform.NewChild("Billboard", new Vector3(-3.2f, 4.2f, -2));
        // Kept inactive until its mesh and turning interval are set, so it does not run half
        // configured; the fountain is built the same way.
        o.SetActive(false);
        o.Transform.LocalScale = new Vector3(2.2f, 1.1f, 1);
        var tex = new Texture2D(4, 2) { Filter = FilterMode.Point };
        for (var x = 0; x < 4; x++) { tex.SetPixel(x, 0, new Color32(40, 40, 160, 255)); tex.SetPixel(x, 1, new Color32(250, 250, 250, 255)); }
        tex.Upload();
        // The standard quad faces −z; the billboard looks along the camera's view, so its face turns toward the camera.
        o.Draw(Mesh.CreateQuad(), new Material("Orrin/Unlit", tex));
        var face = o.Add<FaceToCamera>();
        face.intervalTime = 0.5f;
        o.SetActive(true);
    }

    void BuildFountain()
    {
        var o = Transform.NewChild("UnscaledFountain", new Vector3(2.6f, 0.2f, -7.5f));
        o.SetActive(false);
        o.Transform.LocalRotation = Quaternion.FromAxisAngle(Vector3.Right, -90);
        var ps = Fountain = o.Add<ParticleSystem>();
        ps.Main.StartLifetime = 1.2f;
        ps.Main.StartSpeed = 3f;
        ps.Main.StartSize = 0.15f;
        ps.Main.StartColor = new Color(0.3f, 0.8f, 1f, 0.9f);
        ps.Main.MaxParticles = 150;
        ps.Shape.Angle = 12;
        // 50 particles a second living 1.2 seconds settle at about 60 alive, well under the limit
        // of 150.
        ps.Emission.RateOverTime = 50;
        o.Add<IgnoreTimeParticleSystem>();
        o.SetActive(true);
    }
}
