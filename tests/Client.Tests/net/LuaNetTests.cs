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
        LuaState.loaderDelegate = path =>
        {
            if (path == GameLuaGlobalData.ScriptPath) return Encoding.UTF8.GetBytes(GlobalDataScript);
            var full = Path.Combine(_content, path);
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        };
        _svr = new LuaSvr();
        _svr.InitSync();
        LuaManager.luaSvr = _svr;
        GameGlobalData.instance.initLuaData();
        NetCodec.DecodeJsonBody = NetCodec.DecodeWithLua;
        NetCodec.EncodeValue = NetCodec.EncodeWithJsonNodes;
        AppFrame.instance.InitGame();
        GameCommandBase.Destroy();
    }

    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "LuaScript", "Net"))) return c;
        }
        throw new DirectoryNotFoundException("content folder");
    }

    object? Lua(string code)
    {
        Assert.True(_svr.luaState.DoBuffer(Encoding.UTF8.GetBytes(code), "=test", out var results));
        return LuaState.Collapse(results);
    }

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
        Assert.True(Pump(() => (string?)Lua("return Login.state") == "done"), (string?)Lua("return Login:GetText()"));
        var text = (string)Lua("return Login:GetText()")!;
        Assert.Contains("reply: welcome, ann (player 10001)", text);
        Assert.Contains("server time: ", text);
        var serverTime = Convert.ToDouble(Lua("return Login.serverTime"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(serverTime, Frames.NowMs() - 60_000, Frames.NowMs() + 1000);
        // Two requests, each opened a waiting panel and its answer closed it.
        Assert.Equal(0L, Convert.ToInt64(Lua("return require('LuaScript/Net/WaitingPanelManager.lua'):Count()"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2L, Convert.ToInt64(Lua("return require('LuaScript/Net/WaitingPanelManager.lua').opened"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(server.Requests.All(r => r.ChecksumOk));
        Assert.Contains(server.Requests, r => r.Cmd == DevGameServer.CmdLogin && r.Body == "{\"name\":\"ann\"}");
    }

    [Fact]
    public void A_lost_connection_reaches_the_lua_handler_and_closes_waiting_panels()
    {
        using var server = new DevGameServer();
        Lua("Login = require('LuaScript/Net/LoginCommand.lua'); Login:Init('bob')");
        server.Fault = ServerFault.StallReader;
        Lua($"Login:Connect('127.0.0.1', {server.Port})");
        Assert.True(Pump(() => (string?)Lua("return Login.state") == "connected"));
        Assert.Equal(1L, Convert.ToInt64(Lua("return require('LuaScript/Net/WaitingPanelManager.lua'):Count()"), System.Globalization.CultureInfo.InvariantCulture));
        server.DropAll();
        Assert.True(Pump(() => (string?)Lua("return Login.state") == "closed"));
        Assert.Contains("DISCONNECT -10013", (string)Lua("return Login:GetText()")!);
        Assert.Equal(0L, Convert.ToInt64(Lua("return require('LuaScript/Net/WaitingPanelManager.lua'):Count()"), System.Globalization.CultureInfo.InvariantCulture));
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
        vo.DoHandler();
        Assert.Null(vo.value);
    }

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
