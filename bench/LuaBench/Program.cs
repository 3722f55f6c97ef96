/*
 * Runs the hook suite, unless it is skipped, and then the call suite, and turns their summaries
 * into console lines. Figures are looked up by benchmark method name through nameof, or through
 * the method marked as baseline. The goal is only printed: the exit code is 0 whatever the ratio.
 */
using Bench;
using LuaBench;

// The per-frame hook call through the bridge against a bare KeraLua protected call with a traceback handler; then
// calls from Lua into C# through the bridge against NLua. Run: dotnet run -c Release --project bench/LuaBench
// ("calls" runs only the second).
var onlyCalls = args.Contains("calls");
if (!onlyCalls)
{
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
    // Both sides call an empty function with the same three arguments, so the quotient shows the
    // cost of the call path. The Update figures include the script's own work and stay out of it.
    Console.WriteLine("hook ratio: " + BenchRun.F(hook / bare, "F2"));
}

var calls = BenchRun.Run<CallBenchmarks>();
// One operation is a whole Lua loop: 250,000 rounds of four calls make the 1,000,000 in Calls. A
// mean of 80,000,000 ns thus reads as 80 ns per call, and changing the loop count without Calls
// would skew these figures.
var nlua = BenchRun.BaselineMeanNs(calls) / CallBenchmarks.Calls;
var bridge = BenchRun.MeanNs(calls, nameof(CallBenchmarks.BridgeLoop)) / CallBenchmarks.Calls;
var nluaBytes = BenchRun.AllocatedBytes(calls, nameof(CallBenchmarks.NLuaLoop)) / CallBenchmarks.Calls;
var bridgeBytes = BenchRun.AllocatedBytes(calls, nameof(CallBenchmarks.BridgeLoop)) / CallBenchmarks.Calls;
Console.WriteLine("Lua into C#: bridge " + BenchRun.F(bridge, "F1") + " ns/call (" + BenchRun.F(bridgeBytes, "F1") + " B), NLua "
    + BenchRun.F(nlua, "F1") + " ns/call (" + BenchRun.F(nluaBytes, "F1") + " B)");
Console.WriteLine("ratio: " + BenchRun.F(bridge / nlua, "F2") + " (goal: at most 1.00, and 0 B per call)");
return 0;
