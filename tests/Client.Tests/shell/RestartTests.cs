using Client.Tests.LuaBridge;

namespace Client.Tests.Shell;

/// <summary>Restart in place against the real start-up road: built content, the real Lua runtime and main script.</summary>
[Collection("Engine")]
public sealed class RestartTests : IDisposable
{
    static readonly string[] TeardownOrder =
    [
        "APPLICATION_RESTART", "ExtendButton.onPublicPressEvent", "WebUIAtlasManager.DestroyAll", "WinsManager.KillAllWin",
        "LevelManager.Destroy", "gameStart", "uiRoot", "tesk_Timer.CancelAll", "tesk_Timer.DestroyAll", "EventManager.Init",
        "PoolManager.ClearPool", "CommonAssetManager.DestroyAll", "AssetManager.DestroyAll", "LevelManager.ResetLoginScene",
        "WorldMapBaseQuad.configTable", "SocketConnection.Disconnect", "DynamicDownManager.StopThread",
    ];

    readonly LuaTestEnv _env = new(startRuntime: false);
    readonly List<string> _steps = new();
    bool _withSample;

    public RestartTests()
    {
        // The built content: the road opens real bundles, which a restart must release again.
        BuiltContent.CopyTo("builtin", _env.Builtin);
        BuiltContent.CopyTo("streaming", Path.Combine(_env.Root, "streaming"));
        EventManager.instance.Init();
        GameManager.TraceStep = _steps.Add;
        // The real main script without its login and its sample windows: a connection's timing and the windows'
        // loads would make the counts below vary.
        var main = File.ReadAllLines(Path.Combine(BuiltContent.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(line => !line.Contains("GameMain.Login", StringComparison.Ordinal) && !line.Contains("GameMain.Samples", StringComparison.Ordinal)
                && !line.Contains("SampleMain.lua", StringComparison.Ordinal));
        var text = string.Join("\n", main);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // With the sample: its Start opens the sample's main window, as the scripts' Start is to do.
        var sample = System.Text.Encoding.UTF8.GetBytes(text.Replace("function GameMain.Start()",
            "function GameMain.Start()\n    require(\"LuaScript/Scenes/SampleMain.lua\"):Open()", StringComparison.Ordinal));
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? (_withSample ? sample : bytes) : AssetManager.LoadTextFileByteSync(p);
    }

    public void Dispose()
    {
        GameManager.TraceStep = null;
        EventManager.instance.Init();
        _env.Dispose();
    }

    HeadlessHost Host => _env.Host;

    /// <summary>Runs the start-up road until the main script's "Start" has run (once more than before).</summary>
    /// <summary>Runs frames until the condition holds. The road waits for worker threads (the write worker unpacks
    /// compressed bundles), so the bound is time on the wall clock, not a count of frames a busy machine runs too fast.</summary>
    bool RunUntilOrTimeOut(Func<bool> condition, int timeoutMs = 30000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    void RunRoad()
    {
        var starts = StartCount();
        if (!RunUntilOrTimeOut(() => StartCount() > starts))
            Assert.Fail(string.Join("\n", Logs().Select(l => l.Text)));
    }

    LogLine[] Logs() => _env.Snapshot();

    int StartCount() => Logs().Count(l => l.Text == "GameLuaMain Start");

    void Boot()
    {
        StartScene.Create();
        RunRoad();
    }

    /// <summary>What a restart must not leak: windows, open bundles, running components, Lua references.</summary>
    (int Windows, int Bundles, int Behaviours, int LuaRefs, string FirstWindow) Census()
    {
        // Holders collected by the runtime give their references back on the main thread's next frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Host.Step();
        // A released reference leaves its slot holding the next free slot's number: only other values are held.
        var luaRefs = Convert.ToInt32(_env.Run("local n = 0 for _, v in pairs(debug.getregistry()) do if math.type(v) ~= 'integer' then n = n + 1 end end return n"),
            System.Globalization.CultureInfo.InvariantCulture);
        var first = WinsManager.instance._winDepot.Values.Select(w => w.winName).OrderBy(n => n, StringComparer.Ordinal).FirstOrDefault() ?? "";
        return (WinsManager.instance._winDepot.Count, Orrin.Assets.Bundle.OpenBundles.Count, SceneObject.FindAll<Behaviour>().Length, luaRefs, first);
    }

    [Fact]
    public void The_teardown_runs_its_steps_in_order_after_the_delay_and_the_road_runs_again()
    {
        Boot();
        var overlay = SceneObject.Find(StartScene.OverlayName)!;
        GameManager.instance.RestartGame();
        Assert.True(GameManager.instance.IsRestarting);
        Assert.True(GameManager.instance.RestartObject!.ActiveSelf);
        Assert.True(_env.Logged("重启游戏---"));
        Host.Step(5, 0.03);
        Assert.Empty(_steps);
        Host.Step(3, 0.03);
        Assert.Equal(TeardownOrder, _steps);
        Assert.False(GameManager.instance.IsRestarting);
        RunRoad();
        // The same overlay serves the new road, hidden again by the start-up window, and no second one came.
        Assert.Same(overlay, SceneObject.Find(StartScene.OverlayName));
        Assert.False(GameManager.instance.RestartObject!.ActiveSelf);
        Assert.DoesNotContain(Orrin.Scenes.Loaded.SelectMany(s => s.RootObjects), r => r.Name == StartScene.OverlayName);
        Assert.NotNull(WinsManager.instance.GetWin(GameStart.StartWindowName));
        Assert.DoesNotContain(Logs(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Two_restarts_within_the_delay_tear_down_once()
    {
        Boot();
        GameManager.instance.RestartGame();
        Host.Step(2, 0.03);
        GameManager.instance.RestartGame();
        Host.Step(20, 0.03);
        Assert.Single(_steps, s => s == "APPLICATION_RESTART");
    }

    [Fact]
    public void Three_restarts_come_back_to_the_same_first_window_without_leaking()
    {
        Boot();
        Host.Step(5);
        var before = Census();
        Assert.Equal(GameStart.StartWindowName, before.FirstWindow);
        for (var i = 0; i < 3; i++)
        {
            GameManager.instance.RestartGame();
            RunRoad();
        }
        Host.Step(5);
        Assert.Equal(before, Census());
        Assert.Equal(3, _steps.Count(s => s == "APPLICATION_RESTART"));
    }

    [Fact]
    public void An_event_registered_before_a_restart_has_no_listener_after_it()
    {
        Boot();
        var heard = 0;
        EventManager.instance.AddHandler("SOME_SCRIPT_EVENT", (_, _, _) => heard++);
        GameManager.instance.RestartGame();
        RunRoad();
        EventManager.instance.SendEvent("SOME_SCRIPT_EVENT");
        Assert.Equal(0, heard);
    }

    [Fact]
    public void An_error_screen_that_cancels_every_timer_keeps_the_pending_restart_and_the_clock_ticker()
    {
        Boot();
        // The scripts' confirmation box is theirs; without the global data the box is skipped.
        var data = GameGlobalData.instance._luaData;
        GameGlobalData.instance._luaData = null;
        GameManager.instance.RestartGame();
        GameManager.instance.ShowErrorAndRefresh("网络异常");
        GameGlobalData.instance._luaData = data;
        Host.Step(10, 0.03);
        Assert.Single(_steps, s => s == "APPLICATION_RESTART");
        Assert.False(GameManager.instance.IsRestarting);
        RunRoad();

        // The ticker of the server clock runs again after a cancel-all.
        var ticks = 0;
        ServerTimeManager.instance.AddTimeCountEvent("probe", _ => ticks++, null);
        GameGlobalData.instance._luaData = null;
        GameManager.instance.ShowErrorAndRefresh("网络异常");
        Host.Step(40, 0.05);
        Assert.True(ticks >= 1);
    }

    [Fact]
    public void A_restart_whose_timer_someone_cancelled_can_be_asked_for_again()
    {
        Boot();
        GameManager.instance.RestartGame();
        tesk_Timer.CancelAll();
        Host.Step(10, 0.03);
        Assert.Empty(_steps);
        GameManager.instance.RestartGame();
        Host.Step(10, 0.03);
        Assert.Single(_steps, s => s == "APPLICATION_RESTART");
    }

    [Fact]
    public void Timers_walked_after_the_teardown_in_its_own_frame_never_run()
    {
        Boot();
        var ran = 0;
        // Older than the restart's event: the walk reaches it after the teardown emptied the lists.
        tesk_Timer.In(0.2f, () => ran++);
        GameManager.instance.RestartGame();
        tesk_Timer.In(0.3f, () => ran++);
        Host.Step(20, 0.03);
        Assert.Single(_steps, s => s == "APPLICATION_RESTART");
        Assert.Equal(0, ran);
    }

    const string MainWindow = "UI/Scenes/SampleMainWindow.prefab";

    /// <summary>Runs the road with the sample until its main window has started and closed the start-up window.</summary>
    LuaWindows RunSample()
    {
        if (!RunUntilOrTimeOut(() => WinsManager.instance.GetWin(MainWindow) is LuaWindows { Started: true }
                && WinsManager.instance.GetWin(GameStart.StartWindowName) is { isAlive: false, isShow: false }))
            Assert.Fail(string.Join("\n", Logs().Select(l => l.Text)));
        return (LuaWindows)WinsManager.instance.GetWin(MainWindow)!;
    }

    [Fact]
    public void The_sample_main_window_restarts_the_client_back_to_itself_without_leaking()
    {
        _withSample = true;
        Boot();
        var window = RunSample();
        Assert.NotNull(SceneObject.Find("SecondSceneRoot"));
        Assert.Contains(Logs(), l => l.Text == "SampleMain second scene Init");
        Host.Step(5);
        var before = Census();
        // The closed start-up window is kept hidden until the next dispose check; the main window is open.
        Assert.Equal(2, before.Windows);
        for (var i = 0; i < 3; i++)
        {
            var button = window.getChild("RestartBtn")!;
            button.Get<UIEventListener>()!.onClick!(button);
            RunRoad();
            window = RunSample();
            Host.Step(5);
            Assert.Equal(before, Census());
        }
        Assert.Equal(3, _steps.Count(s => s == "APPLICATION_RESTART"));
        Assert.NotNull(SceneObject.Find("SecondSceneRoot"));
        Assert.DoesNotContain(Logs(), l => l.Level == LogLevel.Error);
    }
    /// <summary>Frames after the road created the Lua runtime at which the restart's teardown lands: its first
    /// frame, each stretch of the export lists' binding, the completion and just after it.</summary>
    public static TheoryData<int> LuaStartFrames => new() { 0, 1, 2, 3, 4, 5, 7, 9, 11, 13, 15, 17, 18, 19, 20, 21, 22, 24 };

    [Theory]
    [MemberData(nameof(LuaStartFrames))]
    public void A_restart_at_any_frame_of_the_Lua_start_comes_back_to_the_main_window(int frame)
    {
        _withSample = true;
        StartScene.Create();
        if (!Host.RunUntil(() => LuaManager.luaSvr is not null, 400)) Assert.Fail(string.Join("\n", Logs().Select(l => l.Text)));
        var first = LuaManager.luaSvr!;
        Host.Step(frame);
        GameManager.instance.RestartGame();
        // Frames longer than the delay: the scheduler reaches the new timer in one of them, and the teardown and the
        // new road's start run in that frame.
        Host.Step(2, GameManager.RestartDelay + 0.05);
        Assert.Single(_steps, s => s == "APPLICATION_RESTART");
        RunSample();
        Assert.True(first.luaState.IsClosed);
        Assert.NotSame(first, LuaManager.luaSvr);
        Assert.Single(SceneObject.FindAll<LuaSvrGameObject>());
        Assert.DoesNotContain(Logs(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_early_frames_of_the_restart_table_land_inside_the_Lua_start()
    {
        StartScene.Create();
        Assert.True(Host.RunUntil(() => LuaManager.luaSvr is not null, 400));
        var frames = 0;
        while (LuaManager.mainTable is null && frames < 200)
        {
            Host.Step();
            frames++;
        }
        // The table above covers every frame of the start up to its end and a few after it.
        Assert.InRange(frames, 15, 22);
    }

    [Fact]
    public void A_restart_asked_for_while_the_game_is_paused_still_tears_down_and_comes_back()
    {
        Boot();
        Time.Scale = 0f;
        try
        {
            GameManager.instance.RestartGame();
            Host.Step(10, 0.03);
            Assert.Equal(TeardownOrder, _steps);
            Assert.False(GameManager.instance.IsRestarting);
            RunRoad();
        }
        finally
        {
            Time.Scale = 1f;
        }
    }
}
