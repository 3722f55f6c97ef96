using Bench;
using PhysicsBench;

// One physics step of 500 resting bodies through the engine against Jitter2 alone on the same world (goal: within 1.2x).
// Run: dotnet run -c Release --project bench/PhysicsBench
var summary = BenchRun.Run<PhysicsStepBenchmarks>();
// Medians: on a shared machine a few iterations of either case meet the scheduler's hiccups, which a mean carries into the ratio.
var facade = BenchRun.MedianNs(summary, nameof(PhysicsStepBenchmarks.Facade)) / 1e3;
var alone = BenchRun.MedianNs(summary, nameof(PhysicsStepBenchmarks.JitterAlone)) / 1e3;
Console.WriteLine("physics step of " + PhysicsStepBenchmarks.Bodies + " bodies, engine (median): " + BenchRun.F(facade, "0.0") + " us");
Console.WriteLine("physics step of " + PhysicsStepBenchmarks.Bodies + " bodies, Jitter2 alone (median): " + BenchRun.F(alone, "0.0") + " us");
Console.WriteLine("ratio engine to Jitter2 alone: " + BenchRun.F(facade / alone, "0.00") + " (goal: at most 1.2)");
return 0;
