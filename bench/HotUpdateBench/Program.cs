using System.Globalization;
using Bench;
using HotUpdateBench;

// The hot update of 200 files (50 MiB) from the resource server on loopback against curl fetching them one after
// the other in one run. Run: dotnet run -c Release --project bench/HotUpdateBench [files] [KiB per file]
if (args.Length > 0) UpdateContent.FileCount = int.Parse(args[0], CultureInfo.InvariantCulture);
if (args.Length > 1) UpdateContent.FileBytes = int.Parse(args[1], CultureInfo.InvariantCulture) << 10;
try
{
    var content = UpdateContent.Shared;
    var summary = BenchRun.Run<HotUpdateBenchmarks>();
    var curl = BenchRun.MedianNs(summary, nameof(HotUpdateBenchmarks.CurlOneAfterAnother)) / 1e6;
    var ours = BenchRun.MedianNs(summary, nameof(HotUpdateBenchmarks.OurHotUpdateDownload)) / 1e6;
    var curlMean = BenchRun.BaselineMeanNs(summary) / 1e6;
    var oursMean = BenchRun.MeanNs(summary, nameof(HotUpdateBenchmarks.OurHotUpdateDownload)) / 1e6;
    Console.WriteLine("HotUpdateBench: " + content.Records.Count.ToString(CultureInfo.InvariantCulture) + " files, "
        + BenchRun.F(content.TotalBytes / 1048576.0, "0.0") + " MiB, resource server on loopback, median (mean) of the measured iterations");
    Console.WriteLine("  curl, files one after another   " + BenchRun.F(curl, "0.0").PadLeft(9) + " ms (" + BenchRun.F(curlMean, "0.0") + ")");
    Console.WriteLine("  hot update (MD5, writes)        " + BenchRun.F(ours, "0.0").PadLeft(9) + " ms (" + BenchRun.F(oursMean, "0.0") + ")");
    Console.WriteLine("ratio ours / curl: " + BenchRun.F(ours / curl, "0.00") + " (goal: at most 1.30)");
}
finally
{
    UpdateContent.Delete();
}
return 0;
