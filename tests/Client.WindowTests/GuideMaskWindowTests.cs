/*
 * Builds a green page with a button area and lays a guide mask with a hole over it, then checks
 * both what is drawn and what a press would hit. A per-frame callback sets the hole, later casts
 * rays at five points and requests a screenshot, and finally quits the host. The hits and the
 * picture are compared after the window has closed. All expected positions follow from the hole's
 * place and size, so a change to either must be carried through to the points below.
 */
using System.Globalization;
using Client.UI;
using Orrin;
using Orrin.Physics;
using Orrin.Raylib;
using Orrin.Rendering;
using Orrin.UI;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>In a real window: the guide mask darkens the whole screen but its hole, where the button below shows unchanged.</summary>
[Collection("Engine")]
public sealed class GuideMaskWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    static readonly (int R, int G, int B) Green = (60, 200, 90);

    sealed class Script : Behaviour
    {
        public Action<int>? OnEachFrame;
        protected override void OnFrame() => OnEachFrame?.Invoke(Time.Frame);
    }

    [WindowFact]
    public void The_mask_darkens_everything_but_its_hole_and_only_a_press_in_the_hole_reaches_the_button()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "mask.png");
        var title = "guide-mask-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var hits = new List<string?>();
        using (var host = new WindowHost(new EngineSettings
        {
            Width = W, Height = H, Title = title, PersistentPath = tmp.Path,
            BuiltinPath = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "builtin"),
        }))
        {
            var ui = new UITestScene();
            // A root height equal to the window's height makes one root unit one pixel, which the
            // pixel positions in this test rely on.
            ui.UIRoot.ManualHeight = H;
            ui.Camera!.SceneObject.Tag = RenderQueueManage.UICameraTag;

            // A green page with a button in it, at root (0, 100): one unit is one pixel, root (0, 0) is (240, 400).
            var page = new SceneObject("Page");
            page.Transform.SetParent(ui.Root.Transform, false);
            page.Add<UIPanel>().Depth = 1;
            var bg = new SceneObject("Bg");
            bg.Transform.SetParent(page.Transform, false);
            var fill = bg.Add<UITextureWidget>();
            fill.MainTexture = Texture2D.White;
            fill.Width = W;
            fill.Height = H;
            fill.Color = Color.FromBytes((byte)Green.R, (byte)Green.G, (byte)Green.B);
            var button = new SceneObject("Button");
            button.Transform.SetParent(page.Transform, false);
            button.Transform.LocalPosition = new Vector3(0, 100, 0);
            // The button has a collider but no widget, so it draws nothing: only the raycasts find
            // it, and the picture shows plain green in the hole.
            button.Add<BoxCollider>().Size = new Vector3(200, 80, 1);

            // The guide layer above it: a mask framing the button with a 200 × 80 hole.
            var guide = new SceneObject("Guide");
            guide.Transform.SetParent(ui.Root.Transform, false);
            guide.Add<UIPanel>().Depth = 10;
            var maskObject = new SceneObject("GuideMask");
            maskObject.Transform.SetParent(guide.Transform, false);
            maskObject.Add<MeshFilter>();
            // Black at 75 % opacity leaves a quarter of the colour below it.
            maskObject.Add<MeshRenderer>().SharedMaterial = new Material("Orrin/Unlit Transparent") { Color = new Color(0, 0, 0, 0.75f) };
            var mask = maskObject.Add<GuideMask>();
            mask.width = 200;
            mask.height = 80;
            maskObject.Add<RenderQueueManage>().depth = 100;
            var script = new SceneObject("script").Add<Script>();
            script.OnEachFrame = f =>
            {
                // The hole's centre, root (0, 100), is pixel (240, 500), so the hole spans x 140
                // to 340 and y 460 to 540.
                if (f == 3) mask.SetPosAndSize(0, 100, 200, 80);
                if (f == 10)
                {
                    // The first two points lie in the hole; the others lie above it (560 over
                    // 540), left of it (100 under 140) and below it (300 under 460). The list of
                    // hits keeps this order.
                    foreach (var (x, y) in new[] { (240f, 500f), (330f, 530f), (240f, 560f), (100f, 500f), (240f, 300f) })
                        hits.Add(UICamera.Raycast(new Vector2(x, y), out _)?.Name);
                    Screenshot.Capture(shot);
                }
                // Quitting four frames after the request leaves time for the screenshot to be
                // saved; the limit of 120 frames ends the run if this is not reached.
                if (f == 14) Application.Quit();
            };
            host.Run(maxFrames: 120);
        }
        Assert.True(File.Exists(shot), "no screenshot");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        output.WriteLine("hits: " + string.Join(", ", hits));
        // A quarter of (60, 200, 90) with the fractions cut off: (15, 50, 22).
        var dark = ((int)(Green.R * 0.25f), (int)(Green.G * 0.25f), (int)(Green.B * 0.25f));
        // The hole: the page unchanged; around it and far from it, the page darkened.
        Pixels.AssertAt(img, Green, 240, 500, "the middle of the hole");
        // Five pixels inside the hole's right and top edges, at 340 and 540; the two dark points
        // that follow lie ten pixels outside them, so a shifted or wrongly sized hole fails.
        Pixels.AssertAt(img, Green, 335, 535, "inside the hole's top right corner");
        Pixels.AssertAt(img, dark, 240, 550, "just above the hole", 20);
        Pixels.AssertAt(img, dark, 350, 500, "just right of the hole", 20);
        Pixels.AssertAt(img, dark, 240, 100, "far below the hole", 20);
        Assert.Equal(["Button", "Button", "MaskTop", "MaskLeft", "MaskBottom"], hits);
    }
}
