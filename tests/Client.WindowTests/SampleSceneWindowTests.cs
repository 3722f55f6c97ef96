using System.Globalization;
using Client.Samples.Scene;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Animation;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The sample scene in a real window of this process, reached from the main window's scene button clicked through
/// the X server: it covers the windows, and its figure sways between two screenshots.
/// </summary>
[Collection("Engine")]
public sealed class SampleSceneWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const string Template = "SampleMainWindow";


    /// <summary>The figure's clip time, or −1 before the scene is up.</summary>
    static float SwayTime() => SampleScene.Current?.Figure?.Get<AnimationPlayer>()?["Sway"] is { } s ? s.ClipTime : -1;

    /// <summary>The figure's world bounds on the screen: min x, min y, max x, max y in pixels from the bottom left.</summary>
    static (float X0, float Y0, float X1, float Y1) FigureOnScreen()
    {
        var scene = SampleScene.Current!;
        var b = scene.Figure!.Bounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = b.center + Vector3.Scale(b.extents, new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
            var s = scene.Camera!.WorldToScreen(corner);
            x0 = MathF.Min(x0, s.x); y0 = MathF.Min(y0, s.y); x1 = MathF.Max(x1, s.x); y1 = MathF.Max(y1, s.y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>The lit figure's red: bright red over little green and blue (nothing else in the scene is).</summary>
    static bool IsFigure((int R, int G, int B) p) => p.R > 110 && p.G < 80 && p.B < 80;

    [WindowFact]
    public void The_scene_button_opens_the_sample_scene_and_its_figure_moves_between_two_screenshots()
    {
        // The app makes the sample game's components known before it starts; so does this test.
        InProcessSample.PrepareWithoutLogin();
        using var tmp = new TempDir();
        var title = "sample-scene-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string[] shots = [Path.Combine(tmp.Path, "lean.png"), Path.Combine(tmp.Path, "other.png")];
        var figure = new (float X0, float Y0, float X1, float Y1)[2];
        var frameMs = new List<double>();
        var layout = new SampleLayout(W, H);
        using var x = new X11();
        StepScript script;
        try
        {
            using var host = InProcessSample.OpenWindow(W, H, title, tmp);
            script = InProcessSample.Start(900);
            script.EnqueueMainWindow();
            var button = layout.Find(Template, "SceneBtn").Centre;
            var (px, py) = layout.Pixel(button.x, button.y);
            script.EnqueueClick(x, title, px, py, H, "the scene button");
            // Frame times once the scene runs, for the log: the window's pace with the scene in it.
            var timed = 0;
            var settled = 0;
            script.Steps.Enqueue(("scene up", () => SampleScene.Current is not null && SwayTime() >= 0, () => { }));
            script.Steps.Enqueue(("scene settled", () => ++settled > 30, () => { }));
            script.Steps.Enqueue(("timed frames", () => { frameMs.Add(Time.UnscaledDelta * 1000.0); return ++timed >= 60; }, () => { }));
            // Leaning one way (a quarter into the clip), then the other (three quarters).
            script.Steps.Enqueue(("leaning", () => SwayTime() is > 0.45f and < 0.7f, () => { figure[0] = FigureOnScreen(); Screenshot.Capture(shots[0]); }));
            script.Steps.Enqueue(("leaning the other way", () => SwayTime() is > 1.45f and < 1.7f, () => { figure[1] = FigureOnScreen(); Screenshot.Capture(shots[1]); }));
            script.Steps.Enqueue(("saved", () => File.Exists(shots[1]), () => { }));
            host.Run();
        }
        finally
        {
            InProcessSample.Finish();
        }
        output.WriteLine(string.Join("\n", script.Done));
        if (frameMs.Count > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sample scene: mean frame {frameMs.Average():0.0} ms over {frameMs.Count} frames (max {frameMs.Max():0.0})"));
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));

        var images = shots.Select(s => ImageResult.FromMemory(File.ReadAllBytes(s), ColorComponents.RedGreenBlueAlpha)).ToArray();
        // Both shots' figure boxes together, a few pixels wider for the frame between the box and the drawing.
        var area = (X0: (int)MathF.Max(0, MathF.Min(figure[0].X0, figure[1].X0) - 6), Y0: (int)MathF.Max(0, MathF.Min(figure[0].Y0, figure[1].Y0) - 6),
            X1: (int)MathF.Min(W - 1, MathF.Max(figure[0].X1, figure[1].X1) + 6), Y1: (int)MathF.Min(H - 1, MathF.Max(figure[0].Y1, figure[1].Y1) + 6));
        output.WriteLine($"figure boxes {figure[0]} and {figure[1]}; area {area}");
        int inArea = 0, redA = 0, redB = 0, changed = 0, redOutside = 0;
        for (var py = 0; py < H; py++)
            for (var px = 0; px < W; px++)
            {
                var a = IsFigure(Pixels.AtBottomLeft(images[0], px, py));
                var b = IsFigure(Pixels.AtBottomLeft(images[1], px, py));
                var inside = px >= area.X0 && px <= area.X1 && py >= area.Y0 && py <= area.Y1;
                if (!inside) { if (a || b) redOutside++; continue; }
                inArea++;
                if (a) redA++;
                if (b) redB++;
                if (a != b) changed++;
            }
        output.WriteLine($"figure pixels {redA} then {redB} of {inArea} in its area, {changed} changed, {redOutside} red outside");
        Assert.True(redA > 200 && redB > 200, $"the figure shows in too few pixels: {redA} and {redB}");
        Assert.True(changed > (redA + redB) / 4, $"only {changed} figure pixels changed between the two leans");
        Assert.Equal(0, redOutside);
        // The scene's camera covers the main window: none of its background shows.
        foreach (var img in images) Assert.True(Pixels.Share(img, (31, 51, 41)) < 0.001, "the main window shows through the scene");
    }
}
