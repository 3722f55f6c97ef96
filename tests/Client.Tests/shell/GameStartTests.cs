/*
 * Boots the start scene on a headless host and checks start-up, the per-frame pump, pause and
 * resume, and quitting. WriteMain puts a Lua main script into a temporary folder, BootToLuaMain
 * runs the host until its table is loaded and then sends START_GAME_LUA_MAIN, and tests step the
 * host frame by frame. Results come from three records: _trace for the pump steps, _events for the
 * listened events and the Lua global "calls" for the script hooks. The trace hook, the event bus
 * and the Lua state are static, so the constructor sets them up and Dispose clears them.
 */
namespace Client.Tests.Shell;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection, which use the same
/// static engine state.
/// </summary>
[Collection("Engine")]
public sealed class GameStartTests : IDisposable
{
    readonly TempDir _tmp = new("gamestart");
    readonly HeadlessHost _host;
    readonly List<string> _trace = new();
    readonly List<(string Type, object?[]? Args)> _events = new();

    public GameStartTests()
    {
        // WriteMain writes its script straight into this folder, and File.WriteAllText does not
        // create missing folders.
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "builtin", "LuaScript"));
        _host = new HeadlessHost(new EngineSettings
        {
            BuiltinPath = Path.Combine(_tmp.Path, "builtin"),
            StreamingPath = Path.Combine(_tmp.Path, "streaming"),
            PersistentPath = Path.Combine(_tmp.Path, "persistent"),
        });
        // Has to come before the scene is created, because it would also drop the handlers that
        // the start-up registers.
        EventManager.instance.Init();
        GameStart.TraceStep = _trace.Add;
    }

    /// <summary>
    /// The scripts go before the host that runs them, and the temporary folder goes last because
    /// the host's paths lie in it.
    /// </summary>
    public void Dispose()
    {
        GameStart.TraceStep = null;
        EventManager.instance.Init();
        LuaManager.DestoryLua();
        _host.Dispose();
        _tmp.Dispose();
    }

    /// <summary>Writes a main script whose table is the given Lua table constructor; hooks record into the global "calls".</summary>
    void WriteMain(string tableCode) => File.WriteAllText(Path.Combine(_tmp.Path, "builtin", "LuaScript", "GameLuaMain.lua"),
        "calls = {}\nlocal function rec(name) return function(...) local parts = {} for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end calls[#calls + 1] = name .. ':' .. table.concat(parts, ',') end end\n" +
        "function main() return " + tableCode + " end\n");

    /// <summary>
    /// Joins the recorded calls inside Lua and splits them here, so a hook argument must not
    /// contain "|". The length check is needed because splitting an empty string gives one empty
    /// entry, not none.
    /// </summary>
    static string[] Calls()
    {
        Assert.True(LuaManager.luaSvr!.luaState.DoBuffer("local r = {} for i, c in ipairs(calls) do r[i] = c end return table.concat(r, '|')"u8.ToArray(), "=calls", out var results));
        var text = (string?)LuaState.Collapse(results) ?? "";
        return text.Length == 0 ? [] : text.Split('|');
    }

    void Listen(string type) => EventManager.instance.AddHandler(type, (s, t, a) => _events.Add((t, a)));

    /// <summary>
    /// The script must exist before the scene starts. The event is sent only once mainTable is set,
    /// because its handler reads the hooks from that table.
    /// </summary>
    GameStart BootToLuaMain(string tableCode)
    {
        WriteMain(tableCode);
        StartScene.Create();
        Assert.True(_host.RunUntil(() => LuaManager.mainTable is not null, 300), "the main script did not start");
        var gameStart = SceneObject.Find("GameStart")!.Get<GameStart>()!;
        EventManager.instance.SendEvent(GameEventType.START_GAME_LUA_MAIN);
        return gameStart;
    }

    [Fact]
    public void The_start_up_road_opens_the_window_on_the_start_step_and_reaches_the_scripts()
    {
        Listen(GameEventType.UPDATE_GAME_START_PROGRESS);
        StartScene.Create();
        // Creating the scene opens nothing yet; the window appears with the first frame.
        Assert.Null(SceneObject.FindFirst<GameStartProgress>());
        Assert.Equal(30, Application.TargetFps);
        _host.Step();
        Assert.NotNull(SceneObject.FindFirst<GameStartProgress>());
        Assert.Equal([1, 0.1f, 0.1f, true], _events.First().Args!);
        Assert.True(SceneObject.Find("GameStart")!.IsKept);
        Assert.True(SceneObject.Find("UI Root")!.IsKept);
    }

    [Fact]
    public void START_GAME_LUA_MAIN_caches_the_hooks_reports_progress_and_calls_Start_once()
    {
        Listen(GameEventType.UPDATE_GAME_START_PROGRESS);
        Listen(GameEventType.START_GAME_START_PROGRESS_TIPS);
        BootToLuaMain("{ Update = rec('Update'), Start = rec('Start') }");
        Assert.NotNull(LuaManager.mainUpdate);
        Assert.Null(LuaManager.mainFixUpdate);
        Assert.Equal(["Start:"], Calls());
        // Skip(1) drops the opening progress event, sent before the main script is reached.
        // Arguments are compared as invariant text, and an event without arguments is written as
        // "0".
        Assert.Equal(
            [(GameEventType.START_GAME_START_PROGRESS_TIPS, "0"), (GameEventType.UPDATE_GAME_START_PROGRESS, "1,1,0.1,False"), (GameEventType.UPDATE_GAME_START_PROGRESS, "2,1,0.4,False")],
            _events.Skip(1).Select(e => (e.Type, string.Join(",", (e.Args ?? []).Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))))).Select(x => (x.Item1, x.Item2 == "" ? "0" : x.Item2)));
        // A repeated event must not start the scripts twice.
        EventManager.instance.SendEvent(GameEventType.START_GAME_LUA_MAIN);
        Assert.Equal(["Start:"], Calls());
    }

    /// <summary>
    /// The first table does have a Start function, but the bad Update entry must stop the start-up
    /// before Start is called. The second table lacks Start altogether.
    /// </summary>
    [Theory]
    [InlineData("{ Update = 'not a function', Start = rec('Start') }", "not a function")]
    [InlineData("{ Update = rec('Update') }", "no \"Start\"")]
    public void A_broken_main_table_is_logged_and_shown_instead_of_freezing_the_start_up(string table, string logged)
    {
        using var log = new LogCatcher();
        // The value is static, so text from an earlier test could otherwise satisfy the check
        // below.
        GameAlert.LastContent = null;
        BootToLuaMain(table);
        Assert.True(log.Contains(LogLevel.Error, logged));
        Assert.NotNull(GameAlert.LastContent);
        Assert.DoesNotContain("Start:", Calls());
    }

    [Fact]
    public void The_frame_pump_runs_its_steps_in_order()
    {
        BootToLuaMain("{ Start = rec('Start') }");
        _trace.Clear();
        _host.Step();
        // Fixed updates are taken out because their number depends on the frame length; their
        // place ahead of the other steps is checked separately.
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
        // The hook records its arguments first and raises the error afterwards, so each call is
        // visible although each one fails.
        BootToLuaMain("{ Update = function(...) rec('Update')(...) error('lua error') end, Start = function() end }");
        _host.Input.Press(Key.Escape);
        _host.Step(0.05);
        _host.Input.Release(Key.Escape);
        _trace.Clear();
        _host.Step(0.05);
        var calls = Calls();
        // 0.05 s arrives as 50 ms. The escape flag is false while the key is held and true only in
        // the frame after its release.
        Assert.Equal("Update:50,false,0.0", calls[^2]);
        Assert.Equal("Update:50,true,0.0", calls[^1]);
        // Dispatching comes after the Lua update within a frame, so its presence shows that the
        // error did not cut the frame short.
        Assert.Contains("SocketConnection.DispatchResponse", _trace);
    }

    [Fact]
    public void Fixed_and_late_hooks_run_only_while_their_flags_are_set()
    {
        BootToLuaMain("{ FixedUpdate = rec('F'), LateUpdate = rec('L'), Start = function() end }");
        _host.Step(3);
        Assert.Empty(Calls());
        LuaManager.fixUpdateEnabled = true;
        LuaManager.lateUpdateEnabled = true;
        _host.Step(3, 0.04);
        var calls = Calls();
        // Three frames of 0.04 s give six fixed calls, two per frame, but only one late call each.
        Assert.Equal((6, 3), (calls.Count(c => c == "F:"), calls.Count(c => c == "L:")));
    }

    /// <summary>
    /// Both limits are inclusive: under 60 s gives 3, from 60 s up to just under 300 s gives 1, and
    /// from 300 s on gives 2.
    /// </summary>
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

    /// <summary>
    /// Verdict 1 reconnects only when the queue has reached the limit of 120. Verdict 2 reconnects
    /// even with an empty queue, and verdict 3 does not even with 500 waiting.
    /// </summary>
    [Theory]
    [InlineData(1, 119, false)]
    [InlineData(1, 120, true)]
    [InlineData(2, 0, true)]
    [InlineData(3, 500, false)]
    public void The_reconnect_flag_follows_the_verdict_and_the_queued_responses(int verdict, int queued, bool reconnect)
    {
        Assert.Equal(reconnect, GameStart.ReconnectFlag(verdict, queued, 120));
    }

    /// <summary>
    /// The times fall into the three verdicts: 10 s gives 3, 65 s gives 1 with a queue below the
    /// limit, and 305 s gives 2. Only the last asks for a reconnect.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(65, false)]
    [InlineData(305, true)]
    public void A_resume_sends_the_pause_event_instead_of_dispatching_for_one_frame(double away, bool reconnect)
    {
        BootToLuaMain("{ Start = function() end }");
        Listen(GameEventType.ON_APPLICATION_PAUSE);
        _host.Step();
        _host.Pause();
        Assert.Equal([true], _events.Single().Args!);
        // Moves real time on without running a frame, as when the application is suspended.
        _host.AdvanceRealTime(away);
        _host.Resume();
        _trace.Clear();
        _host.Step();
        Assert.Equal([false, reconnect], _events[^1].Args!);
        Assert.DoesNotContain("SocketConnection.DispatchResponse", _trace);
        _trace.Clear();
        _host.Step();
        Assert.Contains("SocketConnection.DispatchResponse", _trace);
        // One event for the pause and one for the resume; the second frame after the resume sends
        // no other.
        Assert.Equal(2, _events.Count);
    }

    /// <summary>
    /// Only a resume that follows a pause may hold back dispatching for a frame.
    /// </summary>
    [Fact]
    public void A_resume_without_a_pause_leaves_messages_flowing()
    {
        BootToLuaMain("{ Start = function() end }");
        Listen(GameEventType.ON_APPLICATION_PAUSE);
        Engine.QueuePause(false);
        _trace.Clear();
        _host.Step();
        Assert.Empty(_events);
        Assert.Contains("SocketConnection.DispatchResponse", _trace);
    }

    /// <summary>
    /// The boot has already run the initialisation, so both the direct call and the event are
    /// repeats and must not report progress again.
    /// </summary>
    [Fact]
    public void InitGameStart_runs_once_per_component()
    {
        var gameStart = BootToLuaMain("{ Start = function() end }");
        Listen(GameEventType.UPDATE_GAME_START_PROGRESS);
        gameStart.InitGameStart();
        EventManager.instance.SendEvent(GameEventType.INIT_GAME_START_PROGRESS);
        Assert.Empty(_events);
    }

    [Fact]
    public void Quit_sends_APPLICATION_QUIT_and_stops_the_host()
    {
        BootToLuaMain("{ Start = function() end }");
        Listen(GameEventType.APPLICATION_QUIT);
        Application.Quit();
        // The effects of the quit are checked after one more step: the event has been sent once
        // and the scene object is gone.
        _host.Step();
        Assert.True(_host.IsStopped);
        Assert.Single(_events);
        Assert.Null(SceneObject.Find("GameStart"));
    }
}
