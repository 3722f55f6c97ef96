/*
 * Runs the sample Lua login scripts and small test scripts in a real Lua runtime, connected over a
 * socket to an in-process DevGameServer. The constructor starts the runtime and points the codec
 * and script loader at it, and Dispose takes the shared state down again, in that order around
 * each test. Lua runs a snippet and returns its result, while Pump dispatches queued responses on
 * the test thread until a condition holds, so handlers run only while a test pumps. Later tests
 * collect both garbage collectors and watch InstructionPool to check which instructions are reused
 * and which stay with their holder.
 */
using System.Globalization;
using System.Text;
using Client.LuaBridge;
using Client.Net;
using Client.Shell;
using DevServer;
using Orrin;

namespace Client.Tests.Net;

/// <summary>The sample login module in the real Lua runtime against the DevServer: cjson bodies, Lua handlers, waiting panels.</summary>
[Collection("Engine")]
public sealed class LuaNetTests : IDisposable
{
    const string GlobalDataScript = """
        local GlobalData = {}
        GlobalData.WaitingPanelManager = require("LuaScript/Net/WaitingPanelManager.lua")
        function main() return GlobalData end
        """;

    readonly HeadlessHost _host = new();
    readonly LuaSvr _svr;
    readonly string _content;

    public LuaNetTests()
    {
        _content = FindContent();
        // Set before the runtime starts, so that scripts load through it from the beginning. The
        // global data script comes from the constant above, other paths from the content folder,
        // and null reports a file that does not exist.
        LuaState.loaderDelegate = path =>
        {
            if (path == GameLuaGlobalData.ScriptPath) return Encoding.UTF8.GetBytes(GlobalDataScript);
            var full = Path.Combine(_content, path);
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        };
        _svr = new LuaSvr();
        _svr.InitSync();
        // Assigned before initLuaData, which loads the global data script and needs the running
        // runtime.
        LuaManager.luaSvr = _svr;
        GameGlobalData.instance.initLuaData();
        // Bodies are decoded to Lua tables here, which is why the tests below expect LuaTable as
        // serverData.
        NetCodec.DecodeJsonBody = NetCodec.DecodeWithLua;
        NetCodec.EncodeValue = NetCodec.EncodeWithJsonNodes;
        AppFrame.instance.InitGame();
        GameCommandBase.Destroy();
    }

    /// <summary>
    /// Walks up from the test binaries' folder until a parent has content/LuaScript/Net, so the
    /// tests do not depend on the working directory or the build output's depth. Throws when the
    /// root is reached without a match.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "LuaScript", "Net"))) return c;
        }
        throw new DirectoryNotFoundException("content folder");
    }

    /// <summary>
    /// Fails the test when the snippet does not run, so a Lua error cannot pass for a nil result.
    /// The returned values are collapsed into one object, null when there is none.
    /// </summary>
    object? Lua(string code)
    {
        Assert.True(_svr.luaState.DoBuffer(Encoding.UTF8.GetBytes(code), "=test", out var results));
        return LuaState.Collapse(results);
    }

    /// <summary>
    /// The condition is tried after each dispatch, because a response takes effect only when it is
    /// dispatched. It is tried once more after the timeout, and the caller asserts the result.
    /// </summary>
    bool Pump(Func<bool> condition, int timeoutMs = 10000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            SocketConnection.instance.DispatchResponse();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    [Fact]
    public void Sample_module_logs_in_and_reads_the_server_time_through_lua()
    {
        using var server = new DevGameServer();
        SocketConnection.gameServerIp = server.Host;
        SocketConnection.gameServerPort = server.Port;
        Lua("Login = require('LuaScript/Net/LoginCommand.lua'); Login:Init('ann'); Login:Connect()");
        // The message argument is evaluated after Pump returns, so a failure shows the login text
        // as it stood at the end of the wait.
        Assert.True(Pump(() => (string?)Lua("return Login.state") == "done"), (string?)Lua("return Login:GetText()"));
        var text = (string)Lua("return Login:GetText()")!;
        Assert.Contains("reply: welcome, ann (player 10001)", text);
        Assert.Contains("server time: ", text);
        var serverTime = Convert.ToDouble(Lua("return Login.serverTime"), System.Globalization.CultureInfo.InvariantCulture);
        // A minute of slack backwards covers a slow run; a second forwards is enough, since the
        // time was read before this line.
        Assert.InRange(serverTime, Frames.NowMs() - 60_000, Frames.NowMs() + 1000);
        // Two requests, each opened a waiting panel and its answer closed it.
        Assert.Equal(0L, Convert.ToInt64(Lua("return require('LuaScript/Net/WaitingPanelManager.lua'):Count()"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2L, Convert.ToInt64(Lua("return require('LuaScript/Net/WaitingPanelManager.lua').opened"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(server.Requests.All(r => r.ChecksumOk));
        Assert.Contains(server.Requests, r => r.Cmd == DevGameServer.CmdLogin && r.Body == "{\"name\":\"ann\"}");
    }

    [Fact]
    public void A_16_MB_login_reply_leaves_the_login_window_a_few_short_lines_set_once()
    {
        using var server = new DevGameServer();
        // As long as a reply may legally be once inflated, and with a multi-byte character at the cut.
        var message = "é" + new string('x', NetLimits.MaxInflatedLength - 300);
        server.Handle(DevGameServer.LoginModule, DevGameServer.CmdLogin, _ => new ServerReply(0,
            "{\"result\":0,\"playerId\":7,\"message\":\"" + message + "\"}"));
        Lua($"Login = require('LuaScript/Net/LoginCommand.lua'); Login:Init('ann'); Login:Connect('127.0.0.1', {server.Port})");
        // The window's driver with a label that counts what it is given, run as frames are.
        Lua("""
            sets = 0
            local function label(count)
                local values = {}
                return setmetatable({}, { __index = values, __newindex = function(_, k, v)
                    values[k] = v
                    if count and k == "Text" then sets = sets + 1; shown = v end
                end })
            end
            local labels = { Lines = label(true), Time = label(false) }
            local win = { winName = "login", FindLabel = function(_, name) return labels[name] end }
            local main = { Login = Login, AddUpdateFun = function(f) update = f end, RemoveUpdateFun = function() update = nil end }
            local ok, err = pcall(function() require("LuaScript/Samples/SampleWindowsDriver.lua").OnLogin(win, main) end)
            driverError = not ok and tostring(err) or nil
            """);
        Assert.Null(Lua("return driverError"));
        // Update runs in every round of the wait, as frames would while the reply is arriving.
        Assert.True(Pump(() => { Lua("if update then update() end"); return (string?)Lua("return Login.state") == "done"; }),
            (string?)Lua("return Login:GetText()"));
        // Taken after the login is done; 30 more frames without a new line must leave it
        // unchanged.
        var setsBefore = Convert.ToInt64(Lua("return sets"), CultureInfo.InvariantCulture);
        for (var i = 0; i < 30; i++) Lua("update()");
        var text = (string)Lua("return shown")!;
        Assert.StartsWith("reply: éxxx", text.Split('\n').Single(l => l.StartsWith("reply", StringComparison.Ordinal)));
        Assert.All(text.Split('\n'), l => Assert.True(l.Length <= 201, $"a line of {l.Length} characters"));
        // Set when there are new lines, not once per frame.
        Assert.Equal(setsBefore, Convert.ToInt64(Lua("return sets"), CultureInfo.InvariantCulture));
        Assert.InRange(setsBefore, 1, Convert.ToInt64(Lua("return Login.version"), CultureInfo.InvariantCulture));

        // Many more lines: the window keeps the last ones, and the scripts' memory does not hold the reply.
        Lua("for i = 1, 5000 do Login:OnSocketEvent({ type = 'line ' .. i }) end; update()");
        var lines = ((string)Lua("return shown")!).Split('\n');
        Assert.Equal(20, lines.Length);
        Assert.StartsWith("line 5000", lines[^1]);
        // The framework's references to the reply's table go with the holders the collectors take.
        for (var i = 0; i < 2; i++)
        {
            Lua("collectgarbage('collect')");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _svr.luaState.DrainReleases();
        }
        // Takes the tables whose references were released in the last round, before memory is
        // measured.
        Lua("collectgarbage('collect')");
        var kilobytes = Convert.ToDouble(Lua("return collectgarbage('count')"), CultureInfo.InvariantCulture);
        // A reply of about 16 MB still held by the scripts would go well over this 8 MB limit.
        Assert.True(kilobytes < 8 * 1024, $"the scripts hold {kilobytes:0} KB after the reply");
    }

    [Fact]
    public void A_lost_connection_reaches_the_lua_handler_and_closes_waiting_panels()
    {
        using var server = new DevGameServer();
        Lua("Login = require('LuaScript/Net/LoginCommand.lua'); Login:Init('bob')");
        // Set before connecting, so the login request stays unanswered and its waiting panel is
        // still open when the connection is dropped.
        server.Fault = ServerFault.StallReader;
        Lua($"Login:Connect('127.0.0.1', {server.Port})");
        Assert.True(Pump(() => (string?)Lua("return Login.state") == "connected"));
        Assert.Equal(1L, Convert.ToInt64(Lua("return require('LuaScript/Net/WaitingPanelManager.lua'):Count()"), System.Globalization.CultureInfo.InvariantCulture));
        server.DropAll();
        // The drop is noticed off the test thread and reaches the Lua handler through the dispatch
        // in Pump.
        Assert.True(Pump(() => (string?)Lua("return Login.state") == "closed"));
        Assert.Contains("DISCONNECT -10013", (string)Lua("return Login:GetText()")!);
        Assert.Equal(0L, Convert.ToInt64(Lua("return require('LuaScript/Net/WaitingPanelManager.lua'):Count()"), System.Globalization.CultureInfo.InvariantCulture));
    }

    const int ReuseModule = 1001;
    const int ReuseCmd = 77;

    /// <summary>Connects, and waits until the server took the connection too (a reply pushed before would reach no one).</summary>
    void ConnectTo(DevGameServer server)
    {
        SocketConnection.instance.Connect(server.Host, server.Port);
        Assert.True(Pump(() => SocketConnection.instance.connected && server.ConnectionCount == 1));
    }

    /// <summary>Collects both runtimes' garbage, so that whatever nothing holds is given up.</summary>
    void CollectBoth()
    {
        for (var i = 0; i < 2; i++)
        {
            Lua("collectgarbage('collect')");
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>Pushes replies n = from..to of the test command and waits until the script counted them all.</summary>
    void PushReplies(DevGameServer server, int from, int to)
    {
        for (var n = from; n <= to; n++) server.Push(ReuseModule, ReuseCmd, "{\"n\":" + n.ToString(CultureInfo.InvariantCulture) + "}");
        Assert.True(Pump(() => Convert.ToInt64(Lua("return handled"), CultureInfo.InvariantCulture) == to));
    }

    static double BodyN(Instruction ins)
    {
        var body = Assert.IsType<LuaTable>(ins.serverData);
        // A table released while its reply is still kept would be invalid here, which separates
        // early release from reuse with another reply's content.
        Assert.True(body.IsValid, "the body of a kept reply was released");
        return Convert.ToDouble(body["n"], CultureInfo.InvariantCulture);
    }

    // Who keeps the first three replies of a command: each must see its own reply however much traffic follows. The
    // replies a script's handler does not keep are reused; those an application's own handler saw never are.
    public static TheoryData<string, bool> ReplyHolders => new()
    {
        { "script", true },
        { "framework code a script handed it to", true },
        { "application handler", false },
    };

    [Theory]
    [MemberData(nameof(ReplyHolders))]
    public void A_kept_reply_is_never_reused_and_the_others_are(string holder, bool othersReused)
    {
        using var server = new DevGameServer();
        var appKept = new List<Instruction>();
        // Receives the reply when a script passes it on as an event; it then lives in a C# list
        // while the script itself holds only the body.
        EventManager.instance.AddHandler("kept", (_, _, args) => appKept.Add((Instruction)args![0]!));
        Lua("handled = 0; kept = {}; bodies = {}");
        if (holder == "application handler")
        {
            var module = new GameCommandBase(ReuseModule);
            module.RegisterHandler(ReuseCmd, ins =>
            {
                // Keeps three replies like the other cases, but here the later ones must stay out
                // of the pool as well, although nothing holds them.
                if (BodyN(ins) <= 3) appKept.Add(ins);
                Lua("handled = handled + 1");
            }, null, null);
        }
        else
        {
            var keep = holder == "script" ? "kept[#kept + 1] = ins" : "GameFrameWork.EventManager.instance:SendEvent('kept', nil, { ins })";
            // The doubled dollar sign makes double braces the interpolation, so single braces stay
            // Lua tables. The bodies are stored for every reply, the instructions only for the
            // first three.
            Lua($$"""
                local m = GameCommandBase({{ReuseModule}})
                m:RegisterHandler({{ReuseCmd}}, function(ins)
                    handled = handled + 1
                    bodies[handled] = ins.serverData
                    if ins.serverData.n <= 3 then {{keep}} end
                end, nil, nil)
                """);
        }
        ConnectTo(server);
        PushReplies(server, 1, 3);
        CollectBoth();
        // The baseline, taken with three replies handled and all three kept, so any growth must
        // come from the later ones.
        var pooled = InstructionPool.Count;
        // Replies nobody keeps go back once the scripts let go of them, and the next replies take them again.
        PushReplies(server, 4, 9);
        CollectBoth();
        if (othersReused) Assert.True(InstructionPool.Count > pooled, $"no reply went back to the pool ({InstructionPool.Count})");
        else Assert.Equal(pooled, InstructionPool.Count);
        // Takes pooled instructions again. If a kept one had been returned, it would now show a
        // number from 10 to 15 in place of 1, 2 or 3.
        PushReplies(server, 10, 15);
        CollectBoth();

        var keptNow = holder == "script"
            ? Enumerable.Range(1, 3).Select(i => (Instruction)Lua($"return kept[{i}]")!).ToList()
            : appKept;
        Assert.Equal([1.0, 2.0, 3.0], keptNow.Select(BodyN));
        Assert.All(keptNow, ins => Assert.Equal((ReuseModule, ReuseCmd, InstructionType.TYPE_RESIVE), (ins.moduleId, ins.cmd, ins.type)));
        // Three separate objects, not one instruction kept three times.
        Assert.Equal(3, keptNow.Distinct().Count());
        // Reads the numbers through Lua too, 1 + 2 + 3 = 6, because the script's view of a kept
        // reply must hold as well as the C# one.
        if (holder == "script")
            Assert.Equal(6.0, Convert.ToDouble(Lua("local s = 0; for _, ins in ipairs(kept) do s = s + ins.serverData.n end; return s"), CultureInfo.InvariantCulture));
        // The bodies a script kept of the replies that were reused are its own tables still.
        if (holder != "application handler")
            Assert.Equal("", Lua("local bad = {}; for i = 1, 15 do if bodies[i].n ~= i then bad[#bad + 1] = i end end; return table.concat(bad, ' ')"));
    }

    [Fact]
    public void A_request_a_send_handler_keeps_is_never_reused_and_keeps_its_record()
    {
        // The echoed body carries the same n as the caller's data, so a reply matched with another
        // request's record shows up as a mismatch.
        using var server = new DevGameServer();
        // The server answers with the request's body, and the answer carries the caller's data of its request.
        server.Handle(ReuseModule, ReuseCmd, r => new ServerReply(0, r.Body));
        // The last argument of RegisterHandler is the handler for sent instructions; it keeps the
        // first three requests, while the receiving handler compares the numbers.
        Lua($$"""
            handled = 0; sent = {}; mismatched = 0
            local m = GameCommandBase({{ReuseModule}})
            m:RegisterHandler({{ReuseCmd}}, function(ins)
                handled = handled + 1
                if ins.clientData.n ~= ins.serverData.n then mismatched = mismatched + 1 end
            end, nil, function(ins) if ins.serverData.n <= 3 then sent[#sent + 1] = ins end end)
            function send(from, to)
                for n = from, to do
                    GameFrameWork.AppFrame.instance:SimpleInstrSend({{ReuseModule}}, {{ReuseCmd}}, { n = n }, { n = n }, false, 0)
                end
            end
            """);
        ConnectTo(server);
        // The ranges join up to 21 because handled is a running total. Collecting after each round
        // lets the next one take instructions from the pool while the first three requests are
        // still kept.
        var rounds = new[] { (1, 3), (4, 12), (13, 21) };
        foreach (var (from, to) in rounds)
        {
            Lua($"send({from}, {to})");
            Assert.True(Pump(() => Convert.ToInt64(Lua("return handled"), CultureInfo.InvariantCulture) == to));
            CollectBoth();
        }
        Assert.True(InstructionPool.Count > 0, "no request or reply went back to the pool");
        Assert.Equal(0L, Convert.ToInt64(Lua("return mismatched"), CultureInfo.InvariantCulture));
        var s = Lua("local ns = {}; for i, ins in ipairs(sent) do ns[i] = ins.serverData.n .. '/' .. ins.clientData.n .. '/' .. ins.type end; return table.concat(ns, ' ')");
        // Each group is body number, caller's number and type. A reused request would show a later
        // number or the type of a received instruction.
        Assert.Equal("1/1/0 2/2/0 3/3/0", s);
    }

    [Fact]
    public void Json_bodies_become_lua_tables_and_bad_json_becomes_no_value()
    {
        var vo = new CJsonVO();
        vo.Init(1, 2, 0);
        var good = Encoding.UTF8.GetBytes("[1,2]");
        vo.bytes = good;
        vo.byteLength = good.Length;
        vo.DoHandler();
        var t = Assert.IsType<LuaTable>(vo.value);
        Assert.Equal(2, t.Length);
        var bad = Encoding.UTF8.GetBytes("{broken");
        vo.bytes = bad;
        vo.byteLength = bad.Length;
        // The same holder is used again, so the bad text must also clear the table that the first
        // decode left in value.
        vo.DoHandler();
        Assert.Null(vo.value);
    }

    /// <summary>
    /// The connection, codec and loader are static and outlive the test, so all are reset here.
    /// Handlers are cleared before the disconnect and the queue after it, and the Lua runtime goes
    /// only once the connection that calls into it is down.
    /// </summary>
    public void Dispose()
    {
        SocketConnection.instance.ClearEvent();
        SocketConnection.instance.Disconnect(false, true, 0);
        SocketConnection.instance.ClearResponses();
        NetCodec.DecodeJsonBody = NetCodec.DecodeWithLua;
        AppFrame.instance.InitGame();
        GameCommandBase.Destroy();
        LuaManager.DestoryLua();
        LuaState.loaderDelegate = null;
        SocketConnection.gameServerIp = "";
        SocketConnection.gameServerPort = 0;
        _host.Dispose();
    }
}
