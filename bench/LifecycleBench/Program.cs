using Bench;
using LifecycleBench;

// The engine's component passes over 2,000 idle components against a plain loop making the same calls.
// Run: dotnet run -c Release --project bench/LifecycleBench
var summary = BenchRun.Run<ComponentPassBenchmarks>();
var passes = BenchRun.MeanNs(summary, nameof(ComponentPassBenchmarks.ComponentPasses)) / 1e3;
var loop = BenchRun.BaselineMeanNs(summary) / 1e3;
var bytes = BenchRun.AllocatedBytes(summary, nameof(ComponentPassBenchmarks.ComponentPasses));
Console.WriteLine("Component passes: " + (ComponentPassBenchmarks.Parents * ComponentPassBenchmarks.ChildrenEach).ToString(System.Globalization.CultureInfo.InvariantCulture)
    + " idle components, one frame's passes " + BenchRun.F(passes, "0.00") + " us, plain loop " + BenchRun.F(loop, "0.00") + " us");
Console.WriteLine("  bytes allocated per frame's passes: " + BenchRun.F(bytes, "0"));
Console.WriteLine("ratio: " + BenchRun.F(passes / loop, "0.00"));
return 0;
