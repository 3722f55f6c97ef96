/*
 * Opens the world map in a real window, drags it as a user would, and checks by camera position
 * and by pixels that the tiles went along. The test queues steps of a name, a condition and an
 * action; the conditions hold each action back until the app has seen the input before it. Pointer
 * and button go out through X, while Input and WorldMapScene are read to see them arrive.
 * Screenshots from before the press and after the release are compared once the run has ended.
 */
using Client.Samples.WorldMap;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The world map in a real window, opened from the main window's button: its diamond tiles show, and a drag through
/// the X server moves them with the pointer.
/// </summary>
[Collection("Engine")]
public sealed class WorldMapWindowTests(ITestOutputHelper output)
{
    const int W = MapCityWindowRun.W, H = MapCityWindowRun.H;
    /// <summary>
    /// Pixels dragged to the right, centred on the window. Six equal moves of 20 make it up, so
    /// keep it divisible by 6 and by 2.
    /// </summary>
    const int Drag = 120;

    /// <summary>A terrain pixel: near one of the atlas's four terrain colours (with the fog's light veil over it).</summary>
    static bool IsTerrain((int R, int G, int B) p) =>
        (p.G > p.R + 40 && p.G > p.B + 40) || (p.B > p.R + 60 && p.B > p.G + 30) || (p.R > 170 && p.G > 150 && p.B < 150 && p.R > p.B + 50);

    [WindowFact]
    public void The_map_button_opens_the_world_map_whose_tiles_follow_a_drag()
    {
        using var tmp = new TempDir();
        string[] shots = [Path.Combine(tmp.Path, "before.png"), Path.Combine(tmp.Path, "after.png")];
        var run = new MapCityWindowRun();
        Vector3 camBefore = default, camAfter = default;
        run.Run(tmp.Path, "WorldMapBtn", s => new WindowHost(s), (script, x, win) =>
        {
            var settled = 0;
            // The count starts only once the camera exists, since && stops early; more than 40
            // further checks must then pass.
            script.Steps.Enqueue(("map up", () => WorldMapScene.Current?.Camera is not null && ++settled > 40, () => { }));
            script.Steps.Enqueue(("before", () => true, () => { camBefore = WorldMapScene.Current!.Camera!.Transform.Position; Screenshot.Capture(shots[0]); }));
            script.Steps.Enqueue(("saved before", () => File.Exists(shots[0]), () => x.MovePointer(win(), W / 2 - Drag / 2, H / 2)));
            // X counts rows from the top and Input from the bottom, so H / 2 sent is read back as
            // H - H / 2.
            script.Steps.Enqueue(("press", () => Input.PointerPosition == new Vector2(W / 2 - Drag / 2, H - H / 2), () => x.Button(1, true)));
            for (var i = 1; i <= 6; i++)
            {
                var to = W / 2 - Drag / 2 + Drag * i / 6;
                // Declared inside the loop so that each queued step captures its own counter.
                var frames = 0;
                script.Steps.Enqueue(("drag " + i, () => Input.IsButtonDown(0) && ++frames > 2, () => x.MovePointer(win(), to, H / 2)));
            }
            var held = 0;
            // The last move ends at W / 2 - 60 + 120, the W / 2 + 60 awaited here before the
            // button is let go.
            script.Steps.Enqueue(("release", () => Input.PointerPosition.x == W / 2 + Drag / 2 && ++held > 3, () => x.Button(1, false)));
            var after = 0;
            script.Steps.Enqueue(("after", () => !Input.IsButtonDown(0) && ++after > 10, () => { camAfter = WorldMapScene.Current!.Camera!.Transform.Position; Screenshot.Capture(shots[1]); }));
            script.Steps.Enqueue(("saved after", () => File.Exists(shots[1]), () => { }));
        });
        output.WriteLine(string.Join("\n", run.Done));
        Assert.DoesNotContain(run.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        output.WriteLine($"camera {camBefore} -> {camAfter}");
        Assert.True(camAfter.x < camBefore.x - 0.5f, "the drag to the right did not move the camera left");

        var a = MapCityWindowRun.Load(shots[0]);
        var b = MapCityWindowRun.Load(shots[1]);
        int terrain = 0, total = 0;
        for (var y = 0; y < H; y += 2)
            for (var px = 0; px < W; px += 2) { total++; if (IsTerrain(Pixels.AtBottomLeft(a, px, y))) terrain++; }
        output.WriteLine($"terrain pixels {terrain} of {total}");
        Assert.True(terrain > total / 2, "the map's tiles cover too little of the window");

        // What stood at x stands at x + the drag afterwards (most pixels; fires, flags and fog patches move on their own).
        double Match(int shift)
        {
            int same = 0, n = 0;
            for (var y = 40; y < H - 40; y += 3)
                for (var px = 20; px + shift < W - 20 && px < W - 20; px += 3)
                {
                    n++;
                    if (SampleLayout.Distance(Pixels.AtBottomLeft(a, px, y), Pixels.AtBottomLeft(b, px + shift, y)) < 24) same++;
                }
            return (double)same / n;
        }
        // Tries shifts from 108 to 132 pixels and keeps the best, which tolerates a picture up to
        // 12 pixels off the drag.
        var shifted = Enumerable.Range(Drag - 12, 25).Max(Match);
        var still = Match(0);
        output.WriteLine($"match shifted by the drag {shifted:0.000}, unshifted {still:0.000}");
        Assert.True(shifted > 0.85, "the picture after the drag is not the one before shifted by the drag");
        // A plain picture would match at almost any shift, so the shifted match must also beat the
        // unshifted one clearly.
        Assert.True(shifted > still + 0.1, "the tiles did not move with the drag");
    }
}
