using System.Globalization;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Particles;
using Orrin.Raylib;
using Orrin.Rendering;
using Orrin.UI;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// In a real window: a particle system drawn between two widgets of one clipping panel and cut to the panel's clip,
/// and a blurred capture of the screen shown on a quad, both checked by the screenshot's pixels.
/// </summary>
[Collection("Engine")]
public sealed class UIPiecesWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    // The root fits 800 units on 800 pixels: one unit is one pixel, root (0, 0) is the screen centre (240, 400).
    static (float X, float Y) Px(float x, float y) => (x + W / 2f, y + H / 2f);

    static readonly (int R, int G, int B) Red = (230, 40, 40), Blue = (40, 60, 230), White = (255, 255, 255);

    static UITextureWidget Quad(string name, SceneObject parent, int depth, float x, float y, int w, int h, Color c)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var q = o.Add<UITextureWidget>();
        q.MainTexture = Texture2D.White;
        q.Depth = depth;
        q.Width = w;
        q.Height = h;
        q.Color = c;
        return q;
    }

    static Color Of((int R, int G, int B) c) => Color.FromBytes((byte)c.R, (byte)c.G, (byte)c.B);

    sealed class Script : Behaviour
    {
        public Action<int>? OnEachFrame;
        protected override void OnFrame() => OnEachFrame?.Invoke(Time.Frame);
    }

    [WindowFact]
    public void A_particle_between_two_widgets_is_cut_to_its_panel_and_a_capture_shows_the_screen_blurred()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var shot = Path.Combine(Environment.GetEnvironmentVariable("UI_PIECES_SHOT_DIR") ?? tmp.Path, "pieces.png");
        var title = "ui-pieces-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        ParticleSystem sparks;
        ScreenshotsToRT shots;
        var kept = -1;
        using (var host = new WindowHost(new EngineSettings
        {
            Width = W, Height = H, Title = title, PersistentPath = tmp.Path,
            BuiltinPath = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "builtin"),
        }))
        {
            var ui = new UITestScene();
            ui.UIRoot.ManualHeight = H;
            ui.Camera!.SceneObject.Tag = RenderQueueManage.UICameraTag;
            ui.Camera.ClearColor = Color.Black;

            // Upper left: a panel clipped to 160 × 160 around (-120, 200); a red widget below, a blue one above, and
            // between them (depth 3) particles far larger than the clip.
            var panelObject = new SceneObject("Clipped");
            panelObject.Transform.SetParent(ui.Root.Transform, false);
            var panel = panelObject.Add<UIPanel>();
            panel.Clipping = UIClipping.Hard;
            panel.ClipRegion = new Vector4(-120, 200, 160, 160);
            Quad("Below", panelObject, 1, -120, 200, 300, 300, Of(Red));
            Quad("Above", panelObject, 5, -120, 200, 60, 60, Of(Blue));
            var sparksObject = new SceneObject("Sparks");
            sparksObject.Transform.SetParent(panelObject.Transform, false);
            sparksObject.Transform.LocalPosition = new Vector3(-120, 200, 0);
            sparks = sparksObject.Add<ParticleSystem>();
            sparks.Main.StartSpeed = 0;
            sparks.Main.StartSize = 300;
            sparks.Main.StartLifetime = 100;
            sparks.Shape.Radius = 0.01f;
            sparks.Emission.RateOverTime = 20;
            sparks.Renderer.Material = new Material("Orrin/Unlit Transparent");
            sparksObject.Add<RenderQueueManage>().depth = 3;

            // Upper right: wide black and white stripes, the picture to blur.
            var stripes = new SceneObject("Stripes");
            stripes.Transform.SetParent(ui.Root.Transform, false);
            stripes.Add<UIPanel>();
            for (var i = 0; i < 4; i++) Quad("Stripe" + i, stripes, 0, 40 + i * 48, 250, 24, 200, Color.White);

            // Lower half: a quad showing the capture of the whole screen.
            shots = ui.Camera.SceneObject.Add<ScreenshotsToRT>();
            shots.BlurMaterial = new Material("UI/Screenshot Blur");
            shots.OutputRT = new RenderTexture(shots.TextureWidth, shots.TextureHeight, 0);
            var show = new SceneObject("Shown");
            show.Transform.SetParent(ui.Root.Transform, false);
            show.Transform.LocalPosition = new Vector3(0, -200, 0);
            show.Transform.LocalScale = new Vector3(W, 400, 1);
            show.Add<MeshFilter>().SharedMesh = Mesh.CreateQuad();
            show.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit") { MainTexture = shots.OutputRT };
            show.SetActive(false);

            var script = new SceneObject("script").Add<Script>();
            script.OnEachFrame = f =>
            {
                if (f == 20) EventManager.instance.SendEvent(GameEventType.WINDOW_LIFE_READY_OPEN, null, ["UI/Sample/Full.prefab", true]);
                if (f == 23) show.SetActive(true);
                if (f == 27)
                {
                    kept = shots.TextureStack.Count;
                    Screenshot.Capture(shot);
                }
                if (f == 30) Application.Quit();
            };
            host.Run(maxFrames: 120);
        }
        Assert.True(File.Exists(shot), "no screenshot");
        Assert.Equal(1, kept);
        // The camera went with the window, and its pictures with it.
        Assert.Empty(shots.TextureStack.list);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        // The member: over the red widget inside the clip, under the blue one, and nothing outside the clip.
        var (cx, cy) = Px(-120, 200);
        Pixels.AssertAt(img, Blue, cx, cy, "the upper widget over the particles");
        Pixels.AssertAt(img, White, cx - 55, cy + 55, "the particles over the lower widget, inside the clip");
        Pixels.AssertAt(img, White, cx + 70, cy - 70, "the particles near the clip's corner");
        Pixels.AssertAt(img, (0, 0, 0), cx - 100, cy, "left of the clip, where the particles reach", 20);
        Pixels.AssertAt(img, (0, 0, 0), cx, cy + 100, "above the clip, where the particles reach", 20);

        // The stripes on screen are sharp: almost no grey between black and white.
        static bool Grey((int R, int G, int B) p) => p.R is > 50 and < 205 && Math.Abs(p.R - p.G) < 20 && Math.Abs(p.R - p.B) < 20;
        int sharpGrey = 0, sharpAll = 0;
        var (sx0, sy0) = Px(20, 160);
        var (sx1, sy1) = Px(220, 340);
        for (var y = sy0; y < sy1; y += 2)
            for (var x = sx0; x < sx1; x++, sharpAll++)
                if (Grey(Pixels.AtBottomLeft(img, x, y))) sharpGrey++;
        // The same stripes in the shown capture (the whole screen squeezed to 480 × 400 below): greys all along their edges.
        int blurGrey = 0, blurAll = 0, bright = 0;
        for (var y = sy0 / 2; y < sy1 / 2; y += 1)
            for (var x = sx0; x < sx1; x++, blurAll++)
            {
                var p = Pixels.AtBottomLeft(img, x, y);
                if (Grey(p)) blurGrey++;
                if (p.R > 150) bright++;
            }
        output.WriteLine($"grey share: sharp {sharpGrey / (double)sharpAll:0.000}, blurred {blurGrey / (double)blurAll:0.000}; bright in the capture {bright}");
        Assert.True(sharpGrey < sharpAll * 0.05, "the stripes on screen are not sharp");
        Assert.True(bright > 0, "the capture does not show the stripes");
        Assert.True(blurGrey > blurAll * 0.25, "the capture of the stripes is not blurred");
    }
}
