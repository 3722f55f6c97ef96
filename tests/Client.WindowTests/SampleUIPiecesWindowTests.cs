using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The UI pieces sample in a real window of this process, reached from the main window's "界面示例" button clicked
/// through the X server: a full-screen window over a blurred picture with particles cut to its scroll view, then its
/// guide, whose mask lets a press through only on the framed button.
/// </summary>
[Collection("Engine")]
public sealed class SampleUIPiecesWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const string Main = "SampleMainWindow", Pieces = "SampleUIPiecesWindow";
    const string PiecesPath = "UI/Sample/SampleUIPiecesWindow.prefab", GuidePath = "UI/Sample/SampleGuideWindow.prefab";

    /// <summary>The sample's glow: warm yellow, brighter in red and green than in blue.</summary>
    static bool IsSpark((int R, int G, int B) p) => p.R > 150 && p.G > 120 && p.B < 110 && p.R - p.B > 90;

    [WindowFact]
    public void The_sample_shows_particles_cut_to_its_scroll_view_over_a_blurred_screen_and_a_guide_mask_over_its_button()
    {
        InProcessSample.PrepareWithoutLogin();
        using var tmp = new TempDir();
        var title = "sample-ui-pieces-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var dir = Environment.GetEnvironmentVariable("UI_PIECES_SHOT_DIR") ?? tmp.Path;
        string[] shots = [Path.Combine(dir, "sample-pieces.png"), Path.Combine(dir, "sample-guide.png"), Path.Combine(dir, "sample-after.png")];
        var layout = new SampleLayout(W, H);
        var facts = new List<string>();
        using var x = new X11();
        StepScript script;
        try
        {
            using var host = InProcessSample.OpenWindow(W, H, title, tmp);
            script = InProcessSample.Start(900);
            var frames = 0;
            void Click(string name, string window, Func<bool> done)
            {
                var c = layout.Find(window, name).Centre;
                var (px, py) = layout.Pixel(c.x, c.y);
                script.EnqueueClick(x, title, px, py, H, name);
                script.Steps.Enqueue(("after " + name, done, () => frames = 0));
            }
            script.Steps.Enqueue(("main window", StepScript.MainWindowShown, () => { }));
            script.Steps.Enqueue(("settle", () => ++frames > 5, () => { }));
            Click("UIPiecesBtn", Main, () => WinsManager.instance.isWindowShowing(PiecesPath));
            // The glow needs a second or two to fill its panel.
            script.Steps.Enqueue(("glowing", () => ++frames > 60, () =>
            {
                facts.Add("background " + (LayerManager.SCREENSHOOT_BG?.ActiveSelf == true));
                var shotsOf = SceneObject.Find("UI Root/Camera")?.Get<ScreenshotsToRT>();
                facts.Add("kept " + string.Join(",", shotsOf?.TextureStack.list.Select(e => e.textureName) ?? []));
                Screenshot.Capture(shots[0]);
            }));
            script.Steps.Enqueue(("saved", () => File.Exists(shots[0]), () => frames = 0));
            Click("GuideBtn", Pieces, () => WinsManager.instance.isWindowShowing(GuidePath) && ++frames > 10);
            script.Steps.Enqueue(("mask shown", () => true, () =>
            {
                var m = WinsManager.instance.GetWin(GuidePath)?.getChild("Mask");
                var r = m?.Get<MeshRenderer>();
                var cam = SceneObject.Find("UI Root/Camera")?.Get<Camera>();
                facts.Add($"mask layer {m?.Layer} active {m?.ActiveInTree} renderer {r?.IsRunning} visible {r?.IsVisible} queue {r?.SharedMaterial?.RenderQueue} verts {m?.Get<MeshFilter>()?.SharedMesh?.VertexCount} pos {m?.Transform.Position} scale {m?.Transform.WorldScale} cam mask {cam?.LayerMask}");
                Screenshot.Capture(shots[1]);
            }));
            script.Steps.Enqueue(("saved again", () => File.Exists(shots[1]), () => frames = 0));
            // A press on the dark frame (over the restart button) reaches nothing; one in the hole ends the guide.
            Click("RestartBtn", Main, () => ++frames > 10);
            script.Steps.Enqueue(("still guided", () => true, () => facts.Add("guide after frame press " + WinsManager.instance.isWindowShowing(GuidePath))));
            Click("UIPiecesBtn", Main, () => !WinsManager.instance.isWindowShowing(GuidePath));
            script.Steps.Enqueue(("unguided", () => ++frames > 10, () => Screenshot.Capture(shots[2])));
            script.Steps.Enqueue(("saved after", () => File.Exists(shots[2]), () => { }));
            host.Run();
        }
        finally
        {
            InProcessSample.Finish();
        }
        output.WriteLine(string.Join("\n", script.Done));
        output.WriteLine(string.Join("\n", facts));
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        Assert.Contains("background True", facts);
        Assert.Contains(facts, f => f.StartsWith("kept", StringComparison.Ordinal) && f.Contains(PiecesPath, StringComparison.Ordinal));
        Assert.Contains("guide after frame press True", facts);

        var pieces = ImageResult.FromMemory(File.ReadAllBytes(shots[0]), ColorComponents.RedGreenBlueAlpha);
        // The scroll view's clip: 440 × 320 around (0, 60). The glow shows inside it, over the back widget, and never outside.
        var clip = new Vector4(-220, -100, 220, 220);
        var inside = layout.Count(pieces, clip, IsSpark);
        var frame = layout.RectOf(Pieces, "Frame");
        var outside = layout.Count(pieces, new Vector4(frame.x, clip.w + 4, frame.z, clip.w + 120), IsSpark)
            + layout.Count(pieces, new Vector4(frame.x, clip.y - 100, frame.z, clip.y - 4), IsSpark);
        output.WriteLine($"glow pixels: {inside} inside the clip, {outside} outside");
        Assert.True(inside > 500, "the glow does not show in its scroll view");
        Assert.Equal(0, outside);
        // The front widget stays over the glow.
        var front = layout.ColorOf(Pieces, "Front");
        Assert.True(SampleLayout.Distance(layout.At(pieces, 100f, 60f), front) <= 20, "the front widget does not cover the glow");

        // During and after the guide: the hole over the "界面示例" button shows what lies there unchanged (whatever
        // window covers the button), the frame elsewhere darkens it.
        var before = ImageResult.FromMemory(File.ReadAllBytes(shots[2]), ColorComponents.RedGreenBlueAlpha);
        var guide = ImageResult.FromMemory(File.ReadAllBytes(shots[1]), ColorComponents.RedGreenBlueAlpha);
        var hole = layout.Find(Main, "UIPiecesBtn").Centre;
        var restartAt = layout.Find(Main, "RestartBtn").Centre;
        var (inHole, inHoleBefore) = (layout.At(guide, hole.x + 60, hole.y), layout.At(before, hole.x + 60, hole.y));
        var (underFrame, frameBefore) = (layout.At(guide, restartAt.x, restartAt.y + 25), layout.At(before, restartAt.x, restartAt.y + 25));
        output.WriteLine($"hole {inHole} (after the guide {inHoleBefore}); frame over the restart button {underFrame} (after {frameBefore})");
        Assert.True(SampleLayout.Distance(inHole, inHoleBefore) <= 20, "the hole does not show the framed place as it is");
        var darkened = ((int)(frameBefore.R * 0.3f), (int)(frameBefore.G * 0.3f), (int)(frameBefore.B * 0.3f));
        Assert.True(SampleLayout.Distance(frameBefore, (0, 0, 0)) > 150, "the restart button is not where it is expected");
        Assert.True(SampleLayout.Distance(underFrame, darkened) <= 30, "the frame does not darken the rest of the screen");

        // The hole lies over the button, and the hint over none of the main window's buttons, drawn over the frame.
        var mask = layout.Find("SampleGuideWindow", "Mask").Fields;
        Assert.Equal((hole.x, hole.y), (mask["x"]!.GetValue<float>(), mask["y"]!.GetValue<float>()));
        var hint = layout.RectOf("SampleGuideWindow", "Hint");
        foreach (var button in new[] { "SceneBtn", "RenderBtn", "ShootBtn", "SiegeBtn", "WorldMapBtn", "CityBtn", "WindowsBtn", "UIPiecesBtn",
                     "WidgetsBtn", "SoundBtn", "CopyBtn", "RestartBtn", "CloseSamplesBtn" })
        {
            var b = layout.Find(Main, button).Centre;
            var overlaps = hint.x < b.x + 100 && hint.z > b.x - 100 && hint.y < b.y + 40 && hint.w > b.y - 40;
            Assert.False(overlaps, "the guide's hint lies over " + button);
        }
        var hintColor = layout.ColorOf("SampleGuideWindow", "Hint");
        var hintPixels = layout.Count(guide, hint, p => SampleLayout.Distance(p, hintColor) <= 60);
        output.WriteLine($"hint pixels {hintPixels}");
        Assert.True(hintPixels > 150, $"only {hintPixels} pixels of the hint's colour: it is not drawn over the frame");
    }
}
