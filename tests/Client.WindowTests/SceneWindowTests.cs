using System.Globalization;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;

namespace Client.WindowTests;

/// <summary>
/// Scene drawing in the real window, read back from screenshots: a one-sided quad from both sides, a textured
/// quad's uv origin, and a render texture drawn into and then shown. The built-in shaders come from content/Builtin.
/// </summary>
[Collection("Engine")]
public sealed class SceneWindowTests
{
    const int Size = 120;

    /// <summary>Runs actions on given frames; quits two frames after the last.</summary>
    sealed class Director : Behaviour
    {
        public readonly SortedDictionary<int, Action> Plan = new();

        protected override void OnFrame()
        {
            if (Plan.TryGetValue(Time.Frame, out var act)) act();
            if (Plan.Count > 0 && Time.Frame >= Plan.Keys.Max() + 2) Application.Quit();
        }
    }

    static string BuiltinFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return Path.Combine(d.FullName, "content", "Builtin");
        throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>Opens a window, lets build make the scene and its plan, runs it, and returns the screenshots by name.</summary>
    static Dictionary<string, ImageResult> Run(Action<Director, Func<string, Action>> build)
    {
        using var tmp = new TempDir();
        var title = "scene-window-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var shots = new List<string>();
        using (var host = new WindowHost(new EngineSettings { Width = Size, Height = Size, Title = title, PersistentPath = tmp.Path, BuiltinPath = BuiltinFolder() }))
        {
            var director = new SceneObject("Director").Add<Director>();
            build(director, name => () =>
            {
                shots.Add(name);
                Screenshot.Capture(Path.Combine(tmp.Path, name + ".png"));
            });
            Assert.Equal(0, host.Run(maxFrames: 120));
        }
        return shots.ToDictionary(n => n, n => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(tmp.Path, n + ".png")), ColorComponents.RedGreenBlueAlpha));
    }

    /// <summary>The pixel at x, y counted from the bottom left, as the engine counts.</summary>
    static (int R, int G, int B) At(ImageResult img, int x, int y)
    {
        var i = ((img.Height - 1 - y) * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    static void Close((int R, int G, int B) expected, (int R, int G, int B) actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) <= 12,
            $"{where}: expected {expected}, got {actual}");

    static Camera MakeCamera(string name, Vector3 position, Color clear)
    {
        var cam = new SceneObject(name).Add<Camera>();
        cam.Transform.Position = position;
        cam.ClearColor = clear;
        cam.Orthographic = true;
        cam.OrthoHalfHeight = 1;
        cam.Near = 0.1f;
        cam.Far = 10;
        return cam;
    }

    static MeshRenderer MakeQuad(string name, float scale, Material material, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var r = go.Add<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// One window for the three scenes (each window opened in this process is one more start of the GL stack):
    /// each scene is built, shot and torn down on its own frames.
    /// </summary>
    [WindowFact]
    public void One_sided_quads_uv_origin_and_render_textures_draw_as_the_engine_defines_them()
    {
        var objects = new List<SceneObject>();
        T Keep<T>(T c) where T : Component { objects.Add(c.SceneObject); return c; }
        void TearDown()
        {
            foreach (var o in objects) EngineObject.DestroyNow(o);
            objects.Clear();
        }

        var shots = Run((director, shot) =>
        {
            Camera? cam = null;
            // A one-sided red quad: seen from −z (its front), then from +z (its back, culled).
            director.Plan[2] = () =>
            {
                cam = Keep(MakeCamera("Camera", new Vector3(0, 0, -2), Color.Black));
                cam.Orthographic = false;
                cam.FieldOfView = 60;
                Keep(MakeQuad("Quad", 1.5f, new Material(Shader.Find("Orrin/Unlit")!) { Color = new Color(1, 0, 0, 1) }));
            };
            director.Plan[4] = shot("front");
            director.Plan[5] = () =>
            {
                cam!.Transform.Position = new Vector3(0, 0, 2);
                cam.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 180);
            };
            director.Plan[7] = shot("back");
            // A 2×2 texture on a quad filling the view: pixel row 0 and uv (0, 0) at the bottom left.
            director.Plan[8] = () =>
            {
                TearDown();
                Keep(MakeCamera("Camera", new Vector3(0, 0, -2), Color.Black));
                var tex = new Orrin.Rendering.Texture2D(2, 2) { Filter = FilterMode.Point, Name = "Corners" };
                tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
                tex.SetPixel(1, 0, new Color32(0, 255, 0, 255));
                tex.SetPixel(0, 1, new Color32(0, 0, 255, 255));
                tex.SetPixel(1, 1, new Color32(255, 255, 255, 255));
                Keep(MakeQuad("Quad", 2f, new Material(Shader.Find("Orrin/Unlit")!) { MainTexture = tex }));
            };
            director.Plan[10] = shot("uv");
            // A camera draws a red quad on green into a render texture; another shows that texture on the screen.
            director.Plan[11] = () =>
            {
                TearDown();
                var rt = new RenderTexture(64, 64) { Name = "Inner" };
                var inner = Keep(MakeCamera("Inner", new Vector3(0, 0, -2), new Color(0, 1, 0, 1)));
                inner.Target = rt;
                inner.LayerMask = 1 << 1;
                var outer = Keep(MakeCamera("Outer", new Vector3(0, 0, -2), Color.Black));
                outer.Order = 1;
                outer.LayerMask = 1 << 0;
                Keep(MakeQuad("Red", 1f, new Material(Shader.Find("Orrin/Unlit")!) { Color = new Color(1, 0, 0, 1) }, layer: 1));
                Keep(MakeQuad("Screen", 2f, new Material(Shader.Find("Orrin/Unlit")!) { MainTexture = rt }, layer: 0));
            };
            director.Plan[14] = shot("rt");
        });

        Close((255, 0, 0), At(shots["front"], Size / 2, Size / 2), "front, centre");
        Close((0, 0, 0), At(shots["front"], 2, 2), "front, corner");
        Close((0, 0, 0), At(shots["back"], Size / 2, Size / 2), "back, centre");

        var uv = shots["uv"];
        Close((255, 0, 0), At(uv, 30, 30), "uv, bottom left");
        Close((0, 255, 0), At(uv, 90, 30), "uv, bottom right");
        Close((0, 0, 255), At(uv, 30, 90), "uv, top left");
        Close((255, 255, 255), At(uv, 90, 90), "uv, top right");

        var rtShot = shots["rt"];
        Close((255, 0, 0), At(rtShot, Size / 2, Size / 2), "render texture, centre");
        Close((0, 255, 0), At(rtShot, 8, 8), "render texture, corner");
        Close((0, 255, 0), At(rtShot, Size - 8, Size - 8), "render texture, far corner");
    }
}
