using System.Globalization;
using AssetBench;
using Bench;

// Asset loads through the facade, synchronous and with callbacks, against reading the bundle files from disk.
// Run: dotnet run -c Release --project bench/AssetBench [assets]
if (args.Length > 0) BenchContent.AssetCount = int.Parse(args[0], CultureInfo.InvariantCulture);
try
{
    var summary = BenchRun.Run<AssetLoadBenchmarks>();
    var disk = BenchRun.BaselineMeanNs(summary) / 1e6;
    var kept = BenchRun.MeanNs(summary, nameof(AssetLoadBenchmarks.ReadAndKeepBundleFiles)) / 1e6;
    var sync = BenchRun.MeanNs(summary, nameof(AssetLoadBenchmarks.SyncLoads)) / 1e6;
    var callbacks = BenchRun.MeanNs(summary, nameof(AssetLoadBenchmarks.CallbackLoads)) / 1e6;
    Console.WriteLine("AssetBench: " + BenchContent.AssetCount.ToString(CultureInfo.InvariantCulture) + " assets of 4 KiB in "
        + BenchContent.Shared.BundleCount.ToString(CultureInfo.InvariantCulture) + " bundles, mean of the measured iterations");
    Console.WriteLine("  read the bundle files from disk   " + BenchRun.F(disk, "0.000").PadLeft(10) + " ms");
    Console.WriteLine("  read them and keep the bytes      " + BenchRun.F(kept, "0.000").PadLeft(10) + " ms");
    Console.WriteLine("  facade, synchronous loads         " + BenchRun.F(sync, "0.000").PadLeft(10) + " ms");
    Console.WriteLine("  facade, callback loads            " + BenchRun.F(callbacks, "0.000").PadLeft(10) + " ms");
    Console.WriteLine("ratio synchronous loads: " + BenchRun.F(sync / disk, "0.00"));
    Console.WriteLine("ratio callback loads: " + BenchRun.F(callbacks / disk, "0.00"));
    Console.WriteLine("per asset: synchronous " + BenchRun.F(sync * 1e3 / BenchContent.AssetCount, "0.00") + " us, callbacks "
        + BenchRun.F(callbacks * 1e3 / BenchContent.AssetCount, "0.00") + " us");
    Console.WriteLine("ratio synchronous loads to reads that keep the bytes: " + BenchRun.F(sync / kept, "0.00"));
    Console.WriteLine("ratio callback loads to reads that keep the bytes: " + BenchRun.F(callbacks / kept, "0.00"));
}
finally
{
    BenchContent.DeleteShared();
}
return 0;
