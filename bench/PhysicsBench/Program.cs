using Bench;
using PhysicsBench;

// One physics step of 500 resting bodies through the engine against Jitter2 alone on the same world (goal: within 1.2x).
// Run: dotnet run -c Release --project bench/PhysicsBench
var summary = BenchRun.Run<PhysicsStepBenchmarks>();
var facade = BenchRun.MeanNs(summary, nameof(PhysicsStepBenchmarks.Facade)) / 1e3;
var alone = BenchRun.BaselineMeanNs(summary) / 1e3;
Console.WriteLine("physics step of " + PhysicsStepBenchmarks.Bodies + " bodies, engine: " + BenchRun.F(facade, "0.0") + " us");
Console.WriteLine("physics step of " + PhysicsStepBenchmarks.Bodies + " bodies, Jitter2 alone: " + BenchRun.F(alone, "0.0") + " us");
Console.WriteLine("ratio engine to Jitter2 alone: " + BenchRun.F(facade / alone, "0.00") + " (goal <= 1.2)");
return 0;
