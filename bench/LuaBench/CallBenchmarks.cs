using BenchmarkDotNet.Attributes;
using Client.LuaBridge;
using Orrin;

namespace LuaBench;

/// <summary>
/// A million calls from Lua into C# methods of one object (a quarter each taking and returning numbers, a
/// boolean, text and a framework object), the same loop through NLua (the binding most .NET projects use, on the
/// same KeraLua) as the baseline and through the bridge, with the object registered as an exported class.
/// </summary>
[MemoryDiagnoser]
[IterationCount(9)]
public class CallBenchmarks
{
    public const int Calls = 1_000_000;

    const string Loop = """
        local t, text = T, "label"
        for i = 1, 250000 do
            t:Add(i, 0.5)
            t:Flip(true)
            t:Echo(text)
            t:Self(t)
        end
        """;

    LuaSvr _svr = null!;
    Client.LuaBridge.LuaFunction _bridgeLoop = null!;
    NLua.Lua _nlua = null!;
    NLua.LuaFunction _nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Output = TextWriter.Null;
        LuaState.logDelegate = (_, _) => { };
        var target = new CallTarget();

        _svr = new LuaSvr();
        _svr.InitSync();
        var state = _svr.luaState;
        state.Register(typeof(CallTarget), "CallTarget");
        state.Push(target);
        state.L.SetGlobal("T");
        state.DoBuffer(System.Text.Encoding.UTF8.GetBytes("return function() " + Loop + " end"), "=bench", out var r);
        _bridgeLoop = (Client.LuaBridge.LuaFunction)r![0]!;

        _nlua = new NLua.Lua();
        _nlua["T"] = target;
        _nluaLoop = (NLua.LuaFunction)_nlua.DoString("return function() " + Loop + " end")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _svr.Close();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void NLuaLoop() => _nluaLoop.Call();

    [Benchmark]
    public void BridgeLoop() => _bridgeLoop.Call();
}
