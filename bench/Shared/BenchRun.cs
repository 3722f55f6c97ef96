using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

/// <summary>
/// Runs one benchmark class with the settings every benchmark here shares, and reads its measured means
/// back so that each program can print its own figures and the ratio to its baseline as its last lines.
/// </summary>
public static class BenchRun
{
    /// <summary>
    /// A short job: a few warm-up and measured iterations, so a whole benchmark finishes in minutes.
    /// The cases run inside this process: they drive the engine's main-thread state and the native Lua
    /// runtime, which the setup builds on the benchmark's own thread, and the counts the programs take
    /// from their command line reach the cases without a generated child project.
    /// </summary>
    public static readonly Job ShortJob = Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithLaunchCount(1)
        .WithWarmupCount(3)
        .WithIterationCount(7)
        .WithId("Short");

    public static Summary Run<T>()
    {
        var config = DefaultConfig.Instance
            .AddJob(ShortJob)
            .WithSummaryStyle(SummaryStyle.Default.WithCultureInfo(CultureInfo.InvariantCulture))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run<T>(config);
        if (summary.HasCriticalValidationErrors || summary.Reports.Any(r => r.ResultStatistics is null))
            throw new InvalidOperationException("the benchmark did not run to the end; see the log above");
        return summary;
    }

    /// <summary>The measured mean of one case, in nanoseconds per operation.</summary>
    public static double MeanNs(Summary summary, string method)
    {
        var report = summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
        return report.ResultStatistics!.Mean;
    }

    /// <summary>The measured mean of one case at one value of a [Params] field, in nanoseconds per operation.</summary>
    public static double MeanNs(Summary summary, string method, string parameter, object value)
    {
        var report = summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
            && Equals(r.BenchmarkCase.Parameters[parameter], value));
        return report.ResultStatistics!.Mean;
    }

    /// <summary>The measured median of one case, in nanoseconds per operation: the figure for cases whose single
    /// iterations meet the machine's own disk and scheduler hiccups.</summary>
    public static double MedianNs(Summary summary, string method)
    {
        var report = summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
        return report.ResultStatistics!.Median;
    }

    /// <summary>The mean of the case marked as baseline, in nanoseconds per operation.</summary>
    public static double BaselineMeanNs(Summary summary)
    {
        var report = summary.Reports.Single(r => r.BenchmarkCase.Descriptor.Baseline);
        return report.ResultStatistics!.Mean;
    }

    /// <summary>Bytes allocated per operation of one case, as the memory diagnoser measured them.</summary>
    public static double AllocatedBytes(Summary summary, string method)
    {
        var report = summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
        return report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase)
            ?? throw new InvalidOperationException("no allocation figure for " + method + ": the class needs [MemoryDiagnoser]");
    }

    /// <summary>A figure printed the same on every machine.</summary>
    public static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
