/*
 * Clicks through to the battle with a queue of steps run by the host loop, then judges two saved
 * screenshots by their pixels. The steps share local counters and depend on their order: the
 * pointer must arrive before the press, the press must register before the release, and the battle
 * must be running before frames are timed and captured. Assertions come after the loop has ended
 * and the host is disposed, starting with timeouts, because the image checks need both files.
 */
using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Samples.Siege;
using Client.Scenes.Siege;
using Client.Shell;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The siege battle in a real window of this process, opened by the main window's "攻城战" button clicked through the
/// X server: both sides' soldiers are drawn over the ground, and the battle moves between two screenshots.
/// </summary>
[Collection("Engine")]
public sealed class SiegeSceneWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const string Template = "SampleMainWindow";

    /// <summary>The attackers' red and the defenders' blue, lit or in shade.</summary>
    static bool IsAttacker((int R, int G, int B) p) => p.R > 90 && p.R > 2 * p.G && p.R > 2 * p.B;
    static bool IsDefender((int R, int G, int B) p) => p.B > 90 && p.B > p.R * 2 && p.B > p.G * 1.4;

    [WindowFact]
    public void The_siege_button_opens_the_battle_whose_two_sides_are_drawn_and_move_between_two_screenshots()
    {
        Client.Samples.SampleGame.Register();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        // Dropping the lines that mention the login call leaves the rest of the entry script
        // unchanged; the loader below serves this copy from memory.
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
        var title = "siege-scene-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string[] shots = [Path.Combine(tmp.Path, "first.png"), Path.Combine(tmp.Path, "second.png")];
        var frameMs = new List<double>();
        var layout = new SampleLayout(W, H);
        using var x = new X11();
        StepScript script;
        // Declared outside the try block because the report after the host's disposal still needs
        // the count.
        var soldiers = 0;
        try
        {
            using var host = new WindowHost(new EngineSettings
            {
                Width = W, Height = H, Title = title, PersistentPath = Path.Combine(tmp.Path, "data"),
                BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
            });
            StartScene.Create();
            var holder = new SceneObject("script");
            holder.KeepAcrossLoads();
            script = holder.Add<StepScript>();
            script.MaxWaitFrames = 900;
            // Counters like this one advance once per check of their condition, so "> 5" passes on
            // the sixth check.
            var waitFrames = 0;
            script.Steps.Enqueue(("main window", StepScript.MainWindowShown, () => { }));
            script.Steps.Enqueue(("settle", () => ++waitFrames > 5, () => { }));
            var pressFrames = 0;
            var button = layout.Find(Template, "SiegeBtn").Centre;
            var (px, py) = layout.Pixel(button.x, button.y);
            script.Steps.Enqueue(("point at the siege button", () => true, () =>
            {
                var win = x.FindWindow(title);
                x.Focus(win);
                x.MovePointer(win, px, py);
            }));
            // The layout pixel counts y from the top and the engine from the bottom: with H at
            // 800, a py of 700 is awaited as y 100. Waiting for this position keeps the press from
            // landing before the pointer's move has been seen.
            script.Steps.Enqueue(("press", () => Input.PointerPosition == new Vector2(px, H - py), () => x.Button(1, true)));
            // X button 1 is the engine's button 0. The count starts only once the engine sees it
            // down, and the third such check releases it, so the press spans several frames.
            script.Steps.Enqueue(("release", () => Input.IsButtonDown(0) && ++pressFrames > 2, () => x.Button(1, false)));
            var settled = 0;
            script.Steps.Enqueue(("battle up", () => SiegeSampleScene.Current is not null && SiegeBattleData.isBattling, () => { }));
            script.Steps.Enqueue(("battle under way", () => ++settled > 90, () => { }));
            var timed = 0;
            // Sampling ends at 90 frame times, before the first capture is requested, so the
            // captures don't weigh on the mean.
            script.Steps.Enqueue(("timed frames", () => { frameMs.Add(Time.UnscaledDelta * 1000.0); return ++timed >= 90; }, () =>
            {
                soldiers = SceneObject.FindAll<SiegeAnimatedArmyBehavior>().Length;
                output.WriteLine("soldier backend " + SiegeSampleScene.soldierBackend + ": " + string.Join(", ", SceneObject.FindAll<SiegeAnimatedArmyBehavior>().Select(s => s.GetType().Name).Distinct()));
                Screenshot.Capture(shots[0]);
            }));
            var later = 0;
            // Passes on the 21st check, which gives the soldiers time to move between the shots.
            script.Steps.Enqueue(("a moment later", () => ++later > 20, () => Screenshot.Capture(shots[1])));
            // Keeps the loop running until the second image exists on disk, since it is read after
            // the host has closed.
            script.Steps.Enqueue(("saved", () => File.Exists(shots[1]), () => { }));
            host.Run();
        }
        finally
        {
            LuaState.loaderDelegate = null;
        }
        output.WriteLine(string.Join("\n", script.Done));
        // Average throws on an empty list, which is what a run that stalls before the timed step
        // leaves.
        if (frameMs.Count > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"siege battle: {soldiers} soldiers, mean frame {frameMs.Average():0.0} ms ({1000 / frameMs.Average():0.0} fps) over {frameMs.Count} frames"));
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));

        // An unset or empty variable skips the copy. The named folder must already exist, and
        // older shots in it are overwritten.
        if (Environment.GetEnvironmentVariable("SIEGE_SHOTS") is { Length: > 0 } keep)
            foreach (var s in shots) File.Copy(s, Path.Combine(keep, Path.GetFileName(s)), true);
        var images = shots.Select(s => ImageResult.FromMemory(File.ReadAllBytes(s), ColorComponents.RedGreenBlueAlpha)).ToArray();
        int red = 0, blue = 0, changed = 0;
        for (var py = 0; py < H; py++)
            for (var px = 0; px < W; px++)
            {
                var a = Pixels.AtBottomLeft(images[0], px, py);
                var b = Pixels.AtBottomLeft(images[1], px, py);
                if (IsAttacker(a)) red++;
                if (IsDefender(a)) blue++;
                // Sums the three channel differences over the whole picture, not just the
                // soldiers: (200, 40, 40) to (180, 30, 30) gives exactly 40 and is not counted,
                // while one step more would be.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40) changed++;
            }
        output.WriteLine($"attacker pixels {red}, defender pixels {blue}, changed {changed}");
        Assert.True(red > 150, $"too few attacker pixels: {red}");
        Assert.True(blue > 150, $"too few defender pixels: {blue}");
        Assert.True(changed > 300, $"only {changed} pixels changed between the two shots");
        // The limit is a fraction of the image: at 480 by 800, 0.001 is 384 pixels, so a few stray
        // matches of this colour are tolerated.
        foreach (var img in images) Assert.True(Pixels.Share(img, (31, 51, 41)) < 0.001, "the main window shows through the battle");
    }
}
