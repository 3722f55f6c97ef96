/*
 * Plays the shooting game in a window of this process and judges it both by the scene's own
 * objects and by the colours in screenshots. The two tests load the Lua main script without its
 * login lines, create the start scene, queue named steps on a StepScript and block in host.Run;
 * the assertions come after the window is closed. A step pairs a condition with an action, and the
 * conditions of the firing steps also send the clicks and count their own checks. Positions,
 * counters and button state pass between steps, and on to the assertions, through captured locals.
 * The Lua loader hook is static, so both tests clear it in a finally block.
 */
using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Samples.Shooting;
using Client.Scenes.Shooting;
using Client.Shell;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The shooting sample in a real window of this process, opened by the main window's 射击游戏 button and played with
/// key and mouse events sent through the X server: W walks the hero (it runs ahead of its following camera), the
/// right button strafes toward the nearest monster and left clicks fire until a monster flashes red on screen, then
/// until a GPU-skinned monster does and one dies and fades out.
/// </summary>
[Collection("Engine")]
public sealed class ShootingWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Size of the window and also the bounds of the pixel loops below, so pictures must be read at
    /// this size. H also turns rows counted from the top into the bottom-based ones of Input and
    /// WorldToScreen.
    /// </summary>
    const int W = 480, H = 800;
    const string Template = "SampleMainWindow";
    /// <summary>
    /// The X key symbol of w, sent with x.Key; the steps see it arrive as Input.IsDown(Key.W).
    /// </summary>
    const ulong XkW = 0x77;

    /// <summary>
    /// The hero's blue: (60, 120, 200) passes, while (90, 170, 200) fails because blue is only 30
    /// above green. Centroid applies it to the whole picture, so anything else in this blue would
    /// pull the hero's measured place toward itself.
    /// </summary>
    static bool IsHero((int R, int G, int B) p) => p.B > 150 && p.R < 100 && p.B > p.G + 40;

    /// <summary>A hit monster: its green skin with the red flash added, red well above green and blue.</summary>
    static bool IsFlash((int R, int G, int B) p) => p.R > 200 && p.R > p.G + 50 && p.R > p.B + 80;

    /// <summary>The GPU-skinned soldier's dark red tabard, unlike anything else of the level.</summary>
    static bool IsTabard((int R, int G, int B) p) => p.R > 70 && p.R < 200 && p.G < 70 && p.B < 70 && p.R > p.G + 40;

    /// <summary>
    /// Counts matching pixels in a square around a screen point given from the bottom left; z is
    /// ignored. A half of 25 gives 51 × 51 = 2601 pixels, and those beyond the window's edge are
    /// skipped instead of read.
    /// </summary>
    static int CountAround(ImageResult img, Vector3 at, int half, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var py = (int)at.y - half; py <= (int)at.y + half; py++)
            for (var px = (int)at.x - half; px <= (int)at.x + half; px++)
                if (px >= 0 && py >= 0 && px < W && py < H && test(Pixels.AtBottomLeft(img, px, py))) n++;
        return n;
    }

    /// <summary>
    /// Mean position of the matching pixels, y upwards, with their number: matches at (10, 20) and
    /// (14, 20) give (12, 20, 2). With no match it returns zeros instead of dividing by zero, so
    /// callers check N before they trust X and Y.
    /// </summary>
    static (double X, double Y, int N) Centroid(ImageResult img, Func<(int R, int G, int B), bool> test)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                if (test(Pixels.AtBottomLeft(img, x, y))) { sx += x; sy += y; n++; }
        return n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
    }

    /// <summary>
    /// The steps only gather positions and pictures; what they gathered is asserted once the window
    /// is closed. Their order matters, since later steps rely on the keys, buttons and counters
    /// that earlier ones left behind.
    /// </summary>
    [WindowFact]
    public void The_shooting_button_opens_the_game_where_the_hero_walks_and_hits_a_monster()
    {
        Client.Samples.SampleGame.Register();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        // Drops the lines that call GameMain.Login, so the game starts without a login.
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        // Only the main script is replaced by the shortened text; other paths still go to the
        // AssetManager.
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
        // The host and EnqueueClick get the same title, and the process id keeps it apart from a
        // window of another test process.
        var title = "shooting-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        // With SHOOTING_SHOT_DIR set, the pictures go there and not into the temporary folder. The
        // folder must exist already: nothing in this test creates it.
        var dir = Environment.GetEnvironmentVariable("SHOOTING_SHOT_DIR") ?? tmp.Path;
        // Later code picks pictures by index, so the order of these names is fixed. It is not the
        // order of capture: index 4, the soldier unhurt, is taken before index 3, the soldier
        // flashing.
        string[] shots = [.. new[] { "rest", "walking", "hit", "gpu-hit", "gpu-shown" }.Select(n => Path.Combine(dir, n + ".png"))];
        // Steps below wait on File.Exists to know that a picture is written; one left from an
        // earlier run in the same folder would let them go on too soon.
        foreach (var shot in shots) File.Delete(shot);
        var layout = new SampleLayout(W, H);
        var heroWorld = new Vector3[2];
        // ringOff starts above its limit of 0.5 and companionMoved below its own, so neither check
        // can pass on a value that was not measured.
        float companionAway = 0, companionMoved = 0, ringOff = 1;
        var companionStart = Vector3.Zero;
        var flashAt = Vector3.Zero;
        var hits = 0;
        var gpuFlashAt = Vector3.Zero;
        var gpuShownAt = Vector3.Zero;
        MonsterGpuSkin? gpuDead = null;
        var gpuFaded = false;
        using var x = new X11();
        StepScript script;
        try
        {
            using var host = new WindowHost(new EngineSettings
            {
                Width = W, Height = H, Title = title, PersistentPath = Path.Combine(tmp.Path, "data"),
                BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
            });
            StartScene.Create();
            var holder = new SceneObject("script");
            // The button leads from the main window to another scene, and the script has to live
            // through that change to run the remaining steps.
            holder.KeepAcrossLoads();
            script = holder.Add<StepScript>();
            script.MaxWaitFrames = 1200;
            var wait = 0;
            var (bx, by) = layout.Pixel(layout.Find(Template, "ShootBtn").Centre.x, layout.Find(Template, "ShootBtn").Centre.y);
            // Where the pointer rests while playing: low on the left, away from every button of the main window.
            var (sx, sy) = layout.Pixel(-150, -300);
            script.Steps.Enqueue(("main window", StepScript.MainWindowShown, () => { }));
            script.EnqueueClick(x, title, bx, by, H, "the shooting button", () => ++wait > 5);
            var up = 0;
            // The count starts only once the hero exists, because && stops before ++up while it is
            // null; the step then passes at the 21st check, which gives the scene time to settle.
            script.Steps.Enqueue(("game up", () => ShootingScene.Current?.hero is not null && ++up > 20, () => x.MovePointer(script.XWindow, sx, sy)));
            // sy counts from the top and Input from the bottom, hence H - sy. Waiting for this
            // value proves that the pointer event has reached the game.
            script.Steps.Enqueue(("at rest", () => Input.PointerPosition == new Vector2(sx, H - sy), () =>
            {
                // Positions are read in the same action that asks for the picture, so the world
                // and screen measurements belong together.
                heroWorld[0] = ShootingScene.Current!.hero!.Transform.Position;
                companionStart = ShootingScene.Current.Companion!.Transform.Position;
                Screenshot.Capture(shots[0]);
            }));
            // W goes down only after the resting picture is on disk, so that picture cannot show a
            // walking hero.
            script.Steps.Enqueue(("W down", () => File.Exists(shots[0]), () => x.Key(XkW, true)));
            var walked = 0;
            // Counts only while the game itself sees W held, so the time the key event takes to
            // arrive is not taken for walking.
            script.Steps.Enqueue(("walking", () => Input.IsDown(Key.W) && ++walked > 20, () =>
            {
                heroWorld[1] = ShootingScene.Current!.hero!.Transform.Position;
                Screenshot.Capture(shots[1]);
            }));
            script.Steps.Enqueue(("W up", () => File.Exists(shots[1]), () => x.Key(XkW, false)));
            script.Steps.Enqueue(("strafe", () => !Input.IsDown(Key.W), () => x.Button(3, true)));
            // Click every ten frames until a monster shows its hit flash at its brightest.
            var tick = 0;
            var down = false;
            // The condition does the clicking, as it runs again and again while the action runs
            // once. Presses fall on ticks 10, 20, 30 and releases on 13, 23, 33. A flash found
            // between them returns before the release, so down stays true and the next step lets
            // go of the button.
            script.Steps.Enqueue(("firing until a monster flashes", () =>
            {
                var scene = ShootingScene.Current!;
                // A monster at its brightest flash, well inside the picture.
                foreach (var m in scene.Monsters)
                {
                    if (!m.isGetHit || m.curColor.r < 0.75f || !m.SceneObject.ActiveInTree) continue;
                    var s = scene.Camera!.WorldToScreen(m.Transform.Position + new Vector3(0, 0.6f, 0));
                    // A margin of 40 pixels is wider than the 25 counted to each side of the point
                    // later, so the counted square lies wholly inside the picture.
                    if (s.x < 40 || s.y < 40 || s.x > W - 40 || s.y > H - 40) continue;
                    // Still a world position here; the action below replaces it with the screen
                    // point, using the camera as it stands when the picture is asked for.
                    flashAt = m.Transform.Position + new Vector3(0, 0.6f, 0);
                    return true;
                }
                tick++;
                if (tick % 10 == 0) { x.Button(1, true); down = true; }
                else if (down && tick % 10 == 3) { x.Button(1, false); down = false; }
                return false;
            }, () =>
            {
                Screenshot.Capture(shots[2]);
                var cam = ShootingScene.Current!.Camera!;
                flashAt = cam.WorldToScreen(flashAt);
                hits = ShootingScene.Current.Monsters.Count(m => !m.isAlive || m.isGetHit);
            }));
            script.Steps.Enqueue(("saved", () => File.Exists(shots[2]), () =>
            {
                if (down) x.Button(1, false);
                x.Button(3, false);
                // The companion keeps near its master; the area ring lies on the ground under the hero.
                var scene = ShootingScene.Current!;
                var hero = scene.hero!.Transform.Position;
                companionAway = Vector3.Distance(scene.Companion!.Transform.Position, hero);
                companionMoved = Vector3.Distance(scene.Companion.Transform.Position, companionStart);
                var ring = scene.AreaRing!.Transform.Position;
                // Sideways distance plus height off the ground in one number: a ring 0.1 aside and
                // 0.02 up gives 0.12. The hero's own height is left out.
                ringOff = new Vector3(ring.x - hero.x, 0, ring.z - hero.z).Magnitude + Math.Abs(ring.y);
                // Restarts the click rhythm, so the next press comes ten checks into the next
                // firing step. The right button goes down again to strafe on.
                tick = 0;
                x.Button(3, true);
            }));
            // A GPU-skinned monster shown and not hit, well inside the picture: the soldier drawn in its own colours.
            script.Steps.Enqueue(("a GPU-skinned monster shows", () =>
            {
                var scene = ShootingScene.Current!;
                foreach (var m in scene.Monsters.OfType<MonsterGpuSkin>())
                {
                    // Nothing is fired in this step, and a monster that is being hit is passed
                    // over, since its flash would hide the tabard colour that is counted later.
                    if (!m.isAlive || !m.isInitSkinShow || m.isGetHit || !m.SceneObject.ActiveInTree) continue;
                    var s = scene.Camera!.WorldToScreen(m.Transform.Position + new Vector3(0, 0.8f, 0));
                    if (s.x < 40 || s.y < 40 || s.x > W - 40 || s.y > H - 40) continue;
                    gpuShownAt = s;
                    return true;
                }
                return false;
            }, () => Screenshot.Capture(shots[4])));
            // The same for a GPU-skinned monster: its flash drawn by the soldier's skinning shader.
            script.Steps.Enqueue(("firing until a GPU-skinned monster flashes", () =>
            {
                var scene = ShootingScene.Current!;
                foreach (var m in scene.Monsters.OfType<MonsterGpuSkin>())
                {
                    if (!m.isGetHit || m.curColor.r < 0.75f || !m.SceneObject.ActiveInTree) continue;
                    var s = scene.Camera!.WorldToScreen(m.Transform.Position + new Vector3(0, 0.8f, 0));
                    if (s.x < 40 || s.y < 40 || s.x > W - 40 || s.y > H - 40) continue;
                    // Unlike flashAt, this is kept as a screen point at once, ready for
                    // CountAround.
                    gpuFlashAt = s;
                    return true;
                }
                tick++;
                if (tick % 10 == 0) { x.Button(1, true); down = true; }
                else if (down && tick % 10 == 3) { x.Button(1, false); down = false; }
                return false;
            }, () => Screenshot.Capture(shots[3])));
            // Carries on with tick and down from the step before, so a button still held there is
            // released here at its usual tick. The dead monster is kept in gpuDead because the
            // next step watches that same object.
            script.Steps.Enqueue(("firing until a GPU-skinned monster dies", () =>
            {
                gpuDead = ShootingScene.Current!.Monsters.OfType<MonsterGpuSkin>().FirstOrDefault(m => !m.isAlive);
                if (gpuDead is not null) return true;
                tick++;
                if (tick % 10 == 0) { x.Button(1, true); down = true; }
                else if (down && tick % 10 == 3) { x.Button(1, false); down = false; }
                return false;
            }, () =>
            {
                if (down) x.Button(1, false);
                down = false;
                x.Button(3, false);
            }));
            // After its glow it fades and its object is switched off (or already taken again by the next spawn).
            script.Steps.Enqueue(("the dead GPU-skinned monster fades out", () => !gpuDead!.SceneObject.ActiveSelf || gpuDead.isAlive,
                () => gpuFaded = true));
            host.Run();
        }
        finally
        {
            // The hook is static and would otherwise feed the shortened script to whatever runs
            // next in this process.
            LuaState.loaderDelegate = null;
        }
        output.WriteLine(string.Join("\n", script.Done));
        // Checked before the pictures are read, so a stuck step is reported by its name and not as
        // a missing file.
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));

        var images = shots.Select(s => ImageResult.FromMemory(File.ReadAllBytes(s), ColorComponents.RedGreenBlueAlpha)).ToArray();
        var rest = Centroid(images[0], IsHero);
        var walking = Centroid(images[1], IsHero);
        output.WriteLine($"hero {heroWorld[0]} -> {heroWorld[1]}; on screen {rest} -> {walking}");
        Assert.True(heroWorld[1].z - heroWorld[0].z > 1, "the hero walked forward");
        // A centroid of a few stray pixels says nothing about the hero, so both pictures need more
        // than 100 before their heights are compared.
        Assert.True(rest.N > 100 && walking.N > 100, $"the hero shows in too few pixels: {rest.N} and {walking.N}");
        // The camera follows with a lag: while walking away from it the hero is drawn higher up the screen.
        Assert.True(walking.Y - rest.Y > 8, $"the hero did not move on screen: {rest.Y:0} -> {walking.Y:0}");

        var flash = 0;
        for (var py = (int)flashAt.y - 25; py <= (int)flashAt.y + 25; py++)
            for (var px = (int)flashAt.x - 25; px <= (int)flashAt.x + 25; px++)
                if (px >= 0 && py >= 0 && px < W && py < H && IsFlash(Pixels.AtBottomLeft(images[2], px, py))) flash++;
        output.WriteLine($"flashing monster at {flashAt}: {flash} red pixels; {hits} monsters hit");
        Assert.True(flash > 30, $"only {flash} flash pixels around the hit monster");
        // The counterpart to the count above: the resting picture has no pixel of the flash
        // colour, so hero, floor and buttons are not what was counted.
        Assert.Equal(0, Centroid(images[0], IsFlash).N);
        var tabard = CountAround(images[4], gpuShownAt, 25, IsTabard);
        output.WriteLine($"GPU-skinned monster shown at {gpuShownAt}: {tabard} tabard pixels, {Centroid(images[0], IsTabard).N} at rest before any");
        Assert.True(tabard > 15, $"only {tabard} pixels of the soldier's tabard around the shown GPU-skinned monster");
        var gpuFlash = CountAround(images[3], gpuFlashAt, 25, IsFlash);
        output.WriteLine($"flashing GPU-skinned monster at {gpuFlashAt}: {gpuFlash} red pixels; {gpuDead?.Name} died, faded {gpuFaded}");
        Assert.True(gpuFlash > 30, $"only {gpuFlash} flash pixels around the hit GPU-skinned monster");
        Assert.True(gpuFaded, "no GPU-skinned monster died and faded out");
        output.WriteLine($"companion {companionAway:0.0} from the hero, moved {companionMoved:0.0}; ring {ringOff:0.00} off the hero's foot");
        Assert.True(companionAway < 4f, $"the companion stayed {companionAway} away from the hero");
        Assert.True(companionMoved > 0.5f, "the companion did not follow the hero");
        Assert.True(ringOff < 0.5f, $"the area ring lies {ringOff} away from under the hero (a frame behind it at most)");
    }

    /// <summary>
    /// Thirty seconds of play: the hero stands still and fires at what comes near, so the monsters come to it, hit it
    /// and keep spawning as they die. Every monster stays inside the walls the whole time, and a knocked-back hero
    /// comes to rest where the knock-back ends.
    /// </summary>
    [WindowFact]
    public void Thirty_seconds_of_play_keep_every_monster_inside_the_walls_and_a_hit_hero_comes_to_rest()
    {
        Client.Samples.SampleGame.Register();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
        var title = "shooting-play-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var layout = new SampleLayout(W, H);
        // Filled at every check, so a monster that stays outside is listed many times; the
        // assertion reduces the list to distinct entries and shows ten at most.
        var outside = new List<string>();
        // Holds distinct monster objects, so one that is taken again for a later spawn counts
        // once.
        var seen = new HashSet<AIUnitBase>();
        var rests = new List<float>();
        var hits = 0;
        using var x = new X11();
        StepScript script;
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
            // The limit is in frames but the play step lasts thirty seconds by the clock: 3000
            // frames cover that at up to 100 frames a second.
            script.MaxWaitFrames = 3000;
            var (bx, by) = layout.Pixel(layout.Find(Template, "ShootBtn").Centre.x, layout.Find(Template, "ShootBtn").Centre.y);
            var (sx, sy) = layout.Pixel(-150, -300);
            script.EnqueueMainWindow();
            script.EnqueueClick(x, title, bx, by, H, "the shooting button");
            var up = 0;
            script.Steps.Enqueue(("game up", () => ShootingScene.Current?.hero is not null && ++up > 20, () => x.MovePointer(script.XWindow, sx, sy)));
            script.Steps.Enqueue(("strafe", () => Input.PointerPosition == new Vector2(sx, H - sy), () => x.Button(3, true)));
            var start = -1f;
            var tick = 0;
            var down = false;
            // knocked and restFrames follow one knock-back: false means none is pending, true with
            // -1 that the hero is still being pushed, true with 0 or more how many checks it has
            // been standing since.
            var knocked = false;
            var restFrames = -1;
            var restAt = Vector3.Zero;
            script.Steps.Enqueue(("thirty seconds of play", () =>
            {
                var scene = ShootingScene.Current!;
                var hero = scene.hero!;
                // The clock starts at the first check of this step, so the time spent opening the
                // game is not part of the thirty seconds.
                if (start < 0) start = (float)Orrin.Time.Elapsed;
                var half = ShootingScene.FloorSize / 2;
                foreach (var m in scene.Monsters)
                {
                    if (!m.SceneObject.ActiveInTree || !m.isAlive || !m.isInitSkinShow) continue;
                    seen.Add(m);
                    // Measured from the floor's centre, so half the floor size is the limit on
                    // either side in x and z; a monster exactly on the edge still counts as
                    // inside.
                    var d = m.Transform.Position - ShootingScene.Origin;
                    if (MathF.Abs(d.x) > half || MathF.Abs(d.z) > half)
                        outside.Add(string.Create(CultureInfo.InvariantCulture, $"{m.Name} at ({d.x:0.0},{d.z:0.0})"));
                }
                // A knock-back: once it ended the standing hero must stay where it stopped (a new one starts over).
                if (hero.isImpulse)
                {
                    // Counted at the first check of a knock-back only. A new one that begins
                    // before the 20 checks of rest are over is not counted again; it resets
                    // restFrames, and the unfinished measurement is dropped.
                    if (!knocked) hits++;
                    knocked = true;
                    restFrames = -1;
                }
                else if (knocked && restFrames < 0) { restFrames = 0; restAt = hero.Transform.Position; }
                else if (knocked && ++restFrames == 20)
                {
                    // How far the hero moved in the 20 checks after the push ended; clearing
                    // knocked lets the next knock-back be counted.
                    rests.Add(Vector3.Distance(restAt, hero.Transform.Position));
                    knocked = false;
                    restFrames = -1;
                }
                tick++;
                if (tick % 20 == 0) { x.Button(1, true); down = true; }
                else if (down && tick % 20 == 3) { x.Button(1, false); down = false; }
                return Orrin.Time.Elapsed - start >= 30;
            }, () =>
            {
                // Play may end within the three ticks between a press and its release.
                if (down) x.Button(1, false);
                x.Button(3, false);
            }));
            host.Run();
        }
        finally
        {
            LuaState.loaderDelegate = null;
        }
        output.WriteLine(string.Join("\n", script.Done));
        output.WriteLine($"{seen.Count} monsters seen, {hits} hero hits, rests {string.Join(" ", rests.Select(r => r.ToString("0.000", CultureInfo.InvariantCulture)))}");
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        Assert.True(outside.Count == 0, "monsters outside the walls: " + string.Join(", ", outside.Distinct().Take(10)));
        Assert.True(seen.Count >= 3, $"only {seen.Count} monsters came");
        // Assert.All passes on an empty list, so at least one finished rest is required before the
        // distances are judged.
        Assert.True(rests.Count > 0, $"the hero was never hit and came to rest ({hits} hits)");
        Assert.All(rests, r => Assert.True(r < 0.05f, $"the hero slid {r:0.00} after its knock-back"));
    }
}
