using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Samples;
using Client.Shell;
using Orrin;
using Orrin.Raylib;

namespace Client.WindowTests;

/// <summary>
/// Walks the sample's main window in a real window of this process: steps that press one of its buttons through the X
/// server, wait for what it opens, and leave it again by the back button (pressed the same way) or by Escape.
/// </summary>
sealed class SampleWalk
{
    public const int W = 480, H = 800;
    const string Template = "SampleMainWindow";
    public const ulong XkEscape = 0xff1b;

    /// <summary>A main-window button and what it opens: a scene (its engine name) or a full-screen window (its template path).</summary>
    public sealed record Place(string Button, string? Scene, string? Window = null)
    {
        public bool IsOpen() => Scene is not null
            ? Orrin.Scenes.Loaded.Any(s => s.Name == Scene)
            : Client.UI.WinsManager.instance.isWindowShowing(Window!);
    }

    public static readonly Place[] ScenePlaces =
    [
        new("SceneBtn", "SampleScene"), new("RenderBtn", "RenderScene"), new("ShootBtn", "ShootingScene"),
        new("SiegeBtn", "SiegeScene"), new("WorldMapBtn", "WorldMap"), new("CityBtn", "MainCity"),
    ];

    public static readonly Place[] WindowPlaces =
    [
        new("UIPiecesBtn", null, "UI/Sample/SampleUIPiecesWindow.prefab"), new("WidgetsBtn", null, "UI/Sample/SampleWidgetsWindow.prefab"),
    ];

    public readonly SampleLayout Layout = new(W, H);
    public StepScript Script { get; private set; } = null!;
    public X11 X { get; private set; } = null!;
    public string Title { get; } = "sample-walk-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The back button's fill as drawn (its alpha over a dark scene background makes it a little lighter or darker).</summary>
    public static readonly (int R, int G, int B) BackFill =
        ((int)(SampleBackButton.Fill.r * 255), (int)(SampleBackButton.Fill.g * 255), (int)(SampleBackButton.Fill.b * 255));

    /// <summary>The back button's centre as a pixel of the window (row from the top).</summary>
    public (int X, int Row) BackPixel()
    {
        var halfH = SampleLayout.DesignHeight / 2f;
        var halfW = halfH * W / H;
        return Layout.Pixel(-halfW + SampleBackButton.Margin + SampleBackButton.Width / 2f,
            halfH - SampleBackButton.Margin - SampleBackButton.Height / 2f);
    }

    /// <summary>Steps: press the place's button, then wait until it is open and settled for some frames, then act.</summary>
    public void Open(Place place, int settleFrames, Action whenOpen)
    {
        var c = Layout.Find(Template, place.Button).Centre;
        var (px, row) = Layout.Pixel(c.x, c.y);
        Script.EnqueueClick(X, Title, px, row, H, place.Button);
        var settled = 0;
        Script.Steps.Enqueue((place.Button + " open", () => place.IsOpen() && SampleBackButton.Shown && ++settled > settleFrames, whenOpen));
    }

    /// <summary>Steps: leave by the back button (or Escape), then wait until the place is gone and act.</summary>
    public void Leave(Place place, bool byEscape, Action whenLeft, int settleFrames = 3)
    {
        if (byEscape)
        {
            Script.Steps.Enqueue(("Escape down", () => true, () => { X.Focus(Script.XWindow); X.Key(XkEscape, true); }));
            var held = 0;
            Script.Steps.Enqueue(("Escape up", () => Input.IsDown(Key.Escape) && ++held > 1, () => X.Key(XkEscape, false)));
        }
        else
        {
            var (bx, brow) = BackPixel();
            Script.EnqueueClick(X, Title, bx, brow, H, "the back button");
        }
        var settled = 0;
        Script.Steps.Enqueue((place.Button + " left", () => !place.IsOpen() && !SampleBackButton.Shown && ++settled > settleFrames, whenLeft));
    }

    /// <summary>Runs the main window (the main script without its login) and the steps that build adds.</summary>
    public List<string> Run(string tempDir, Action<SampleWalk> build, int maxWaitFrames = 900)
    {
        SampleGame.Register();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
        using var x = new X11();
        X = x;
        try
        {
            using var host = new WindowHost(new EngineSettings
            {
                Width = W, Height = H, Title = Title, PersistentPath = Path.Combine(tempDir, "data"),
                BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
            });
            StartScene.Create();
            var holder = new SceneObject("script");
            holder.KeepAcrossLoads();
            Script = holder.Add<StepScript>();
            Script.MaxWaitFrames = maxWaitFrames;
            Script.EnqueueMainWindow(10);
            build(this);
            host.Run();
        }
        finally
        {
            LuaState.loaderDelegate = null;
        }
        return Script.Done;
    }

    /// <summary>What a scene left behind would show in: live scene objects, managed and Lua memory, open bundles, active timers.</summary>
    public readonly record struct Footprint(int Objects, long Managed, long Lua, int Bundles, int Timers, int Handlers)
    {
        public override string ToString() =>
            $"objects {Objects}, managed {Managed / 1024} KiB, Lua {Lua / 1024} KiB, bundles {Bundles}, timers {Timers}, event handlers {Handlers}";
    }

    /// <summary>Every live root: the loaded scenes' and the objects kept across loads (the engine lists them for itself only).</summary>
    static IEnumerable<SceneObject> AllRoots() =>
        (IEnumerable<SceneObject>)typeof(Orrin.Scenes).GetMethod("AllRoots", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, null)!;

    /// <summary>The registrations on the event bus, over all event names.</summary>
    static int Handlers()
    {
        var map = (System.Collections.Hashtable)typeof(EventManager).GetField("_dataMap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(EventManager.instance)!;
        return map.Values.Cast<System.Collections.IList>().Sum(l => l.Count);
    }

    static int CountBelow(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += CountBelow(t.GetChild(i));
        return n;
    }

    public static Footprint Measure()
    {
        long lua = 0;
        // A Lua value held from C# and a C# object held from Lua are freed in turns (the collected holder's
        // reference is released on the main thread, then the other heap can collect): a few rounds of both.
        for (var round = 0; round < 4; round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (LuaManager.luaSvr is { } svr && !svr.luaState.IsClosed)
            {
                svr.luaState.DrainReleases();
                svr.luaState.L.GarbageCollector(KeraLua.LuaGC.Collect, 0);
                lua = svr.luaState.Memory.UsedBytes;
            }
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var objects = AllRoots().Sum(r => CountBelow(r.Transform));
        return new Footprint(objects, GC.GetTotalMemory(true), lua,
            Orrin.Assets.Bundle.OpenBundles.Count, Client.Shell.Timers.tesk_Timer.EditorGetStats().Active, Handlers());
    }
}
