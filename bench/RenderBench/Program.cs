using Bench;
using RenderBench;

// The engine's rendering pass (visibility, sorting, building the list) for 1,250, 5,000 and 20,000 renderers with a
// fifth of them visible, against a plain loop over the same precomputed bounds and the same sort key. The last line
// holds the ratio at 5,000 (goal: at most 2) and how the engine's cost per renderer grows from 1,250 to 20,000
// (goal: at most 1.3). "--loop N" instead times both passes at N renderers with a stopwatch (for a profiler);
// "--passes N P engine|plain" runs P passes of one of them and nothing else (for an instruction or cache counter,
// which run it twice with different P and take the difference).
// Run: dotnet run -c Release --project bench/RenderBench
const double FrameMs = 33.0;
if (args.Length == 2 && args[0] == "--loop")
{
    var b = new RenderBenchmarks { Count = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) };
    b.Setup();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    for (var round = 0; round < 5; round++)
    {
        sw.Restart();
        for (var i = 0; i < 2000; i++) b.EnginePass();
        var e = sw.Elapsed.TotalMilliseconds / 2000;
        sw.Restart();
        for (var i = 0; i < 2000; i++) b.PlainLoop();
        Console.WriteLine($"engine {e:0.000} ms, plain {sw.Elapsed.TotalMilliseconds / 2000:0.000} ms");
    }
    return 0;
}
if (args.Length == 4 && args[0] == "--passes")
{
    var b = new RenderBenchmarks { Count = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) };
    b.Setup();
    var passes = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
    var engine = args[3] == "engine";
    for (var i = 0; i < passes; i++)
        if (engine) b.EnginePass();
        else b.PlainLoop();
    return 0;
}
var summary = BenchRun.Run<RenderBenchmarks>();
double Engine(int n) => BenchRun.MeanNs(summary, nameof(RenderBenchmarks.EnginePass), nameof(RenderBenchmarks.Count), n) / 1e6;
double Plain(int n) => BenchRun.MeanNs(summary, nameof(RenderBenchmarks.PlainLoop), nameof(RenderBenchmarks.Count), n) / 1e6;
foreach (var n in new[] { 1250, 5000, 20000 })
{
    Console.WriteLine($"{n} renderers, {n / 5} visible: engine pass " + BenchRun.F(Engine(n), "0.000") + " ms ("
        + BenchRun.F(Engine(n) / FrameMs, "0.000") + " of a 33 ms frame, " + BenchRun.F(Engine(n) * 1e6 / n, "0.0")
        + " ns per renderer), plain loop " + BenchRun.F(Plain(n), "0.000") + " ms");
}
Console.WriteLine("ratio engine / plain at 5,000: " + BenchRun.F(Engine(5000) / Plain(5000), "0.00") + " (goal <= 2); cost per renderer at 20,000 / at 1,250: "
    + BenchRun.F(Engine(20000) / 20000 / (Engine(1250) / 1250), "0.00") + " (goal <= 1.3)");
return 0;
