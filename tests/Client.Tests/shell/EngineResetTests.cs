using System.Diagnostics;
using DevServer;
using Orrin.Assets;
using Orrin.Physics;

namespace Client.Tests.Shell;

/// <summary>
/// Two engines in one process: the first runs the real start-up road with the sample game (its windows, timers,
/// bundles, Lua runtime, a login at the DevServer on loopback, log lines) and is disposed; the second must find
/// the framework as a new process would.
/// </summary>
[Collection("Engine")]
public sealed class EngineResetTests : IDisposable
{
    const string FirstEngineLine = "a line of the first engine";
    const string FirstEngineEvent = "FIRST_ENGINE_EVENT";

    readonly TempDir _tmp = new("engine-reset");
    readonly DevGameServer _server = new();
    readonly LogCatcher _log = new();
    readonly (string Builtin, string Streaming, string Persistent) _oldPaths = (AppPaths.Builtin, AppPaths.StreamingAssets, AppPaths.Persistent);
    readonly (string Ip, int Port) _oldServer = (SocketConnection.gameServerIp, SocketConnection.gameServerPort);
    HeadlessHost? _host;

    public EngineResetTests()
    {
        // The application's settings, given before any engine starts: the sample game's code, and where it logs in.
        Client.Samples.SampleGame.Register();
        SocketConnection.gameServerIp = _server.Host;
        SocketConnection.gameServerPort = _server.Port;
    }

    public void Dispose()
    {
        (AppPaths.Builtin, AppPaths.StreamingAssets, AppPaths.Persistent) = _oldPaths;
        _host?.Dispose();
        (SocketConnection.gameServerIp, SocketConnection.gameServerPort) = _oldServer;
        _log.Dispose();
        _server.Dispose();
        _tmp.Dispose();
    }

    string Log() => string.Join("\n", _log.AllTexts);

    /// <summary>A new engine over its own folders holding the built content and the content's scripts.</summary>
    HeadlessHost StartEngine(string name)
    {
        var dir = Path.Combine(_tmp.Path, name);
        var scripts = Path.Combine(BuiltContent.RepoRoot, "content", "LuaScript");
        foreach (var f in Directory.GetFiles(scripts, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(dir, "builtin", "LuaScript", Path.GetRelativePath(scripts, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
        BuiltContent.CopyTo("builtin", Path.Combine(dir, "builtin"));
        BuiltContent.CopyTo("streaming", Path.Combine(dir, "streaming"));
        return _host = new HeadlessHost(new EngineSettings
        {
            BuiltinPath = Path.Combine(dir, "builtin"),
            StreamingPath = Path.Combine(dir, "streaming"),
            PersistentPath = Path.Combine(dir, "persistent"),
        });
    }

    /// <summary>Runs frames until the condition holds; the server is a real peer, so frames wait for its answers.</summary>
    static bool RunUntil(HeadlessHost host, Func<bool> condition, int timeoutMs = 20000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    static string? LoginState() =>
        LuaManager.mainTable?["Login"] is LuaTable login ? login["state"] as string : null;

    [Fact]
    public void A_second_engine_sees_none_of_the_first_engines_windows_timers_bundles_scripts_connection_or_logs()
    {
        // The first engine: the sample game up to its login's answer.
        var first = StartEngine("first");
        StartScene.Create();
        Assert.True(RunUntil(first, () => LoginState() == "done" && WinsManager.instance._winDepot.Count > 1), Log());
        LogManager.LogWarning(FirstEngineLine);
        var heard = 0;
        EventManager.instance.AddHandler(FirstEngineEvent, (_, _, _) => heard++);
        var firstLua = LuaManager.luaSvr!.luaState;
        var firstConnection = SocketConnection.instance;
        Assert.True(firstConnection.connected);
        Assert.Equal(1, _server.ConnectionCount);
        Assert.NotNull(WinsManager.instance.GetWin(GameStart.StartWindowName));
        Assert.NotNull(LayerManager.UI);
        Assert.NotNull(CameraManager.instance.ui_root);
        Assert.NotEmpty(Collider.AllEnabled);
        Assert.True(tesk_Timer.EditorGetStats().Active > 0);
        Assert.NotEmpty(Bundle.OpenBundles);
        Assert.NotNull(AssetManager.mainManifest);
        Assert.NotEqual("", GameVersion.instance.curVersionTime);
        Assert.NotNull(LocalData.data.localFile);
        Assert.NotNull(GameGlobalData.instance._luaData);
        first.Dispose();

        // The second engine, before anything of its own ran.
        var second = StartEngine("second");
        second.Step();

        Assert.Empty(WinsManager.instance._winDepot);
        Assert.Null(WinsManager.instance.GetWin(GameStart.StartWindowName));
        Assert.Null(LayerManager.UI);
        Assert.Null(CameraManager.instance.ui_root);
        Assert.Empty(Collider.AllEnabled);

        Assert.Equal(new tesk_Timer.Stats(0, 0, 0), tesk_Timer.EditorGetStats());

        Assert.Empty(Bundle.OpenBundles);
        Assert.Null(AssetManager.mainManifest);
        Assert.Equal("", GameVersion.instance.curVersionTime);
        Assert.Null(LocalData.data.localFile);

        Assert.True(firstLua.IsClosed);
        Assert.Null(LuaManager.luaSvr);
        Assert.Null(LuaManager.mainTable);
        Assert.Null(LuaManager.mainUpdate);
        Assert.False(LuaManager.fixUpdateEnabled);
        Assert.Null(GameGlobalData.instance._luaData);

        Assert.NotSame(firstConnection, SocketConnection.instance);
        Assert.False(firstConnection.connected);
        Assert.False(SocketConnection.instance.connected);
        Assert.True(SpinWait.SpinUntil(() => _server.ConnectionCount == 0, 10000), "the server still holds the first engine's connection");

        EventManager.instance.SendEvent(FirstEngineEvent);
        Assert.Equal(0, heard);

        var uploads = new List<string>();
        EventManager.instance.AddHandler(GameEventType.LOG_WRITE, (_, _, args) => uploads.Add((string)args![0]!));
        LogManager.WriteLog(true);
        Assert.DoesNotContain(uploads, u => u.Contains(FirstEngineLine, StringComparison.Ordinal));
        Assert.Empty(LogManager.instance.logDataList);
    }
}
