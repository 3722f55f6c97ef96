using Client.Samples.City;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The main city in a real window, opened from the main window's button: the N key, pressed through the X
/// server, switches the day lighting to the night one, and the city's ground turns darker and bluer.</summary>
[Collection("Engine")]
public sealed class CityWindowTests(ITestOutputHelper output)
{
    const int W = MapCityWindowRun.W, H = MapCityWindowRun.H;
    const ulong XkN = 0x6e;

    [WindowFact]
    public void The_city_button_opens_the_city_and_the_night_key_darkens_its_light()
    {
        using var tmp = new TempDir();
        string[] shots = [Path.Combine(tmp.Path, "day.png"), Path.Combine(tmp.Path, "night.png")];
        var run = new MapCityWindowRun();
        var groundAt = new Vector2[2];
        run.Run(tmp.Path, "CityBtn", s => new WindowHost(s), (script, x, win) =>
        {
            var settled = 0;
            script.Steps.Enqueue(("city up", () => MainCityScene.Current?.Camera is not null && ++settled > 40, () => { }));
            script.Steps.Enqueue(("day", () => MainCityScene.Current!.LightingKey == "day", () => { groundAt[0] = GroundOnScreen(); Screenshot.Capture(shots[0]); }));
            script.Steps.Enqueue(("saved day", () => File.Exists(shots[0]), () => { x.Key(XkN, true); }));
            var up = 0;
            script.Steps.Enqueue(("key up", () => ++up > 2, () => x.Key(XkN, false)));
            var after = 0;
            script.Steps.Enqueue(("night", () => MainCityScene.Current!.LightingKey == "night" && ++after > 5, () => { groundAt[1] = GroundOnScreen(); Screenshot.Capture(shots[1]); }));
            script.Steps.Enqueue(("saved night", () => File.Exists(shots[1]), () => { }));
        });
        output.WriteLine(string.Join("\n", run.Done));
        Assert.DoesNotContain(run.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));

        (double r, double g, double b) Mean(string shot, Vector2 at)
        {
            var img = MapCityWindowRun.Load(shot);
            double r = 0, g = 0, b = 0; var n = 0;
            for (var dy = -20; dy <= 20; dy += 2)
                for (var dx = -20; dx <= 20; dx += 2)
                {
                    var p = Pixels.AtBottomLeft(img, Math.Clamp(at.x + dx, 0, W - 1), Math.Clamp(at.y + dy, 0, H - 1));
                    r += p.R; g += p.G; b += p.B; n++;
                }
            return (r / n, g / n, b / n);
        }
        foreach (var g in groundAt) Assert.True(g.x is > 30 and < W - 30 && g.y is > 30 and < H - 30, $"the ground point {g} is not well inside the window");
        var day = Mean(shots[0], groundAt[0]);
        var night = Mean(shots[1], groundAt[1]);
        output.WriteLine($"ground at {groundAt[0]} / {groundAt[1]}: day {day}, night {night}");
        Assert.True(night.r + night.g + night.b < 0.7 * (day.r + day.g + day.b), "the night key did not darken the ground");
        Assert.True(night.b / (night.r + 1) > day.b / (day.r + 1), "the night light is not bluer than the day's");
    }

    /// <summary>A point of the ground in front of the camera rig, on the screen (pixels from the bottom left).</summary>
    static Vector2 GroundOnScreen()
    {
        var scene = MainCityScene.Current!;
        var s = scene.Camera!.WorldToScreen(scene.Transform.LocalToWorld(new Vector3(1, 0, 3.5f)));
        return new Vector2(s.x, s.y);
    }
}
