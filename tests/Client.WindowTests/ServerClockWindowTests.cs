using Client.Samples.WorldMap;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using Orrin.UI;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The sample logged in to the local game server in a real window: the login's answer sets the client's server
/// clock, so the world map's army marker moves along its march line, and the ping measurement the login starts
/// shows its round trip on the main window's bottom line. Birds (bird effect quads) fly across the map meanwhile.
/// </summary>
[Collection("Engine")]
public sealed class ServerClockWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void After_login_the_army_marker_moves_by_the_server_clock_and_the_bottom_line_shows_the_round_trip()
    {
        using var tmp = new TempDir();
        var shots = new[] { Path.Combine(tmp.Path, "march0.png"), Path.Combine(tmp.Path, "march1.png") };
        var run = new MapCityWindowRun();
        var marker = new Vector3[2];
        var birds = new Vector3[2][];
        var birdsOnScreen = Array.Empty<Vector2>();
        double clock = 0;
        var bottom = "";
        run.Run(tmp.Path, "WorldMapBtn", s => new WindowHost(s), (script, x, win) =>
        {
            var settled = 0;
            script.Steps.Enqueue(("map up and clock set", () => WorldMapScene.Current?.March?.ArmyObject is not null
                && ServerTimeManager.instance.curTime > 0 && ++settled > 20, () =>
            {
                clock = ServerTimeManager.instance.curTime;
                marker[0] = WorldMapScene.Current!.March!.ArmyObject!.Position;
                birds[0] = WorldMapScene.Current.Birds!.Flock.Select(b => b.Position).ToArray();
                Screenshot.Capture(shots[0]);
            }));
            var later = 0;
            script.Steps.Enqueue(("two seconds later", () => ++later > 60, () =>
            {
                marker[1] = WorldMapScene.Current!.March!.ArmyObject!.Position;
                var scene = WorldMapScene.Current;
                birds[1] = scene.Birds!.Flock.Select(b => b.Position).ToArray();
                birdsOnScreen = scene.Birds.Flock.Select(b => scene.Camera!.WorldToScreen(b.Position)).Select(p => new Vector2(p.x, p.y)).ToArray();
                Screenshot.Capture(shots[1]);
            }));
            // The first sample comes at the measurement's second step, 3 s after the login started it.
            script.Steps.Enqueue(("round trip shown", () =>
            {
                var label = WinsManager.instance.GetWin(StepScript.MainWindow)?.getChild("DownloadStatus")?.Get<UILabel>();
                bottom = label?.Text ?? "";
                return bottom.Contains(" ms", StringComparison.Ordinal) || bottom.Contains("无回应", StringComparison.Ordinal);
            }, () => { }));
        }, login: true);
        if (Environment.GetEnvironmentVariable("SAMPLE_WALK_SHOTS") is { Length: > 0 } keep)
            foreach (var f in shots.Where(File.Exists)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        output.WriteLine(string.Join("\n", run.Done));
        output.WriteLine($"clock {clock}, marker {marker[0]} -> {marker[1]}\nbottom line:\n{bottom}");
        Assert.DoesNotContain(run.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        Assert.True(clock > 1.6e12, "the server clock was not set from the server's answer");
        Assert.True(Vector3.Distance(marker[0], marker[1]) > 0.01f, "the army marker did not move along its line");
        Assert.Matches(@"延迟：127\.0\.0\.1 \d+ ms", bottom);

        // The bird effect quads fly across the map: each moved, and the dark wings show where a bird in view is.
        Assert.Equal(3, birds[1].Length);
        for (var i = 0; i < 3; i++) Assert.True(Vector3.Distance(birds[0][i], birds[1][i]) > 1f, $"bird {i} did not fly");
        var img = MapCityWindowRun.Load(shots[1]);
        var dark = 0;
        foreach (var b in birdsOnScreen.Where(b => b.x > 20 && b.y > 20 && b.x < MapCityWindowRun.W - 20 && b.y < MapCityWindowRun.H - 20))
            for (var dy = -12; dy <= 12; dy++)
                for (var dx = -16; dx <= 16; dx++)
                    if (Pixels.AtBottomLeft(img, b.x + dx, b.y + dy) is var p && p.R + p.G + p.B < 200) dark++;
        output.WriteLine($"birds on screen {string.Join(" ", birdsOnScreen)}: {dark} wing pixels");
        Assert.True(dark > 30, $"only {dark} wing pixels where the birds are");
    }
}
