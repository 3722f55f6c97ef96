using System.Globalization;
using Bench;
using UIBench;

// The UI's per-frame costs, each printed as its mean time and as its ratio to a 33 ms frame (30 frames a second).
// Run: dotnet run -c Release --project bench/UIBench
const double FrameMs = 33.0;
var summary = BenchRun.Run<UIBenchmarks>();
var window = BenchRun.MeanNs(summary, nameof(UIBenchmarks.OpenCloseWindow)) / 1e6;
var panel = BenchRun.MeanNs(summary, nameof(UIBenchmarks.LayOutPanel)) / 1e6;
Console.WriteLine("open + close a window of 200 widgets: " + BenchRun.F(window, "0.000") + " ms");
Console.WriteLine("lay out + batch a panel of 2,000 widgets: " + BenchRun.F(panel, "0.000") + " ms ("
    + UIBenchmarks.PanelDrawCalls.ToString(CultureInfo.InvariantCulture) + " draw calls)");
Console.WriteLine("ratio open + close to a 33 ms frame: " + BenchRun.F(window / FrameMs, "0.000"));
Console.WriteLine("ratio lay out + batch to a 33 ms frame: " + BenchRun.F(panel / FrameMs, "0.000"));
return 0;
