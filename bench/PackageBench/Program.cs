using System.Globalization;
using Bench;
using PackageBench;

// The first run's unpacking of the built-in package (copy, decode on pool threads, split, MD5, write) against xz
// decoding the same parts one after another.
// Run: dotnet run -c Release --project bench/PackageBench [parts] [MiB per part]
if (args.Length > 0) PackageContent.PartCount = int.Parse(args[0], CultureInfo.InvariantCulture);
if (args.Length > 1) PackageContent.PartBytes = int.Parse(args[1], CultureInfo.InvariantCulture) << 20;
try
{
    var content = PackageContent.Shared;
    var summary = BenchRun.Run<PackageUnpackBenchmarks>();
    var xz = BenchRun.BaselineMeanNs(summary) / 1e6;
    var ours = BenchRun.MeanNs(summary, nameof(PackageUnpackBenchmarks.OurFirstRunUnpack)) / 1e6;
    Console.WriteLine("PackageBench: " + PackageContent.PartCount.ToString(CultureInfo.InvariantCulture) + " parts, "
        + BenchRun.F(content.DecodedBytes / 1048576.0, "0.0") + " MiB decoded from " + BenchRun.F(content.PackedBytes / 1048576.0, "0.0")
        + " MiB, " + content.FileCount.ToString(CultureInfo.InvariantCulture) + " files, on " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture)
        + " processors, mean of the measured iterations");
    Console.WriteLine("  xz --format=lzma -dc, parts in sequence   " + BenchRun.F(xz, "0.0").PadLeft(9) + " ms");
    Console.WriteLine("  first-run unpack (copy, decode, split)    " + BenchRun.F(ours, "0.0").PadLeft(9) + " ms");
    Console.WriteLine("ratio xz / ours: " + BenchRun.F(xz / ours, "0.00") + " (goal: at least 2.00)");
}
finally
{
    PackageContent.Delete();
}
return 0;
