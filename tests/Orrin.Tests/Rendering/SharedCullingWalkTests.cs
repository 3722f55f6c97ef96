using System.Globalization;
using Orrin.Rendering;

namespace Orrin.Tests.Rendering;

/// <summary>
/// A big scene's culling walk is shared out among workers: whatever the scene does between and during the passes,
/// the frames drawn and the visibility messages sent are those of the single walk.
/// </summary>
[Collection("Engine")]
public sealed class SharedCullingWalkTests : EngineTestBase
{
    public static TheoryData<string> Scenes => new()
    {
        "quads slide across the frustum's edges",
        "meshes are reshaped, emptied and filled again",
        "a before-draw notice moves and recolours later renderers",
        "renderers come and go between passes",
        "two cameras see overlapping parts",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_shared_walk_draws_and_reports_what_the_single_walk_does(string scene)
    {
        var single = Film(scene, shared: false);
        var shared = Film(scene, shared: true);
        Assert.Equal(single, shared);
        // The film holds draws and messages of every kind the scene makes.
        Assert.Contains(single, line => line.Contains(" seen", StringComparison.Ordinal));
        Assert.Contains(single, line => line.StartsWith("draw ", StringComparison.Ordinal));
    }

    static List<string> Film(string scene, bool shared)
    {
        using var host = new HeadlessHost();
        SeenLog.Lines.Clear();
        if (shared)
        {
            // Every pass is shared out, in stretches of five records.
            RenderList.ParallelFrom = 0;
            RenderList.ChunkRecords = 5;
        }
        else RenderList.ParallelFrom = int.MaxValue;
        host.SetScreenSize(200, 200);
        Camera("Camera", 0);
        var driver = new SceneObject("driver").Add<SceneDriver>();
        driver.Scene = scene;
        for (var i = 0; i < 30; i++) driver.Quads.Add(Quad("q" + i, new Vector3(i - 15, 0, 10)));
        if (scene.StartsWith("two cameras", StringComparison.Ordinal))
        {
            var second = Camera("Second", 1);
            second.Transform.Position = new Vector3(8, 0, 0);
        }
        if (scene.StartsWith("a before-draw", StringComparison.Ordinal))
        {
            driver.Quads[4].SceneObject.Add<BeforeDrawMover>().Targets = [driver.Quads[20], driver.Quads[27]];
            driver.Quads[12].SceneObject.Add<BeforeDrawMover>().Targets = [driver.Quads[13], driver.Quads[2]];
        }
        foreach (var q in driver.Quads) q.SceneObject.Add<SeenLog>();
        var film = new List<string>();
        for (var frame = 0; frame < 8; frame++)
        {
            host.Step();
            foreach (var c in host.RenderLog.Last!.Commands)
                if (c is DrawRendererCommand d)
                    film.Add(string.Create(CultureInfo.InvariantCulture,
                        $"draw {d.Renderer.Name} {d.Material.Name} at {d.Model.m03:0.###},{d.Model.m13:0.###} depth {d.Depth:0.###} {d.Camera.View.m03:0.###}"));
            film.AddRange(SeenLog.Lines);
            SeenLog.Lines.Clear();
            film.Add("end of frame " + frame);
        }
        // The shared walk ran in every pass (the film would otherwise only compare the single walk with itself).
        Assert.Equal(shared ? 8 : 0, RenderList.SharedWalks / (scene.StartsWith("two cameras", StringComparison.Ordinal) ? 2 : 1));
        return film;
    }

    static Camera Camera(string name, int depth)
    {
        var cam = new SceneObject(name).Add<Camera>();
        cam.FieldOfView = 90;
        cam.Near = 0.5f;
        cam.Far = 100;
        cam.Order = depth;
        return cam;
    }

    static MeshRenderer Quad(string name, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var r = go.Add<MeshRenderer>();
        r.SharedMaterial = new Material("Test/Plain") { Name = "plain" };
        return r;
    }

    /// <summary>Changes the scene in each frame step, as the scene's name says.</summary>
    sealed class SceneDriver : Behaviour
    {
        public string Scene = "";
        public readonly List<MeshRenderer> Quads = new();
        int _frame;

        protected override void OnFrame()
        {
            _frame++;
            for (var i = 0; i < Quads.Count; i++)
            {
                var q = Quads[i];
                if (!q.IsAlive) continue;
                switch (Scene)
                {
                    case "quads slide across the frustum's edges":
                        // Some move by more than the view is wide, back and forth; every third stands.
                        if (i % 3 != 0) q.Transform.Position += new Vector3((_frame % 2 == 0 ? -1 : 1) * (i % 5) * 4f, 0, 0);
                        break;
                    case "meshes are reshaped, emptied and filled again":
                        if (i % 2 == 0) Reshape(q, i);
                        break;
                    case "renderers come and go between passes":
                        if (i == _frame * 3) EngineObject.Destroy(q.SceneObject);
                        break;
                    case "two cameras see overlapping parts":
                        if (i % 4 == 1) q.Transform.Position += new Vector3(0.5f, 0, 0);
                        break;
                }
            }
            if (Scene == "renderers come and go between passes")
            {
                var added = Quad("new" + _frame, new Vector3(_frame * 2 - 8, 0, 10));
                added.SceneObject.Add<SeenLog>();
                Quads.Add(added);
            }
        }

        void Reshape(MeshRenderer q, int i)
        {
            var filter = q.Get<MeshFilter>()!;
            var mesh = filter.SharedMesh!;
            if (i % 6 == 0 && _frame == 3) mesh.Clear();
            else if (mesh.VertexCount == 0) filter.SharedMesh = Mesh.CreateQuad();
            else
            {
                // Stretched far to the side: on some frames the shape leaves the view although the object stands.
                var shift = _frame % 3 == 0 ? 40f : 0f;
                var v = Mesh.CreateQuad().Vertices;
                for (var k = 0; k < v.Length; k++) v[k] = new Vector3(v[k].x * (1 + _frame) + shift, v[k].y, v[k].z);
                mesh.Vertices = v;
            }
        }
    }

    /// <summary>Records the visibility messages of its object (and has no before-draw notice, which would keep its
    /// record to the main thread).</summary>
    sealed class SeenLog : Behaviour
    {
        public static readonly List<string> Lines = new();
        public void OnSeen() => Lines.Add(Name + " seen");
        public void OnUnseen() => Lines.Add(Name + " unseen");
    }

    /// <summary>Before its object is drawn, moves its targets in and out of the view and changes their material.</summary>
    sealed class BeforeDrawMover : Behaviour
    {
        public MeshRenderer[] Targets = [];
        int _calls;

        public void OnBeforeDraw(Camera cam)
        {
            _calls++;
            SeenLog.Lines.Add(Name + " before " + cam.Name);
            foreach (var t in Targets)
            {
                t.Transform.Position += new Vector3(_calls % 2 == 0 ? -30 : 30, 0, 0);
                t.SharedMaterial = new Material("Test/Plain") { Name = "after " + _calls + " by " + cam.Name };
            }
        }
    }
}
