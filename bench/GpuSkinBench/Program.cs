using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Bench;
using GpuSkinBench;

// 1,000 soldiers for 600 frames: GPU-skinned players stepped in whole headless frames with every soldier in view and
// their property blocks written, against a plain loop skinning the same soldiers on the CPU from the same baked bone
// matrices. The ratio is the last line (goal: at most 0.1).
// Operations take seconds: fewer iterations than the other benchmarks, and a longer limit.
// Run: dotnet run -c Release --project bench/GpuSkinBench
var job = BenchRun.ShortJob
    .WithToolchain(new InProcessEmitToolchain(TimeSpan.FromMinutes(20), logOutput: false))
    .WithWarmupCount(1)
    .WithIterationCount(3);
var config = DefaultConfig.Instance.AddJob(job)
    .WithSummaryStyle(SummaryStyle.Default.WithCultureInfo(CultureInfo.InvariantCulture))
    .WithOptions(ConfigOptions.DisableLogFile);
var summary = BenchmarkRunner.Run<GpuSkinBenchmarks>(config);
if (summary.HasCriticalValidationErrors || summary.Reports.Any(r => r.ResultStatistics is null))
    throw new InvalidOperationException("the benchmark did not run to the end; see the log above");
var gpu = BenchRun.MeanNs(summary, nameof(GpuSkinBenchmarks.GpuSkinnedPlayers)) / 1e6 / GpuSkinBenchmarks.Frames;
var cpu = BenchRun.BaselineMeanNs(summary) / 1e6 / GpuSkinBenchmarks.Frames;
Console.WriteLine("GPU-skinned players, 1,000 soldiers: " + BenchRun.F(gpu, "0.000") + " ms per frame");
Console.WriteLine("plain CPU skinning loop, 1,000 soldiers: " + BenchRun.F(cpu, "0.000") + " ms per frame");
Console.WriteLine("ratio GPU skinning / plain CPU skinning (CPU cost per frame): " + BenchRun.F(gpu / cpu, "0.000") + " (goal <= 0.1)");
return 0;
