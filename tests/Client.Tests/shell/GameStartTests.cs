namespace Client.Tests.Shell;

/// <summary>A Lua main table made of C# values, standing in for the scripts.</summary>
sealed class FakeTable(Dictionary<string, object?> entries) : LuaTable
{
    public override object? this[string key] => entries.GetValueOrDefault(key);
}

sealed class FakeFunction(Action<object?[]> body) : LuaFunction
{
    public override object?[]? Call(params object?[] args)
    {
        body(args);
        return null;
    }
}

[Collection("Engine")]
public sealed class GameStartTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _trace = new();
    readonly List<(string Type, object?[]? Args)> _events = new();

    public GameStartTests()
    {
        EventManager.instance.Init();
        GameStart.TraceStep = _trace.Add;
    }

    public void Dispose()
    {
        GameStart.TraceStep = null;
        EventManager.instance.Init();
        LuaManager.DestoryLua();
        _host.Dispose();
    }

    void Listen(string type) => EventManager.instance.AddHandler(type, (s, t, a) => _events.Add((t, a)));

    GameStart BootToLuaMain(Dictionary<string, object?> entries)
    {
        StartScene.Create();
        _host.Step();
        var gameStart = SceneObject.Find("GameStart")!.Get<GameStart>()!;
        LuaManager.mainTable = new FakeTable(entries);
        EventManager.instance.SendEvent(GameEventType.START_GAME_LUA_MAIN);
        return gameStart;
    }

    [Fact]
    public void The_start_up_road_opens_the_window_on_the_start_step_and_reaches_the_scripts()
    {
        Listen(GameEventType.UPDATE_GAME_START_PROGRESS);
        StartScene.Create();
        Assert.Null(SceneObject.FindFirst<GameStartProgress>());
        Assert.Equal(30, Application.TargetFps);
        _host.Step();
        Assert.NotNull(SceneObject.FindFirst<GameStartProgress>());
        Assert.Equal([1, 0.1f, 0.1f, true], _events.Single().Args!);
        Assert.NotNull(LuaManager.luaSvr);
        Assert.True(SceneObject.Find("GameStart")!.IsKept);
        Assert.True(SceneObject.Find("UI Root")!.IsKept);
    }

    [Fact]
    public void START_GAME_LUA_MAIN_caches_the_hooks_reports_progress_and_calls_Start_once()
    {
        var started = 0;
        Listen(GameEventType.UPDATE_GAME_START_PROGRESS);
        Listen(GameEventType.START_GAME_START_PROGRESS_TIPS);
        var update = new FakeFunction(_ => { });
        BootToLuaMain(new() { ["Update"] = update, ["Start"] = new FakeFunction(_ => started++) });
        Assert.Same(update, LuaManager.mainUpdate);
        Assert.Null(LuaManager.mainFixUpdate);
        Assert.Equal(1, started);
        Assert.Equal(
            [(GameEventType.START_GAME_START_PROGRESS_TIPS, "0"), (GameEventType.UPDATE_GAME_START_PROGRESS, "1,1,0.1,False"), (GameEventType.UPDATE_GAME_START_PROGRESS, "2,1,0.4,False")],
            _events.Skip(1).Select(e => (e.Type, string.Join(",", (e.Args ?? []).Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))))).Select(x => (x.Item1, x.Item2 == "" ? "0" : x.Item2)));
        EventManager.instance.SendEvent(GameEventType.START_GAME_LUA_MAIN);
        Assert.Equal(1, started);
    }

    public static TheoryData<string, Dictionary<string, object?>> BrokenMainTables => new()
    {
        { "entry not a function", new() { ["Update"] = "not a function", ["Start"] = new FakeFunction(_ => { }) } },
        { "no Start", new() { ["Update"] = new FakeFunction(_ => { }) } },
        { "Start throws", new() { ["Start"] = new FakeFunction(_ => throw new InvalidOperationException("script error")) } },
    };

    [Theory]
    [MemberData(nameof(BrokenMainTables))]
    public void A_broken_main_table_is_logged_and_shown_instead_of_freezing_the_start_up(string what, Dictionary<string, object?> entries)
    {
        var errors = new List<string>();
        EngineLog.MessageLogged += (level, text, _) => { if (level == LogLevel.Error) errors.Add(text); };
        BootToLuaMain(entries);
        Assert.NotEmpty(errors);
        Assert.NotNull(GameAlert.LastContent);
        _host.Step();
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void The_frame_pump_runs_its_steps_in_order()
    {
        BootToLuaMain(new() { ["Start"] = new FakeFunction(_ => { }) });
        _trace.Clear();
        _host.Step();
        var frame = _trace.Where(s => s != "Lua.FixedUpdate").ToList();
        Assert.Equal(
        [
            "RealTime", "TimeUtil", "WinsManager.Update", "AssetManager.Update", "Lua.Update",
            "ThreadMonoBehavior.StaticUpdate", "PelloxPlayerMono.StaticUpdate", "WorldMapUpdateManager.Update",
            "SocketConnection.DispatchResponse",
            "UIRect.StaticUpdate", "UIPanel.StaticLateUpdate", "WebUIAtlasManager.LoopCheck", "Lua.LateUpdate",
        ], frame);
        Assert.True(_trace.IndexOf("Lua.FixedUpdate") < _trace.IndexOf("RealTime"));
    }

    [Fact]
    public void Update_gets_milliseconds_the_escape_release_and_the_server_time_and_a_throwing_update_keeps_the_pump_going()
    {
        var calls = new List<object?[]>();
        BootToLuaMain(new()
        {
            ["Update"] = new FakeFunction(a => { calls.Add(a); throw new InvalidOperationException("lua error"); }),
            ["Start"] = new FakeFunction(_ => { }),
        });
        _host.Input.Press(Key.Escape);
        _host.Step(0.05);
        _host.Input.Release(Key.Escape);
        _trace.Clear();
        _host.Step(0.05);
        Assert.Equal([50, false, 0.0], calls[^2]);
        Assert.Equal([50, true, 0.0], calls[^1]);
        Assert.Contains("SocketConnection.DispatchResponse", _trace);
    }

    [Fact]
    public void Fixed_and_late_hooks_run_only_while_their_flags_are_set()
    {
        var fixedCalls = 0;
        var lateCalls = 0;
        BootToLuaMain(new()
        {
            ["FixedUpdate"] = new FakeFunction(_ => fixedCalls++),
            ["LateUpdate"] = new FakeFunction(_ => lateCalls++),
            ["Start"] = new FakeFunction(_ => { }),
        });
        _host.Step(3);
        Assert.Equal((0, 0), (fixedCalls, lateCalls));
        LuaManager.fixUpdateEnabled = true;
        LuaManager.lateUpdateEnabled = true;
        _host.Step(3, 0.04);
        Assert.Equal((6, 3), (fixedCalls, lateCalls));
    }

    [Theory]
    [InlineData(59.9f, 3)]
    [InlineData(60f, 1)]
    [InlineData(299.9f, 1)]
    [InlineData(300f, 2)]
    [InlineData(0f, 3)]
    public void The_resume_verdict_compares_the_time_away_with_both_limits(float away, int verdict)
    {
        Assert.Equal(verdict, GameStart.ResumeVerdict(away, 60f, 300f));
    }

    [Theory]
    [InlineData(1, 119, false)]
    [InlineData(1, 120, true)]
    [InlineData(2, 0, true)]
    [InlineData(3, 500, false)]
    public void The_reconnect_flag_follows_the_verdict_and_the_queued_responses(int verdict, int queued, bool reconnect)
    {
        Assert.Equal(reconnect, GameStart.ReconnectFlag(verdict, queued, 120));
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(65, false)]
    [InlineData(305, true)]
    public void A_resume_sends_the_pause_event_instead_of_dispatching_for_one_frame(double away, bool reconnect)
    {
        BootToLuaMain(new() { ["Start"] = new FakeFunction(_ => { }) });
        Listen(GameEventType.ON_APPLICATION_PAUSE);
        _host.Step();
        _host.Pause();
        Assert.Equal([true], _events.Single().Args!);
        _host.AdvanceRealTime(away);
        _host.Resume();
        _trace.Clear();
        _host.Step();
        Assert.Equal([false, reconnect], _events[^1].Args!);
        Assert.DoesNotContain("SocketConnection.DispatchResponse", _trace);
        _trace.Clear();
        _host.Step();
        Assert.Contains("SocketConnection.DispatchResponse", _trace);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void A_resume_without_a_pause_leaves_messages_flowing()
    {
        BootToLuaMain(new() { ["Start"] = new FakeFunction(_ => { }) });
        Listen(GameEventType.ON_APPLICATION_PAUSE);
        Engine.QueuePause(false);
        _trace.Clear();
        _host.Step();
        Assert.Empty(_events);
        Assert.Contains("SocketConnection.DispatchResponse", _trace);
    }

    [Fact]
    public void InitGameStart_runs_once_per_component()
    {
        var gameStart = BootToLuaMain(new() { ["Start"] = new FakeFunction(_ => { }) });
        Listen(GameEventType.UPDATE_GAME_START_PROGRESS);
        gameStart.InitGameStart();
        EventManager.instance.SendEvent(GameEventType.INIT_GAME_START_PROGRESS);
        Assert.Empty(_events);
    }

    [Fact]
    public void Quit_sends_APPLICATION_QUIT_and_stops_the_host()
    {
        BootToLuaMain(new() { ["Start"] = new FakeFunction(_ => { }) });
        Listen(GameEventType.APPLICATION_QUIT);
        Application.Quit();
        _host.Step();
        Assert.True(_host.IsStopped);
        Assert.Single(_events);
        Assert.Null(SceneObject.Find("GameStart"));
    }
}
