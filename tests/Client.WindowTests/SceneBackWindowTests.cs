using Orrin.Rendering;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// Each sample scene opened from the main window's button and left again, ten times after a first visit, in turn by
/// the back button and by Escape: what the scene built, its scene file's bundle and its timers go with it, so the live
/// scene objects, open bundles and timers are back where they were and memory has not grown. The walk runs in a
/// new WindowHost of this process.
/// </summary>
[Collection("Engine")]
public sealed class SceneBackWindowTests(ITestOutputHelper output)
{
    const int Visits = 10;
    // Managed and Lua heaps after a full collection still move a little (caches of text, pooled buffers).
    const long ManagedSlack = 4 << 20, LuaSlack = 512 << 10;

    [WindowFact]
    public void Opening_and_leaving_each_scene_ten_times_leaves_objects_bundles_timers_and_memory_where_they_were()
    {
        using var tmp = new TempDir();
        var walk = new SampleWalk();
        var before = new Dictionary<string, SampleWalk.Footprint>();
        var after = new Dictionary<string, SampleWalk.Footprint>();
        var done = walk.Run(tmp.Path, w =>
        {
            foreach (var place in SampleWalk.ScenePlaces)
                for (var i = 0; i <= Visits; i++)
                {
                    var visit = i;
                    w.Open(place, 10, () => { if (visit == 0) Screenshot.Capture(Path.Combine(tmp.Path, place.Scene + ".png")); });
                    w.Leave(place, byEscape: visit % 2 == 1, () =>
                    {
                        // The first visit loads what every later one shares (shaders, fonts, pools): measured after it.
                        if (visit == 0) before[place.Scene!] = SampleWalk.Measure();
                        if (visit == Visits) after[place.Scene!] = SampleWalk.Measure();
                    });
                }
        }, maxWaitFrames: 1200);
        var shots = SampleWalk.ScenePlaces.ToDictionary(p => p.Scene!, p => Path.Combine(tmp.Path, p.Scene + ".png"));
        if (Environment.GetEnvironmentVariable("SAMPLE_WALK_SHOTS") is { Length: > 0 } keep)
            foreach (var f in shots.Values.Where(File.Exists)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        output.WriteLine(string.Join("\n", done.Where(d => !d.StartsWith("point", StringComparison.Ordinal) && d is not ("press" or "release"))));
        Assert.DoesNotContain(done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        // The back button drawn at the top left over each scene: its dark fill around its label.
        var (bx, brow) = walk.BackPixel();
        foreach (var (scene, shot) in shots)
        {
            var img = MapCityWindowRun.Load(shot);
            var fill = SampleWalk.BackFill;
            var near = 0;
            for (var dy = -30; dy <= 30; dy += 6)
                for (var dx = -70; dx <= 70; dx += 7)
                    if (SampleLayout.Distance(SampleLayout.At(img, bx + dx, brow + dy), fill) < 40) near++;
            Assert.True(near > 60, $"{scene}: the back button's fill shows at {near} of 231 points around its centre");
        }
        foreach (var place in SampleWalk.ScenePlaces)
        {
            var (a, b) = (before[place.Scene!], after[place.Scene!]);
            output.WriteLine($"{place.Scene}: after one visit {a}\n{new string(' ', place.Scene!.Length)}  after {Visits} more {b}");
        }
        foreach (var place in SampleWalk.ScenePlaces)
        {
            var (a, b) = (before[place.Scene!], after[place.Scene!]);
            Assert.True(b.Objects == a.Objects, $"{place.Scene}: {b.Objects - a.Objects} scene objects left behind");
            Assert.True(b.Bundles == a.Bundles, $"{place.Scene}: {b.Bundles - a.Bundles} bundles left open");
            Assert.True(b.Handlers == a.Handlers, $"{place.Scene}: {b.Handlers - a.Handlers} event handlers left behind");
            Assert.True(b.Timers <= a.Timers, $"{place.Scene}: {b.Timers - a.Timers} timers left running");
            Assert.True(b.Managed - a.Managed < ManagedSlack, $"{place.Scene}: managed memory grew by {(b.Managed - a.Managed) / 1024} KiB");
            Assert.True(b.Lua - a.Lua < LuaSlack, $"{place.Scene}: Lua memory grew by {(b.Lua - a.Lua) / 1024} KiB");
        }
    }
}
