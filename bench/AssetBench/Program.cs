using System.Globalization;
using AssetBench;
using Bench;

// Asset loads through the facade, synchronous and with callbacks, against reading the bundle files from disk.
// Without an argument it runs 400 assets (10 bundles) and then 4,000 (100 bundles), and compares the cost per asset.
// Run: dotnet run -c Release --project bench/AssetBench [assets]
var counts = args.Length > 0 ? [int.Parse(args[0], CultureInfo.InvariantCulture)] : new[] { 400, 4000 };
var perAsset = new List<(int Assets, double Sync, double Callbacks, double Disk)>();
foreach (var count in counts)
{
    BenchContent.AssetCount = count;
    try
    {
        var summary = BenchRun.Run<AssetLoadBenchmarks>();
        var disk = BenchRun.BaselineMeanNs(summary) / 1e6;
        var sync = BenchRun.MeanNs(summary, nameof(AssetLoadBenchmarks.SyncLoads)) / 1e6;
        var callbacks = BenchRun.MeanNs(summary, nameof(AssetLoadBenchmarks.CallbackLoads)) / 1e6;
        perAsset.Add((count, sync * 1e3 / count, callbacks * 1e3 / count, disk * 1e3 / count));
        Console.WriteLine("AssetBench: " + count.ToString(CultureInfo.InvariantCulture) + " assets of 4 KiB in "
            + BenchContent.Shared.BundleCount.ToString(CultureInfo.InvariantCulture) + " bundles, mean of the measured iterations");
        Console.WriteLine("  read the bundle files from disk   " + BenchRun.F(disk, "0.000").PadLeft(10) + " ms");
        Console.WriteLine("  facade, synchronous loads         " + BenchRun.F(sync, "0.000").PadLeft(10) + " ms");
        Console.WriteLine("  facade, callback loads            " + BenchRun.F(callbacks, "0.000").PadLeft(10) + " ms");
        Console.WriteLine("  per asset: synchronous " + BenchRun.F(perAsset[^1].Sync, "0.00") + " us, callbacks "
            + BenchRun.F(perAsset[^1].Callbacks, "0.00") + " us");
        Console.WriteLine("ratio to reading the bytes: synchronous loads " + BenchRun.F(sync / disk, "0.00") + ", callback loads "
            + BenchRun.F(callbacks / disk, "0.00") + " (goal <= 2 both)");
    }
    finally
    {
        BenchContent.DeleteShared();
    }
}
if (perAsset.Count == 2)
{
    var (small, large) = (perAsset[0], perAsset[1]);
    Console.WriteLine("ratio per asset, " + large.Assets.ToString(CultureInfo.InvariantCulture) + " to "
        + small.Assets.ToString(CultureInfo.InvariantCulture) + " assets: synchronous " + BenchRun.F(large.Sync / small.Sync, "0.00")
        + ", callbacks " + BenchRun.F(large.Callbacks / small.Callbacks, "0.00"));
    // Reading the bytes alone costs more per asset at the larger size (more large arrays, more full collections);
    // this line divides that growth out, leaving what the facade's own work per asset does.
    var diskGrowth = large.Disk / small.Disk;
    Console.WriteLine("ratio per asset relative to reading the same bytes, " + large.Assets.ToString(CultureInfo.InvariantCulture)
        + " to " + small.Assets.ToString(CultureInfo.InvariantCulture) + " assets: synchronous "
        + BenchRun.F(large.Sync / small.Sync / diskGrowth, "0.00") + ", callbacks "
        + BenchRun.F(large.Callbacks / small.Callbacks / diskGrowth, "0.00") + " (reading alone grows "
        + BenchRun.F(diskGrowth, "0.00") + "x per asset) (goal <= 1 both)");
}
return 0;
