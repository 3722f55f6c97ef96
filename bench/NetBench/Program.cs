/*
 * Reports the receive path's throughput beside that of the JSON decoding alone, both over the same
 * generated frames.
 */
using System.Globalization;
using Bench;
using NetBench;

// Frames through the receive path against cjson decoding the same bodies alone.
// Run: dotnet run -c Release --project bench/NetBench [frames]
if (args.Length > 0) ReceivePathBenchmarks.FrameCount = int.Parse(args[0], CultureInfo.InvariantCulture);
var frames = ReceivePathBenchmarks.FrameCount;
// BuildFrames seeds its generator with a constant, so the same count gives the same frames here as
// in the benchmark's Setup.
var (_, zipped, wire) = ReceivePathBenchmarks.BuildFrames(frames);
var summary = BenchRun.Run<ReceivePathBenchmarks>();
var path = BenchRun.MeanNs(summary, nameof(ReceivePathBenchmarks.ReceivePath));
var alone = BenchRun.BaselineMeanNs(summary);
var inv = CultureInfo.InvariantCulture;
Console.WriteLine("frames: " + frames.ToString(inv) + ", wire bytes: " + wire.Length.ToString(inv) + ", compressed frames: " + zipped.Count(z => z).ToString(inv));
// One operation handles the whole set, so 20,000 frames in 50 ms (5e7 ns) come out as 400,000
// frames/s.
Console.WriteLine("receive path (bytes, frame, inflate, cjson decode, dispatch): " + BenchRun.F(frames / (path / 1e9), "F0") + " frames/s");
Console.WriteLine("cjson decode of the same bodies alone:                       " + BenchRun.F(frames / (alone / 1e9), "F0") + " bodies/s");
Console.WriteLine("ratio: " + BenchRun.F(path / alone, "F3"));
return 0;
