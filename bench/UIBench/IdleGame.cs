using System.Diagnostics;
using Client.LuaBridge;
using Client.Net;
using Client.Shell;
using Client.UI;
using DevServer;
using Orrin;

namespace UIBench;

/// <summary>
/// The sample game on the headless host: the repository's content built into a folder of its own, the start
/// scene, and a login at the DevServer on loopback, run until its windows are up, so that what follows are the
/// game's idle frames.
/// </summary>
sealed class IdleGame : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "uibench-game-" + Guid.NewGuid().ToString("N"));
    readonly DevGameServer _server = new();
    readonly TextWriter _oldOutput = EngineLog.Output;

    public HeadlessHost Host { get; }

    /// <summary>Frames of idle play before a steady frame is measured: past one whole ping cycle (91 samples 3 s apart at
    /// 30 frames a second), whose samples every later cycle reuses.</summary>
    public const int WarmUpFrames = 9000;

    /// <param name="loginMessageChars">Above 0: the server's login reply carries a message this long (a legal reply
    /// of up to 16 MB), as a server may send.</param>
    public IdleGame(int loginMessageChars = 0)
    {
        EngineLog.Output = TextWriter.Null;
        if (loginMessageChars > 0)
        {
            var body = "{\"result\":0,\"playerId\":10001,\"message\":\"" + new string('m', loginMessageChars) + "\"}";
            _server.Handle(DevGameServer.LoginModule, DevGameServer.CmdLogin, _ => new ServerReply(0, body));
        }
        // The sample game's own code, as the application registers it before starting.
        Client.Samples.SampleGame.Register();
        SocketConnection.gameServerIp = _server.Host;
        SocketConnection.gameServerPort = _server.Port;
        var repo = RepoRoot();
        var built = Path.Combine(_root, "built");
        new ContentBuilder.Builder(Path.Combine(repo, "content"), built).Build();
        var builtin = Path.Combine(built, "builtin");
        var scripts = Path.Combine(repo, "content", "LuaScript");
        foreach (var f in Directory.GetFiles(scripts, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(builtin, "LuaScript", Path.GetRelativePath(scripts, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            if (!File.Exists(dest)) File.Copy(f, dest);
        }
        Host = new HeadlessHost(new EngineSettings
        {
            BuiltinPath = builtin,
            StreamingPath = Path.Combine(built, "streaming"),
            PersistentPath = Path.Combine(_root, "persistent"),
        });
        StartScene.Create();
        var clock = Stopwatch.StartNew();
        while (!(LoginState() == "done" && WinsManager.instance._winDepot.Count > 1))
        {
            if (clock.ElapsedMilliseconds > 30000) throw new InvalidOperationException("the sample game did not log in within 30 s");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    static string? LoginState() =>
        LuaManager.mainTable?["Login"] is LuaTable login ? login["state"] as string : null;

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Client.sln"))) d = d.Parent;
        if (d is not null) return d.FullName;
        d = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Client.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Kilobytes the scripts' memory holds after a full collection.</summary>
    public static double LuaKilobytes()
    {
        var lua = LuaManager.luaSvr!.luaState;
        lua.DoBuffer("collectgarbage('collect') return collectgarbage('count')"u8.ToArray(), "=bench", out var r);
        return Convert.ToDouble(LuaState.Collapse(r), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Mean milliseconds per frame over the given frames.</summary>
    public double MsPerFrame(int frames)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Host.Step();
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>Bytes this thread allocates per frame over the given frames.</summary>
    public double BytesPerFrame(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Host.Step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    public void Dispose()
    {
        Host.Dispose();
        EngineLog.Output = _oldOutput;
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
