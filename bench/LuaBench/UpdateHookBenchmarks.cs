using BenchmarkDotNet.Attributes;
using Client.LuaBridge;
using Orrin;
using LuaRegistry = KeraLua.LuaRegistry;
using LuaStatus = KeraLua.LuaStatus;

namespace LuaBench;

/// <summary>
/// The per-frame hook call with the "Update" hook's three arguments. Against the baseline, a bare KeraLua protected
/// call with a traceback handler, of an empty function: the bridge's hook call (LuaFunction.CallHook, as the shell
/// calls its hooks). Of the main script's "Update" function: the hook call, the general call (LuaFunction.Call) and
/// a bare call without a handler. More iterations than the shared job's: the calls take tens of nanoseconds,
/// and the mean of a few iterations moves with every other process on the machine.
/// </summary>
[MemoryDiagnoser]
[IterationCount(25)]
public class UpdateHookBenchmarks
{
    const int DeltaMs = 33;
    const bool EscapeReleased = false;
    const double ServerTime = 1_700_000_000_000.0;

    LuaSvr _svr = null!;
    LuaFunction _update = null!;
    LuaFunction _empty = null!;
    KeraLua.Lua _l = null!;
    int _bareRef;
    int _bareEmptyRef;
    int _bareHandlerRef;

    // Kept in a field: the native state holds only the function pointer.
    static readonly KeraLua.LuaFunction s_traceback = Traceback;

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

        _empty = (LuaFunction)LuaState.Collapse(RunChunk("BENCH_EMPTY = function() end return BENCH_EMPTY"))!;
        _l.GetGlobal("BENCH_EMPTY");
        _bareEmptyRef = _l.Ref(LuaRegistry.Index);
        _l.PushCFunction(s_traceback);
        _bareHandlerRef = _l.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup() => _svr.Close();

    [Benchmark(Baseline = true)]
    public void BareWithHandler()
    {
        _l.RawGetInteger(LuaRegistry.Index, _bareHandlerRef);
        _l.RawGetInteger(LuaRegistry.Index, _bareEmptyRef);
        _l.PushInteger(DeltaMs);
        _l.PushBoolean(EscapeReleased);
        _l.PushNumber(ServerTime);
        _l.Pop(_l.PCall(3, 0, -5) == LuaStatus.OK ? 1 : 2);
    }

    [Benchmark]
    public void Hook() => _empty.CallHook(DeltaMs, EscapeReleased, ServerTime);

    [Benchmark]
    public void UpdateHook() => _update.CallHook(DeltaMs, EscapeReleased, ServerTime);

    [Benchmark]
    public void UpdateCall() => _update.Call(DeltaMs, EscapeReleased, ServerTime);

    [Benchmark]
    public void UpdateBare()
    {
        _l.RawGetInteger(LuaRegistry.Index, _bareRef);
        _l.PushInteger(DeltaMs);
        _l.PushBoolean(EscapeReleased);
        _l.PushNumber(ServerTime);
        if (_l.PCall(3, 0, 0) != LuaStatus.OK) _l.Pop(1);
    }

    static int Traceback(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.Traceback(l, l.ToString(1, false), 1);
        return 1;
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
