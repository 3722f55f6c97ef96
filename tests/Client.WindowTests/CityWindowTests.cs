using Client.Samples.City;
using Client.Scenes.City;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The main city in a real window, opened from the main window's button: the N key, pressed through the X
/// server, switches the day lighting to the night one, and the city's ground turns darker and bluer; the fogged
/// tower's foot shows the fog colour and its top does not, and lifting the fog above nothing bares the foot; the
/// guard is lit by its nearest light probe, as the lighting key re-lit it.</summary>
[Collection("Engine")]
public sealed class CityWindowTests(ITestOutputHelper output)
{
    const int W = MapCityWindowRun.W, H = MapCityWindowRun.H;
    const ulong XkN = 0x6e;

    [WindowFact]
    public void The_city_button_opens_the_city_and_the_night_key_darkens_its_light()
    {
        using var tmp = new TempDir();
        string[] shots = [Path.Combine(tmp.Path, "day.png"), Path.Combine(tmp.Path, "night.png"), Path.Combine(tmp.Path, "clear.png")];
        var run = new MapCityWindowRun();
        var groundAt = new Vector2[2];
        var footAt = new Vector2[3];
        var topAt = new Vector2[3];
        void Tower(int shot) { footAt[shot] = TowerOnScreen(1.15f); topAt[shot] = TowerOnScreen(2.85f); }
        var guard = new (Vector2 at, Color expected)[2];
        run.Run(tmp.Path, "CityBtn", s => new WindowHost(s), (script, x, win) =>
        {
            var settled = 0;
            script.Steps.Enqueue(("city up", () => MainCityScene.Current?.Camera is not null && ++settled > 40, () => { }));
            script.Steps.Enqueue(("day", () => MainCityScene.Current!.LightingKey == "day", () => { groundAt[0] = GroundOnScreen(); Tower(0); guard[0] = GuardFace(); Screenshot.Capture(shots[0]); }));
            script.Steps.Enqueue(("saved day", () => File.Exists(shots[0]), () => { x.Key(XkN, true); }));
            var up = 0;
            script.Steps.Enqueue(("key up", () => ++up > 2, () => x.Key(XkN, false)));
            var after = 0;
            script.Steps.Enqueue(("night", () => MainCityScene.Current!.LightingKey == "night" && ++after > 5, () => { groundAt[1] = GroundOnScreen(); Tower(1); guard[1] = GuardFace(); Screenshot.Capture(shots[1]); }));
            // The fog goes far below the tower: the same frame with no fog on it.
            script.Steps.Enqueue(("saved night", () => File.Exists(shots[1]), () =>
            {
                GlobalObjectFogController.instance!.fogMinimalHeight = -100;
                GlobalObjectFogController.instance.fogMaximalHeight = -99;
            }));
            var cleared = 0;
            script.Steps.Enqueue(("fog lifted", () => ++cleared > 3, () => { Tower(2); Screenshot.Capture(shots[2]); }));
            script.Steps.Enqueue(("saved clear", () => File.Exists(shots[2]), () => { }));
        });
        output.WriteLine(string.Join("\n", run.Done));
        Assert.DoesNotContain(run.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));

        (double r, double g, double b) Mean(string shot, Vector2 at, int reach = 20)
        {
            var img = MapCityWindowRun.Load(shot);
            double r = 0, g = 0, b = 0; var n = 0;
            for (var dy = -reach; dy <= reach; dy += 2)
                for (var dx = -reach; dx <= reach; dx += 2)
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

        // The generated town stands around the plaza: red tile roofs show by day, and its buildings (lit by their
        // probes) darken with the night key.
        static bool IsRoof((int R, int G, int B) p) => p.R > 100 && p.R > 2 * p.G && p.R > 2 * p.B && p.G > 25;
        var dayImg = MapCityWindowRun.Load(shots[0]);
        var nightImg = MapCityWindowRun.Load(shots[1]);
        int roofDay = 0;
        double dayTop = 0, nightTop = 0;
        for (var y = 0; y < H; y += 2)
            for (var x = 0; x < W; x += 2)
                if (IsRoof(Pixels.AtBottomLeft(dayImg, x, y)))
                {
                    roofDay++;
                    var d = Pixels.AtBottomLeft(dayImg, x, y);
                    var n = Pixels.AtBottomLeft(nightImg, x, y);
                    dayTop += d.R + d.G + d.B;
                    nightTop += n.R + n.G + n.B;
                }
        output.WriteLine($"town roofs: {roofDay} pixels by day, brightness {dayTop / Math.Max(1, roofDay):0} by day, {nightTop / Math.Max(1, roofDay):0} at night");
        Assert.True(roofDay > 400, $"only {roofDay} roof pixels: no town around the plaza");
        Assert.True(nightTop < 0.8 * dayTop, "the night key did not darken the town's roofs");

        // The height fog: full at the tower's foot, none at its top; without it the foot is the tower's own colour.
        var fog = (r: 0.55 * 255, g: 0.68 * 255, b: 0.82 * 255);
        double Off((double r, double g, double b) a, (double r, double g, double b) c) => Math.Abs(a.r - c.r) + Math.Abs(a.g - c.g) + Math.Abs(a.b - c.b);
        for (var i = 0; i < 3; i++)
            Assert.True(footAt[i].x is > 10 and < W - 10 && topAt[i].y is > 10 and < H - 10, $"the tower ({footAt[i]} to {topAt[i]}) is not in the window");
        string[] names = ["day", "night", "clear"];
        var foot = new (double r, double g, double b)[3];
        var top = new (double r, double g, double b)[3];
        for (var i = 0; i < 3; i++)
        {
            foot[i] = Mean(shots[i], footAt[i], 2);
            top[i] = Mean(shots[i], topAt[i], 2);
            output.WriteLine($"{names[i]}: tower foot at {footAt[i]} {foot[i]}, top at {topAt[i]} {top[i]}");
        }
        // By day the picture is ungraded, so the fog's own colour shows; the night profile grades it, so the night
        // shots compare the fog with the same frame without it.
        Assert.True(Off(foot[0], fog) < 30, $"day: the tower's foot {foot[0]} does not show the fog colour");
        Assert.True(Off(top[0], fog) > 60, $"day: the tower's top {top[0]} is fogged");
        Assert.True(Off(foot[1], foot[2]) > 60, $"night: lifting the fog left the tower's foot at {foot[2]} (fogged {foot[1]})");
        Assert.True(foot[1].b > foot[2].b + 30, $"night: the fogged foot {foot[1]} is not bluer than the bare one {foot[2]}");
        Assert.True(Off(top[2], top[1]) < 30, $"lifting the fog changed the tower's top from {top[1]} to {top[2]}");

        // The guard's face toward the camera: its colour times the nearest probe's light in the face's direction. By
        // day the picture is ungraded, so the pixels are that product; at night the re-lit probes darken it.
        var guardSeen = new (double r, double g, double b)[2];
        for (var i = 0; i < 2; i++)
        {
            Assert.True(guard[i].at.x is > 10 and < W - 10 && guard[i].at.y is > 10 and < H - 10, $"the guard ({guard[i].at}) is not in the window");
            guardSeen[i] = Mean(shots[i], guard[i].at, 2);
            output.WriteLine($"{names[i]}: guard at {guard[i].at} {guardSeen[i]}, probe-lit {guard[i].expected}");
        }
        var want = guard[0].expected.ToBytes();
        Assert.True(Off(guardSeen[0], (want.R, want.G, want.B)) < 36, $"day: the guard {guardSeen[0]} is not lit by its probe ({want})");
        Assert.True(guardSeen[1].r + guardSeen[1].g + guardSeen[1].b < 0.7 * (guardSeen[0].r + guardSeen[0].g + guardSeen[0].b), "night: the re-lit probes did not darken the guard");
    }

    /// <summary>The centre of the guard's side that faces the camera, on the screen, and the colour its probe gives it.</summary>
    static (Vector2 at, Color expected) GuardFace()
    {
        var scene = MainCityScene.Current!;
        var body = scene.Guard!.Transform;
        var forward = scene.Camera!.Transform.Forward;
        Vector3[] sides = [new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1)];
        var best = sides.MinBy(n => Vector3.Dot(body.LocalToWorld(n) - body.Position, forward));
        var centre = body.LocalToWorld(best * 0.5f);
        var normal = (body.LocalToWorld(best) - body.Position).Normalized;
        var light = Orrin.Rendering.Lighting.Probes.Nearest(body.Position)!.Evaluate(normal);
        var c = MainCityScene.GuardColor;
        var expected = new Color(Math.Clamp(c.r * light.r, 0, 1), Math.Clamp(c.g * light.g, 0, 1), Math.Clamp(c.b * light.b, 0, 1), 1);
        var s = scene.Camera.WorldToScreen(centre);
        return (new Vector2(s.x, s.y), expected);
    }

    /// <summary>A point on the fogged tower's face toward the camera at a height above the ground, on the screen. Above
    /// a walker's height no walker nearer the camera can hide it: the camera looks down.</summary>
    static Vector2 TowerOnScreen(float height)
    {
        var scene = MainCityScene.Current!;
        var at = MainCityScene.FoggedTowerAt;
        var s = scene.Camera!.WorldToScreen(scene.Transform.LocalToWorld(new Vector3(at.x, height, at.z - 0.6f)));
        return new Vector2(s.x, s.y);
    }

    /// <summary>A point of the ground in front of the camera rig, on the screen (pixels from the bottom left).</summary>
    static Vector2 GroundOnScreen()
    {
        var scene = MainCityScene.Current!;
        var s = scene.Camera!.WorldToScreen(scene.Transform.LocalToWorld(new Vector3(1, 0, 3.5f)));
        return new Vector2(s.x, s.y);
    }
}
