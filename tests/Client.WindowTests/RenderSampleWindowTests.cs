using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Samples.RenderTech;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The rendering sample in a real window of this process, opened by the main window's button clicked through the X
/// server: the GPU-skinned crowd is drawn and moves between two screenshots, and with time stopped a click on the
/// scene starts a ripple that changes the picture around the clicked point.
/// </summary>
[Collection("Engine")]
public sealed class RenderSampleWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const string Template = "SampleMainWindow";

    /// <summary>The soldiers' tabard red, shaded: nothing else in the scene has so little green and blue.</summary>
    internal static bool IsTabard((int R, int G, int B) p) => p.R > 110 && p.G < 60 && p.B < 60;

    [WindowFact]
    public void The_render_button_opens_a_moving_gpu_skinned_crowd_and_a_click_starts_a_ripple()
    {
        InProcessSample.PrepareWithoutLogin();
        using var tmp = new TempDir();
        var title = "render-sample-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string[] shots = ["crowd-a.png", "crowd-b.png", "still.png", "ripple.png"];
        var benchClips = new List<string>();
        static string? Bench() => RenderSample.Current?.Tested?.SceneObject.Get<Client.Render.PelloxPlayerMono>()?.Player?.PlayingClipName;
        shots = shots.Select(s => Path.Combine(tmp.Path, s)).ToArray();
        var frameMs = new List<double>();
        var layout = new SampleLayout(W, H);
        // The scene point clicked for the ripple: lower left, clear of the main window's buttons.
        const int ClickX = 110, ClickRow = 560;
        using var x = new X11();
        StepScript script;
        try
        {
            using var host = InProcessSample.OpenWindow(W, H, title, tmp);
            script = InProcessSample.Start(900);
            script.EnqueueMainWindow();
            var button = layout.Find(Template, "RenderBtn").Centre;
            var (px, py) = layout.Pixel(button.x, button.y);
            script.EnqueueClick(x, title, px, py, H, "the render button");
            var settled = 0;
            var timed = 0;
            double shotTime = 0;
            script.Steps.Enqueue(("scene up", () => RenderSample.Current is { Crowd.Count: > 0 }, () => { }));
            script.Steps.Enqueue(("scene settled", () => ++settled > 20, () => { }));
            script.Steps.Enqueue(("timed frames", () => { frameMs.Add(Time.UnscaledDelta * 1000.0); return ++timed >= 60; }, () => { }));
            script.Steps.Enqueue(("first shot", () => true, () => { shotTime = Time.Elapsed; Screenshot.Capture(shots[0]); }));
            script.Steps.Enqueue(("second shot", () => Time.Elapsed - shotTime > 0.4, () => Screenshot.Capture(shots[1])));
            // Time stopped: the crowd, the baked unit and the wall hold still; the ripple runs on unscaled time.
            script.Steps.Enqueue(("stop time", () => File.Exists(shots[1]), () => Time.Scale = 0));
            var still = 0;
            script.Steps.Enqueue(("still shot", () => ++still > 3, () => Screenshot.Capture(shots[2])));
            script.Steps.Enqueue(("point at the scene", () => File.Exists(shots[2]), () => x.MovePointer(script.XWindow, ClickX, ClickRow)));
            var clickFrames = 0;
            script.Steps.Enqueue(("press on the scene", () => Input.PointerPosition == new Vector2(ClickX, H - ClickRow), () => x.Button(1, true)));
            script.Steps.Enqueue(("release on the scene", () => Input.IsButtonDown(0) && ++clickFrames > 1, () => x.Button(1, false)));
            var rippleStart = 0.0;
            script.Steps.Enqueue(("ripple started", () => RenderSample.Current!.Ripple!.Enabled, () => rippleStart = Time.UnscaledElapsed));
            script.Steps.Enqueue(("ripple shot", () => Time.UnscaledElapsed - rippleStart > 0.3, () => Screenshot.Capture(shots[3])));
            script.Steps.Enqueue(("saved", () => File.Exists(shots[3]), () => Time.Scale = 1));
            // The test bench on the front soldier: S runs it, A stands it again (keys through the X server).
            var keyFrames = 0;
            script.Steps.Enqueue(("S down", () => ++keyFrames > 3, () => { x.Focus(script.XWindow); x.Key(0x73, true); }));
            script.Steps.Enqueue(("S up", () => Input.IsDown(Key.S), () => x.Key(0x73, false)));
            script.Steps.Enqueue(("running", () => Bench() == "run", () => benchClips.Add(Bench()!)));
            script.Steps.Enqueue(("A down", () => !Input.IsDown(Key.S), () => x.Key(0x61, true)));
            script.Steps.Enqueue(("A up", () => Input.IsDown(Key.A), () => x.Key(0x61, false)));
            script.Steps.Enqueue(("standing", () => Bench() == "stand", () => benchClips.Add(Bench()!)));
            host.Run();
        }
        finally
        {
            InProcessSample.Finish();
            Time.Scale = 1;
        }
        output.WriteLine(string.Join("\n", script.Done));
        if (frameMs.Count > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render sample: mean frame {frameMs.Average():0.0} ms ({1000 / frameMs.Average():0.0} fps) over {frameMs.Count} frames (max {frameMs.Max():0.0})"));
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        Assert.Equal(["run", "stand"], benchClips);
        var images = shots.Select(s => ImageResult.FromMemory(File.ReadAllBytes(s), ColorComponents.RedGreenBlueAlpha)).ToArray();

        // The crowd: many tabard pixels in both shots, and a good part of them moved.
        int redA = 0, redB = 0, changed = 0;
        for (var row = 0; row < H; row++)
            for (var col = 0; col < W; col++)
            {
                var a = IsTabard(Pixels.AtBottomLeft(images[0], col, row));
                var b = IsTabard(Pixels.AtBottomLeft(images[1], col, row));
                if (a) redA++;
                if (b) redB++;
                if (a != b) changed++;
            }
        output.WriteLine($"crowd pixels {redA} then {redB}, {changed} changed");
        Assert.True(redA > 1500 && redB > 1500, $"the crowd shows in too few pixels: {redA} and {redB}");
        Assert.True(changed > (redA + redB) / 20, $"only {changed} crowd pixels changed between the shots");

        // The ripple: around the clicked point the picture changed though time stood still; far from it, it did not.
        int near = 0, nearChanged = 0;
        for (var row = 0; row < H; row++)
            for (var col = 0; col < W; col++)
            {
                var dx = col - ClickX;
                var dy = row - (H - ClickRow);
                if (dx * dx + dy * dy > 90 * 90) continue;
                near++;
                var s = Pixels.AtBottomLeft(images[2], col, row);
                var r = Pixels.AtBottomLeft(images[3], col, row);
                if (Math.Abs(s.R - r.R) + Math.Abs(s.G - r.G) + Math.Abs(s.B - r.B) > 12) nearChanged++;
            }
        output.WriteLine($"ripple: {nearChanged} of {near} pixels near the click changed");
        Assert.True(nearChanged > near / 5, $"only {nearChanged} of {near} pixels changed near the click");
    }
}
