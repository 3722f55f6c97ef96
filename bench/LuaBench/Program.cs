using Bench;
using LuaBench;

// The Update hook through the bridge against a bare KeraLua protected call of the same function.
// Run: dotnet run -c Release --project bench/LuaBench
var summary = BenchRun.Run<UpdateHookBenchmarks>();
var bridge = BenchRun.MeanNs(summary, nameof(UpdateHookBenchmarks.Bridge));
var bare = BenchRun.BaselineMeanNs(summary);
Console.WriteLine("Update hook: bridge " + BenchRun.F(bridge, "F0") + " ns/call, bare KeraLua " + BenchRun.F(bare, "F0") + " ns/call");
Console.WriteLine("ratio: " + BenchRun.F(bridge / bare, "F2"));
return 0;
