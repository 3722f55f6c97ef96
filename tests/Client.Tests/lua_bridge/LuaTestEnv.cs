using Client.LuaBridge;
using Client.Shell;
using Orrin;

namespace Client.Tests.LuaBridge;

/// <summary>
/// A headless engine with a started Lua runtime whose scripts are loose files in a temporary built-in
/// folder (the repository's content scripts, plus whatever a test writes). Captures the log lines.
/// </summary>
public sealed class LuaTestEnv : IDisposable
{
    public readonly string Root;
    public readonly string Builtin;
    public readonly HeadlessHost Host;
    readonly TempDir _tmp = new("luatest");
    readonly LogCatcher _log;
    readonly string _oldBuiltin;

    public LuaTestEnv(bool startRuntime = true, bool startMain = true)
    {
        Root = _tmp.Path;
        Builtin = Path.Combine(Root, "builtin");
        Directory.CreateDirectory(Builtin);
        CopyDir(Path.Combine(RepoRoot(), "content", "LuaScript"), Path.Combine(Builtin, "LuaScript"));
        _oldBuiltin = AppPaths.Builtin;
        Host = new HeadlessHost(new EngineSettings
        {
            BuiltinPath = Builtin,
            StreamingPath = Path.Combine(Root, "streaming"),
            PersistentPath = Path.Combine(Root, "persistent"),
        });
        _log = new LogCatcher();
        LuaManager.DestoryLua();
        LuaState.loaderDelegate = null;
        LuaState.logDelegate = null;
        // The content's scripts are the sample game's, which uses its own code as the app registers it.
        Client.Samples.SampleGame.Register();
        if (startRuntime) StartRuntime();
        if (startRuntime && startMain) StartMain();
    }

    public LuaSvr Svr => LuaManager.luaSvr!;
    public LuaState State => Svr.luaState;

    public void StartRuntime()
    {
        var done = false;
        LuaManager.InitLua(() => done = true);
        Assert.True(Host.RunUntil(() => done, 200), "the Lua runtime did not finish its start");
    }

    /// <summary>Starts the main script and stores its table, as the shell does.</summary>
    public LuaTable StartMain()
    {
        var t = Assert.IsType<LuaTable>(Svr.start("LuaScript/GameLuaMain.lua"));
        LuaManager.mainTable = t;
        return t;
    }

    public void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Builtin, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Runs a chunk and returns its results in the usual shape.</summary>
    public object? Run(string code)
    {
        Assert.True(State.DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), "=test", out var r), "chunk failed: " + LastError());
        return LuaState.Collapse(r);
    }

    public LuaFunction Fn(string code) => Assert.IsType<LuaFunction>(Run("return " + code));

    public string LastError() => Logs.LastOrDefault(l => l.Level == LogLevel.Error).Text ?? "";

    /// <summary>The log lines so far. Lines also come from the connection's and the loaders' threads: each read is a copy.</summary>
    public IReadOnlyList<LogLine> Logs => _log.Lines;

    public bool Logged(string part) => _log.Contains(part);

    public LogLine[] Snapshot() => [.. _log.Lines];

    public void Dispose()
    {
        LuaManager.DestoryLua();
        LuaState.loaderDelegate = null;
        LuaState.logDelegate = null;
        GameGlobalData.instance.isInitGame = false;
        _log.Dispose();
        Host.Dispose();
        AppPaths.Builtin = _oldBuiltin;
        _tmp.Dispose();
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Client.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    static void CopyDir(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
