using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Bench;
using SiegeBench;

// A siege battle of 1,000 soldiers in 20 troops under a camera that sees them all, stepped headless as the window
// steps its frames (thinking, movement, animation, projectiles, the draw list): the cost of a frame in the first 300
// frames at full strength and over the whole battle of 1,800, as shares of the 33 ms frame (goal: at most 0.15 for
// the first 300). "--frames N" instead times N frames of a second battle, after a first one warmed the code up, with
// a stopwatch (for a profiler), with the main thread's share in the worker registry's pass and how long the worker
// thread was busy with the soldiers' ticks per frame (it keeps up while that stays well inside the 33 ms frame).
// Run: dotnet run -c Release --project bench/SiegeBench
if (args.Length == 2 && args[0] == "--frames")
{
    var n = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
    // A first battle warms the code up, as the benchmark's warm-up does; the second one is timed.
    using (var warm = new SiegeBattleRig(5))
        for (var i = 0; i < n; i++) warm.Frame();
    using var rig = new SiegeBattleRig(5);
    var sw = Stopwatch.StartNew();
    var (registry, worker) = (rig.RegistryTime, SiegeBattleRig.WorkerBusy);
    for (var i = 0; i < n; i++)
    {
        rig.Frame();
        if ((i + 1) % 100 == 0)
        {
            var (r, w) = (rig.RegistryTime, SiegeBattleRig.WorkerBusy);
            Console.WriteLine($"frames {i - 98}-{i + 1}: {BenchRun.F(sw.Elapsed.TotalMilliseconds / 100, "0.00")} ms, {rig.LastDraws} draws; "
                + $"registry pass {BenchRun.F((r - registry).TotalMilliseconds / 100, "0.00")} ms, worker busy {BenchRun.F((w - worker).TotalMilliseconds / 100, "0.00")} ms per frame");
            (registry, worker) = (r, w);
            sw.Restart();
        }
    }
    return 0;
}
using (var probe = new SiegeBattleRig(5))
{
    for (var i = 0; i < SiegeBattleBenchmarks.Frames; i++)
    {
        probe.Frame();
        if (i == 0) Console.WriteLine($"first frame: {probe.LastDraws} draws");
    }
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
var fullMs = BenchRun.MeanNs(summary, nameof(SiegeBattleBenchmarks.FullStrength)) / 1e6 / SiegeBattleBenchmarks.FullStrengthFrames;
var soldiers = SiegeBattleRig.Troops * SiegeBattleRig.PerTroop;
Console.WriteLine("siege battle frame of " + soldiers + " soldiers, whole battle: " + BenchRun.F(frameMs, "0.00") + " ms ("
    + BenchRun.F(frameMs / 33.3, "0.000") + " of a 33 ms frame)");
Console.WriteLine("first " + SiegeBattleBenchmarks.FullStrengthFrames + " frames at full strength: " + BenchRun.F(fullMs, "0.00") + " ms");
Console.WriteLine("ratio to the 33 ms frame, first " + SiegeBattleBenchmarks.FullStrengthFrames + " frames: " + BenchRun.F(fullMs / 33.3, "0.000") + " (goal <= 0.15)");
return 0;
