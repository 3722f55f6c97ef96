using Bench;
using RenderBench;

// The engine's rendering pass (visibility, sorting, building the list) for 5,000 renderers with 1,000 visible,
// against a plain loop over the same precomputed bounds and the same sort key. The ratio is the last line.
// Run: dotnet run -c Release --project bench/RenderBench
const double FrameMs = 33.0;
var summary = BenchRun.Run<RenderBenchmarks>();
var engine = BenchRun.MeanNs(summary, nameof(RenderBenchmarks.EnginePass)) / 1e6;
var plain = BenchRun.BaselineMeanNs(summary) / 1e6;
Console.WriteLine("engine pass, 5,000 renderers, 1,000 visible: " + BenchRun.F(engine, "0.000") + " ms ("
    + BenchRun.F(engine / FrameMs, "0.000") + " of a 33 ms frame)");
Console.WriteLine("plain loop over precomputed bounds: " + BenchRun.F(plain, "0.000") + " ms");
Console.WriteLine("ratio engine / plain: " + BenchRun.F(engine / plain, "0.00"));
return 0;
