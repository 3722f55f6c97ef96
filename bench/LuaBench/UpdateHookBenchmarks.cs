using BenchmarkDotNet.Attributes;
using Client.LuaBridge;
using Orrin;
using LuaRegistry = KeraLua.LuaRegistry;
using LuaStatus = KeraLua.LuaStatus;

namespace LuaBench;

/// <summary>
/// The per-frame "Update" hook of the main script called with its three arguments: through the bridge
/// (LuaFunction.Call, as the shell calls it) and, as the baseline, a bare KeraLua protected call of the same function.
/// </summary>
public class UpdateHookBenchmarks
{
    LuaSvr _svr = null!;
    LuaFunction _update = null!;
    KeraLua.Lua _l = null!;
    int _bareRef;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Output = TextWriter.Null;
        LuaState.logDelegate = (_, _) => { };
        var content = FindContent();
        LuaState.loaderDelegate = p => File.Exists(Path.Combine(content, p)) ? File.ReadAllBytes(Path.Combine(content, p)) : null;

        _svr = new LuaSvr();
        _svr.InitSync();
        var main = (LuaTable)_svr.start("LuaScript/GameLuaMain.lua")!;
        _update = (LuaFunction)main["Update"]!;
        _l = _svr.luaState.L;
        var expose = (LuaFunction)LuaState.Collapse(RunChunk("return function(f) BENCH_UPDATE = f end"))!;
        expose.Call(_update);
        _l.GetGlobal("BENCH_UPDATE");
        _bareRef = _l.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup() => _svr.Close();

    [Benchmark]
    public void Bridge() => _update.Call(33, false, 1_700_000_000_000.0);

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        _l.RawGetInteger(LuaRegistry.Index, _bareRef);
        _l.PushInteger(33);
        _l.PushBoolean(false);
        _l.PushNumber(1_700_000_000_000.0);
        if (_l.PCall(3, 0, 0) != LuaStatus.OK) _l.Pop(1);
    }

    object?[]? RunChunk(string code)
    {
        _svr.luaState.DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), "=bench", out var r);
        return r;
    }

    static string FindContent()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !Directory.Exists(Path.Combine(d.FullName, "content", "LuaScript"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? throw new DirectoryNotFoundException("content/"), "content");
    }
}
