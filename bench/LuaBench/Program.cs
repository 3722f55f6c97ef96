using System.Diagnostics;
using System.Globalization;
using Client.LuaBridge;
using LuaRegistry = KeraLua.LuaRegistry;
using LuaStatus = KeraLua.LuaStatus;
using Orrin;

// The per-frame "Update" hook of the main script called with its three arguments: through the bridge
// (LuaFunction.Call, as the shell calls it) and as a bare KeraLua protected call of the same function.
var iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;

EngineLog.Output = TextWriter.Null;
LuaState.logDelegate = (_, _) => { };
var content = FindContent();
LuaState.loaderDelegate = p => File.Exists(Path.Combine(content, p)) ? File.ReadAllBytes(Path.Combine(content, p)) : null;

var svr = new LuaSvr();
svr.InitSync();
var main = (LuaTable)svr.start("LuaScript/GameLuaMain.lua")!;
var update = (LuaFunction)main["Update"]!;
var l = svr.luaState.L;
var expose = (LuaFunction)LuaState.Collapse(RunChunk("return function(f) BENCH_UPDATE = f end"))!;
expose.Call(update);
l.GetGlobal("BENCH_UPDATE");
var bareRef = l.Ref(LuaRegistry.Index);

double Bridge(int n)
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < n; i++) update.Call(33, false, 1_700_000_000_000.0);
    return sw.Elapsed.TotalMilliseconds;
}

double Bare(int n)
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < n; i++)
    {
        l.RawGetInteger(LuaRegistry.Index, bareRef);
        l.PushInteger(33);
        l.PushBoolean(false);
        l.PushNumber(1_700_000_000_000.0);
        if (l.PCall(3, 0, 0) != LuaStatus.OK) l.Pop(1);
    }
    return sw.Elapsed.TotalMilliseconds;
}

// Warm up both paths, then alternate runs and keep the best of each.
Bridge(iterations / 10);
Bare(iterations / 10);
double bestBridge = double.MaxValue, bestBare = double.MaxValue;
for (var round = 0; round < 5; round++)
{
    bestBridge = Math.Min(bestBridge, Bridge(iterations));
    bestBare = Math.Min(bestBare, Bare(iterations));
}
var ns = 1e6 / iterations;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Update hook, {iterations} calls: bridge {bestBridge * ns:F0} ns/call, bare KeraLua {bestBare * ns:F0} ns/call, ratio bridge/bare {bestBridge / bestBare:F2}"));
svr.Close();
return 0;

object?[]? RunChunk(string code)
{
    svr.luaState.DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), "=bench", out var r);
    return r;
}

static string FindContent()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !Directory.Exists(Path.Combine(d.FullName, "content", "LuaScript"))) d = d.Parent;
    return Path.Combine(d?.FullName ?? throw new DirectoryNotFoundException("content/"), "content");
}
