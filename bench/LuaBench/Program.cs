using Bench;
using LuaBench;

// The per-frame hook call through the bridge against a bare KeraLua protected call with a traceback handler.
// Run: dotnet run -c Release --project bench/LuaBench
var summary = BenchRun.Run<UpdateHookBenchmarks>();
var bare = BenchRun.BaselineMeanNs(summary);
var hook = BenchRun.MeanNs(summary, nameof(UpdateHookBenchmarks.Hook));
var hookBytes = BenchRun.AllocatedBytes(summary, nameof(UpdateHookBenchmarks.Hook));
var updateHook = BenchRun.MeanNs(summary, nameof(UpdateHookBenchmarks.UpdateHook));
var updateHookBytes = BenchRun.AllocatedBytes(summary, nameof(UpdateHookBenchmarks.UpdateHook));
var updateCall = BenchRun.MeanNs(summary, nameof(UpdateHookBenchmarks.UpdateCall));
var updateBare = BenchRun.MeanNs(summary, nameof(UpdateHookBenchmarks.UpdateBare));
Console.WriteLine("Hook call of an empty function: bridge " + BenchRun.F(hook, "F1") + " ns/call (" + BenchRun.F(hookBytes, "0")
    + " B allocated), bare KeraLua with a traceback handler " + BenchRun.F(bare, "F1") + " ns/call");
Console.WriteLine("Main script Update: hook call " + BenchRun.F(updateHook, "F0") + " ns/call (" + BenchRun.F(updateHookBytes, "0")
    + " B allocated), general call " + BenchRun.F(updateCall, "F0") + " ns/call, bare KeraLua " + BenchRun.F(updateBare, "F0") + " ns/call");
Console.WriteLine("ratio: " + BenchRun.F(hook / bare, "F2"));
return 0;
