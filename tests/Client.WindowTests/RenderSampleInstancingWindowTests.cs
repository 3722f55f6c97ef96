/*
 * Draws the same frozen crowd twice, first with instancing and then without, and compares the two
 * pictures and their draw call counts. The work inside the window is a queue of named steps, each
 * with a condition that is polled until true and an action that then runs. The steps hand their
 * results to the checks through captured locals: the two call counts, the front row's screen
 * positions and the two image files. Those checks run only after the window has closed and the
 * script loader and time scale are restored.
 */
using System.Globalization;
using Client.Samples.RenderTech;
using Orrin;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The rendering sample's crowd drawn with instancing in a 1280×720 window: with time stopped the picture is the one
/// drawn with every renderer alone, the soldiers show where they stand, and it takes far fewer draw calls.
/// </summary>
[Collection("Engine")]
public sealed class RenderSampleInstancingWindowTests(ITestOutputHelper output)
{
    const int W = 1280, H = 720;

    [WindowFact]
    public void The_instanced_crowd_draws_the_same_picture_in_far_fewer_calls()
    {
        InProcessSample.PrepareWithoutLogin();
        using var tmp = new TempDir();
        var title = "render-instancing-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var layout = new SampleLayout(W, H);
        string[] shots = [Path.Combine(tmp.Path, "instanced.png"), Path.Combine(tmp.Path, "alone.png")];
        int callsInstanced = 0, callsAlone = 0;
        // Screen points of the front row, filled in the instanced shot's step while the scene is
        // frozen and searched in that picture after the run.
        var feet = new List<(Vector3 Foot, Vector3 Head)>();
        using var x = new X11();
        StepScript script;
        try
        {
            using var host = InProcessSample.OpenWindow(W, H, title, tmp);
            script = InProcessSample.Start(900);
            script.EnqueueMainWindow();
            var button = layout.Find("SampleMainWindow", "RenderBtn").Centre;
            var (px, py) = layout.Pixel(button.x, button.y);
            script.EnqueueClick(x, title, px, py, H, "the render button");
            var settled = 0;
            script.Steps.Enqueue(("scene up", () => RenderSample.Current is { Crowd.Count: > 0 }, () => { }));
            // Still: time stopped, and the fountain (on unscaled time) and the frame-rate overlay out of the picture.
            script.Steps.Enqueue(("scene settled", () => ++settled > 20, () =>
            {
                var s = RenderSample.Current!;
                Time.Scale = 0;
                s.Fountain!.SceneObject.SetActive(false);
                s.SceneObject.Get<RenderSampleDriver>()!.Enabled = false;
            }));
            var still = 0;
            // Waits a few polls after the freeze, so that the call count and the picture come from
            // frames drawn with the scene already still.
            script.Steps.Enqueue(("instanced shot", () => ++still > 3, () =>
            {
                callsInstanced = host.SceneDrawCalls;
                var s = RenderSample.Current!;
                for (var i = 0; i < RenderSample.CrowdColumns; i++)
                {
                    // Takes the first CrowdColumns entries as the front row; the head point is 1.8
                    // units above the soldier's position.
                    var p = s.Crowd[i].Transform.Position;
                    feet.Add((s.Camera!.WorldToScreen(p), s.Camera.WorldToScreen(p + new Vector3(0, 1.8f, 0))));
                }
                Screenshot.Capture(shots[0]);
            }));
            // Instancing stays on until the first file exists, so the switch can't change the
            // picture still being saved.
            script.Steps.Enqueue(("instancing off", () => File.Exists(shots[0]), () => host.Instancing = false));
            var alone = 0;
            script.Steps.Enqueue(("alone shot", () => ++alone > 3, () =>
            {
                callsAlone = host.SceneDrawCalls;
                Screenshot.Capture(shots[1]);
            }));
            script.Steps.Enqueue(("saved", () => File.Exists(shots[1]), () => host.Instancing = true));
            host.Run();
        }
        finally
        {
            InProcessSample.Finish();
            Time.Scale = 1;
        }
        output.WriteLine(string.Join("\n", script.Done));
        // Checked before the images are opened, since a step that timed out may have left no file
        // to read.
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        output.WriteLine($"draw calls: {callsInstanced} instanced, {callsAlone} alone");
        // This floor gives the ratio below its meaning: a crowd that was mostly missing would also
        // need few calls. At exactly 600 calls alone, the instanced count may be 59 at most.
        Assert.True(callsAlone >= 600, $"only {callsAlone} calls with every renderer alone: the crowd is not all drawn");
        Assert.True(callsInstanced * 10 < callsAlone, $"{callsInstanced} instanced calls against {callsAlone} alone");

        var a = ImageResult.FromMemory(File.ReadAllBytes(shots[0]), ColorComponents.RedGreenBlueAlpha);
        var b = ImageResult.FromMemory(File.ReadAllBytes(shots[1]), ColorComponents.RedGreenBlueAlpha);
        int differ = 0, tabard = 0;
        for (var i = 0; i < a.Data.Length; i += 4)
        {
            // Both images have the window's size, so one index addresses the same pixel in each.
            // Alpha is left out, and a summed difference of up to 6 counts as equal.
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 6) differ++;
            if (RenderSampleWindowTests.IsTabard((a.Data[i], a.Data[i + 1], a.Data[i + 2]))) tabard++;
        }
        output.WriteLine($"{differ} pixels differ, {tabard} tabard pixels");
        Assert.True(tabard > 5000, $"the instanced crowd shows in only {tabard} pixels");
        // Integer division gives 921,600 / 1000 = 921, so at most 920 pixels may differ.
        Assert.True(differ < W * H / 1000, $"{differ} pixels differ between the instanced and the plain picture");

        // The front row: each soldier's tabard shows between its feet and its head.
        var shown = feet.Count(f =>
        {
            // Searches a strip 21 pixels wide from the feet up to the head; five tabard pixels are
            // enough to call the soldier visible.
            var n = 0;
            for (var y = (int)f.Foot.y; y <= (int)f.Head.y; y++)
                for (var dx = -10; dx <= 10; dx++)
                    if (RenderSampleWindowTests.IsTabard(Pixels.AtBottomLeft(a, f.Foot.x + dx, y))) n++;
            return n >= 5;
        });
        output.WriteLine($"{shown} of {feet.Count} front soldiers show");
        // A quarter of the row may be missing; the division rounds down, so a row of 10 would need
        // 7.
        Assert.True(shown >= feet.Count * 3 / 4, $"only {shown} of {feet.Count} front-row soldiers show where they stand");
    }
}
