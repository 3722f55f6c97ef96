using Bench;
using WorldMapBench;

// One frame of panning the 10,000-cell world map: pooled tiles, quads and lines shown only where the camera looks,
// against the same visible tiles drawn as new plain sprites every frame over a map kept whole. The ratio is the last line.
// Run: dotnet run -c Release --project bench/WorldMapBench
var summary = BenchRun.Run<WorldMapBenchmarks>();
var map = BenchRun.MeanNs(summary, nameof(WorldMapBenchmarks.MapFrame)) / 1e6;
var plain = BenchRun.BaselineMeanNs(summary) / 1e6;
var mapBytes = BenchRun.AllocatedBytes(summary, nameof(WorldMapBenchmarks.MapFrame));
var plainBytes = BenchRun.AllocatedBytes(summary, nameof(WorldMapBenchmarks.PlainFrame));
Console.WriteLine("world map, pooled and culled: " + BenchRun.F(map, "0.000") + " ms a frame, " + BenchRun.F(mapBytes, "0") + " bytes allocated a frame");
Console.WriteLine("plain sprites, no pool, no culling: " + BenchRun.F(plain, "0.000") + " ms a frame, " + BenchRun.F(plainBytes, "0") + " bytes allocated a frame");
Console.WriteLine("ratio map / plain: " + BenchRun.F(map / plain, "0.00"));
return 0;
