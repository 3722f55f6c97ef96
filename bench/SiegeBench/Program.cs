using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Bench;
using SiegeBench;

// A siege battle of 1,000 soldiers in 20 troops stepped for 1,800 frames headless (thinking, movement, animation,
// projectiles): the cost of a frame and its share of the 33 ms frame (goal: at most 0.15).
// Run: dotnet run -c Release --project bench/SiegeBench
using (var probe = new SiegeBattleRig(5))
{
    for (var i = 0; i < SiegeBattleBenchmarks.Frames; i++) probe.Frame();
    var (alive, bullets) = probe.Count();
    Console.WriteLine($"after {SiegeBattleBenchmarks.Frames} frames: {alive} of {SiegeBattleRig.Troops * SiegeBattleRig.PerTroop} soldiers standing, {bullets} arrows made");
}
// Each operation is a whole battle of many seconds: one invocation per iteration, few iterations.
var job = BenchRun.ShortJob.WithWarmupCount(1).WithIterationCount(3).WithInvocationCount(1).WithUnrollFactor(1).WithId("Battle");
var config = DefaultConfig.Instance.AddJob(job)
    .WithSummaryStyle(SummaryStyle.Default.WithCultureInfo(System.Globalization.CultureInfo.InvariantCulture))
    .WithOptions(ConfigOptions.DisableLogFile);
var summary = BenchmarkRunner.Run<SiegeBattleBenchmarks>(config);
var frameMs = BenchRun.MeanNs(summary, nameof(SiegeBattleBenchmarks.Battle)) / 1e6 / SiegeBattleBenchmarks.Frames;
Console.WriteLine("siege battle frame of " + SiegeBattleRig.Troops * SiegeBattleRig.PerTroop + " soldiers: " + BenchRun.F(frameMs, "0.00") + " ms");
Console.WriteLine("ratio to the 33 ms frame: " + BenchRun.F(frameMs / 33.3, "0.000"));
return 0;
