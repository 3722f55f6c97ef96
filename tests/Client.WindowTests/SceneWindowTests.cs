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
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: the window tests run under xvfb-run (.ci/run)");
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

    [SkippableFact]
    public void A_one_sided_quad_shows_its_front_and_hides_its_back()
    {
        var shots = Run((director, shot) =>
        {
            var cam = MakeCamera("Camera", new Vector3(0, 0, -2), Color.Black);
            cam.Orthographic = false;
            cam.FieldOfView = 60;
            var mat = new Material(Shader.Find("Orrin/Unlit")!) { Color = new Color(1, 0, 0, 1) };
            MakeQuad("Quad", 1.5f, mat);
            director.Plan[3] = shot("front");
            director.Plan[4] = () =>
            {
                cam.Transform.Position = new Vector3(0, 0, 2);
                cam.Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, 180);
            };
            director.Plan[6] = shot("back");
        });
        Close((255, 0, 0), At(shots["front"], Size / 2, Size / 2), "front, centre");
        Close((0, 0, 0), At(shots["front"], 2, 2), "front, corner");
        Close((0, 0, 0), At(shots["back"], Size / 2, Size / 2), "back, centre");
    }

    [SkippableFact]
    public void A_textured_quad_puts_uv_origin_and_the_first_pixel_row_at_the_bottom_left()
    {
        var shots = Run((director, shot) =>
        {
            MakeCamera("Camera", new Vector3(0, 0, -2), Color.Black);
            var tex = new Orrin.Rendering.Texture2D(2, 2) { Filter = FilterMode.Point, Name = "Corners" };
            tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
            tex.SetPixel(1, 0, new Color32(0, 255, 0, 255));
            tex.SetPixel(0, 1, new Color32(0, 0, 255, 255));
            tex.SetPixel(1, 1, new Color32(255, 255, 255, 255));
            var mat = new Material(Shader.Find("Orrin/Unlit")!) { MainTexture = tex };
            MakeQuad("Quad", 2f, mat);
            director.Plan[3] = shot("uv");
        });
        var img = shots["uv"];
        Close((255, 0, 0), At(img, 30, 30), "bottom left");
        Close((0, 255, 0), At(img, 90, 30), "bottom right");
        Close((0, 0, 255), At(img, 30, 90), "top left");
        Close((255, 255, 255), At(img, 90, 90), "top right");
    }

    [SkippableFact]
    public void A_render_texture_drawn_by_one_camera_shows_through_another()
    {
        var shots = Run((director, shot) =>
        {
            var rt = new RenderTexture(64, 64) { Name = "Inner" };
            var inner = MakeCamera("Inner", new Vector3(0, 0, -2), new Color(0, 1, 0, 1));
            inner.Target = rt;
            inner.LayerMask = 1 << 1;
            var outer = MakeCamera("Outer", new Vector3(0, 0, -2), Color.Black);
            outer.Order = 1;
            outer.LayerMask = 1 << 0;
            MakeQuad("Red", 1f, new Material(Shader.Find("Orrin/Unlit")!) { Color = new Color(1, 0, 0, 1) }, layer: 1);
            MakeQuad("Screen", 2f, new Material(Shader.Find("Orrin/Unlit")!) { MainTexture = rt }, layer: 0);
            director.Plan[4] = shot("rt");
        });
        var img = shots["rt"];
        Close((255, 0, 0), At(img, Size / 2, Size / 2), "centre");
        Close((0, 255, 0), At(img, 8, 8), "corner");
        Close((0, 255, 0), At(img, Size - 8, Size - 8), "far corner");
    }
}
