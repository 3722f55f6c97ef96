/*
 * Queues one long script of steps through SampleWalk, runs it in a single window, and judges the
 * outcome afterwards from saved pictures. The callback given to Run only enqueues: for each place
 * it adds the opening, a screenshot, the leaving and a second screenshot, and the actions run
 * later, frame by frame. Names, walker positions and the clip name are locals that the queued
 * actions and the closing assertions share. The timeout check comes before the pictures are
 * loaded, because a step that timed out may have left one missing.
 */
using Client.Samples.Siege;
using Orrin;
using Orrin.Rendering;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// A player's walk through the sample (in a new WindowHost of this process): from the main window into each scene, each
/// full-screen window and the four sample windows, and back by the back button or Escape. Each place shows its own
/// picture with the back button at the top left; back on the main window its buttons show as they were at the start.
/// </summary>
[Collection("Engine")]
public sealed class SampleWalkWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_main_window_leads_into_every_scene_and_window_and_back()
    {
        using var tmp = new TempDir();
        var walk = new SampleWalk();
        var keep = Environment.GetEnvironmentVariable("SAMPLE_WALK_SHOTS");
        // A non-empty SAMPLE_WALK_SHOTS sends the pictures to that folder; unset or empty, they go
        // to the test's temporary one.
        string Shot(string name) => Path.Combine(keep is { Length: > 0 } ? keep : tmp.Path, "walk-" + name + ".png");
        // The last place counts as open once the login window shows, whatever else its button
        // opens.
        var places = SampleWalk.ScenePlaces.Concat(SampleWalk.WindowPlaces)
            .Append(new SampleWalk.Place("WindowsBtn", null, "UI/Sample/SampleLoginWindow.prefab")).ToArray();
        var names = new List<string>();
        var walker = new List<Vector3>();
        var walkerClip = "";
        var done = walk.Run(tmp.Path, w =>
        {
            w.Script.Steps.Enqueue(("main window shot", () => true, () => Screenshot.Capture(Shot("main"))));
            var i = 0;
            foreach (var place in places)
            {
                var name = place.Scene ?? Path.GetFileNameWithoutExtension(place.Window!);
                names.Add(name);
                w.Open(place, 30, () => Screenshot.Capture(Shot(name)));
                // These two steps must be queued between Open and Leave: the queue runs in order,
                // and the guard exists only while its scene is current.
                if (place.Scene == "SiegeScene")
                {
                    // The guard on the town wall walks its top (the stand-alone walker), playing its run clip.
                    var frames = 0;
                    w.Script.Steps.Enqueue(("walker start", () => true, () => walker.Add(SiegeSampleScene.Current!.WallWalker!.Transform.Position)));
                    w.Script.Steps.Enqueue(("walker later", () => ++frames > 30, () =>
                    {
                        var guard = SiegeSampleScene.Current!.WallWalker!;
                        walker.Add(guard.Transform.Position);
                        walkerClip = guard.curMotionName;
                    }));
                }
                // The way out alternates by index: the first place (0) is left by the back button,
                // the second (1) by Escape, so the nine places give five button presses and four
                // Escapes.
                w.Leave(place, byEscape: i++ % 2 == 1, () => Screenshot.Capture(Shot(name + "-back")), settleFrames: 10);
            }
        }, maxWaitFrames: 1200);
        output.WriteLine(string.Join("\n", done.Where(d => d is not ("press" or "release") && !d.StartsWith("point", StringComparison.Ordinal))));
        Assert.DoesNotContain(done, d => d.StartsWith("timed out", StringComparison.Ordinal));

        output.WriteLine($"wall walker {string.Join(" -> ", walker)}, clip {walkerClip}");
        // Two positions prove that both walker steps ran, and make the indexing below valid.
        Assert.Equal(2, walker.Count);
        Assert.True(Math.Abs(walker[1].x - walker[0].x) > 1f, "the guard did not walk along the wall");
        Assert.True(Math.Abs(walker[1].z - walker[0].z) < 0.05f && walker[1].y > 1f, "the guard left the top of the wall");
        Assert.Equal("run", walkerClip);

        var main = MapCityWindowRun.Load(Shot("main"));
        var (bx, brow) = walk.BackPixel();
        foreach (var name in names)
        {
            var there = MapCityWindowRun.Load(Shot(name));
            var back = MapCityWindowRun.Load(Shot(name + "-back"));
            // Sampling every fourth pixel both ways gives 120 × 200 = 24,000 points, so more than
            // 4,800 must differ while the place is open and more than 21,600 must match again
            // afterwards.
            int changed = 0, restored = 0, total = 0;
            for (var y = 0; y < SampleWalk.H; y += 4)
                for (var x = 0; x < SampleWalk.W; x += 4)
                {
                    total++;
                    var m = SampleLayout.At(main, x, y);
                    if (SampleLayout.Distance(SampleLayout.At(there, x, y), m) > 40) changed++;
                    if (SampleLayout.Distance(SampleLayout.At(back, x, y), m) <= 40) restored++;
                }
            // The grid around the button's centre has 11 rows of 21 points, 231 in all; asking for
            // more than 60 leaves room for the label and blended edges.
            var fill = 0;
            for (var dy = -30; dy <= 30; dy += 6)
                for (var dx = -70; dx <= 70; dx += 7)
                    if (SampleLayout.Distance(SampleLayout.At(there, bx + dx, brow + dy), SampleWalk.BackFill) < 40) fill++;
            output.WriteLine($"{name}: {changed * 100 / total}% of the picture differs from the main window, {restored * 100 / total}% restored after, back button fill {fill}");
            Assert.True(changed > total / 5, $"{name} hardly changes the picture");
            Assert.True(restored > total * 9 / 10, $"back from {name}, the main window shows only {restored * 100 / total}% as it was");
            Assert.True(fill > 60, $"{name}: no back button at the top left");
        }
    }
}
