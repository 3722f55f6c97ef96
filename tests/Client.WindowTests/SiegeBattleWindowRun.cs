/*
 * Plays a queued script of steps inside a running window host and keeps what it finds for the test
 * to check. Run serves a Lua entry script with its login lines removed, queues the click, the
 * waits and the two captures, then lets the host loop carry them out. Once the loop has ended it
 * checks for timeouts and decodes the images into Shots. Measure compares those two images, so it
 * can only be called after Run has completed.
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
/// One run of the siege battle in a real window of this process, opened by the main window's "攻城战" button clicked
/// through the X server: two screenshots a moment apart once the battle is under way, with the soldiers' backend
/// kinds and the frame times. The test opens the window itself (each in-process window test runs in a test process
/// of its own).
/// </summary>
sealed class SiegeBattleWindowRun
{
    public const int W = 480, H = 800;
    const string Template = "SampleMainWindow";

    /// <summary>
    /// Filled last in Run, so it stays empty if a step times out, while Soldiers, SoldierKinds and
    /// Done may already be set.
    /// </summary>
    public ImageResult[] Shots { get; private set; } = [];
    public string[] SoldierKinds { get; private set; } = [];
    public int Soldiers { get; private set; }
    public List<string> Done { get; private set; } = new();

    /// <summary>The attackers' red and the defenders' blue, lit or in shade.</summary>
    public static bool IsAttacker((int R, int G, int B) p) => p.R > 90 && p.R > 2 * p.G && p.R > 2 * p.B;
    /// <summary>
    /// Blue must exceed twice the red and 1.4 times the green: with B at 200, R has to be under 100
    /// and G under 142.86.
    /// </summary>
    public static bool IsDefender((int R, int G, int B) p) => p.B > 90 && p.B > p.R * 2 && p.B > p.G * 1.4;

    public void Run(Func<EngineSettings, WindowHost> open, ITestOutputHelper output)
    {
        Client.Samples.SampleGame.Register();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        // Only the main script is replaced; other paths still load through AssetManager. The
        // delegate is static, so the finally block clears it for whatever runs next in the
        // process.
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
        var title = "siege-scene-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string[] shots = [Path.Combine(tmp.Path, "first.png"), Path.Combine(tmp.Path, "second.png")];
        var frameMs = new List<double>();
        var layout = new SampleLayout(W, H);
        using var x = new X11();
        StepScript script;
        try
        {
            using var host = open(new EngineSettings
            {
                Width = W, Height = H, Title = title, PersistentPath = Path.Combine(tmp.Path, "data"),
                BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
            });
            StartScene.Create();
            var holder = new SceneObject("script");
            // The script has to outlive the main window's scene, or the steps after the click
            // would never run.
            holder.KeepAcrossLoads();
            script = holder.Add<StepScript>();
            script.MaxWaitFrames = 900;
            script.EnqueueMainWindow();
            var button = layout.Find(Template, "SiegeBtn").Centre;
            var (px, py) = layout.Pixel(button.x, button.y);
            script.EnqueueClick(x, title, px, py, H, "the siege button");
            var settled = 0;
            // A step is a name, a condition checked repeatedly and an action run once the
            // condition holds.
            script.Steps.Enqueue(("battle up", () => SiegeSampleScene.Current is not null && SiegeBattleData.isBattling, () => { }));
            script.Steps.Enqueue(("battle under way", () => ++settled > 90, () => { }));
            var timed = 0;
            // The condition also records: each check adds one frame time in milliseconds, and the
            // 90th lets the action run.
            script.Steps.Enqueue(("timed frames", () => { frameMs.Add(Time.UnscaledDelta * 1000.0); return ++timed >= 90; }, () =>
            {
                var soldiers = SceneObject.FindAll<SiegeAnimatedArmyBehavior>();
                Soldiers = soldiers.Length;
                // Concrete type names, without repeats and in ordinal order, so a test can compare
                // them with a fixed array.
                SoldierKinds = soldiers.Select(s => s.GetType().Name).Distinct().Order(StringComparer.Ordinal).ToArray();
                output.WriteLine("soldier backend " + SiegeSampleScene.soldierBackend + ": " + string.Join(", ", SoldierKinds));
                Screenshot.Capture(shots[0]);
            }));
            var later = 0;
            script.Steps.Enqueue(("a moment later", () => ++later > 20, () => Screenshot.Capture(shots[1])));
            script.Steps.Enqueue(("saved", () => File.Exists(shots[1]), () => { }));
            host.Run();
        }
        finally
        {
            LuaState.loaderDelegate = null;
        }
        Done = script.Done;
        output.WriteLine(string.Join("\n", script.Done));
        if (frameMs.Count > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"siege battle: {Soldiers} soldiers, mean frame {frameMs.Average():0.0} ms ({1000 / frameMs.Average():0.0} fps) over {frameMs.Count} frames"));
        // Checked before the images are read, so a stalled step is reported by name and not as a
        // missing file.
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        if (Environment.GetEnvironmentVariable("SIEGE_SHOTS") is { Length: > 0 } keep)
            foreach (var s in shots) File.Copy(s, Path.Combine(keep, Path.GetFileName(s)), true);
        Shots = shots.Select(s => ImageResult.FromMemory(File.ReadAllBytes(s), ColorComponents.RedGreenBlueAlpha)).ToArray();
    }

    /// <summary>Pixels of the first shot that pass the test, and pixels that changed clearly between the shots.</summary>
    public (int Count, int Changed) Measure(Func<(int R, int G, int B), bool> test)
    {
        int n = 0, changed = 0;
        for (var py = 0; py < H; py++)
            for (var px = 0; px < W; px++)
            {
                var a = Pixels.AtBottomLeft(Shots[0], px, py);
                var b = Pixels.AtBottomLeft(Shots[1], px, py);
                // A pixel matching in either shot is examined, so a soldier moving from one pixel
                // to another can count once in n and twice in changed.
                if (!test(a) && !test(b)) continue;
                if (test(a)) n++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40) changed++;
            }
        return (n, changed);
    }
}
