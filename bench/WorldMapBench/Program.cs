using Bench;
using WorldMapBench;

// One frame of panning the world map: pooled tiles, quads and lines shown only where the camera looks, against the
// same tiles kept as sprites over the whole map and culled by the engine, at 100 × 200 cells and at 200 × 400. The
// last line holds the ratios at 100 × 200 (goals: time at most 0.5, live scene objects at most 0.1) and how the
// pooled map's cost grows with the map (goal: flat, about 1).
// Run: dotnet run -c Release --project bench/WorldMapBench
var summary = BenchRun.Run<WorldMapBenchmarks>();
const string P = nameof(WorldMapBenchmarks.Columns);
double Ms(string method, int columns) => BenchRun.MeanNs(summary, method, P, columns) / 1e6;
foreach (var c in new[] { 100, 200 })
{
    var map = Ms(nameof(WorldMapBenchmarks.MapFrame), c);
    var kept = Ms(nameof(WorldMapBenchmarks.PlainFrame), c);
    Console.WriteLine($"{c} x {c * 2} cells: pooled map " + BenchRun.F(map, "0.000") + " ms a frame, "
        + WorldMapBenchmarks.LiveObjects[("pooled", c)] + " scene objects; kept sprites culled by the engine "
        + BenchRun.F(kept, "0.000") + " ms a frame, " + WorldMapBenchmarks.LiveObjects[("kept", c)] + " scene objects");
}
var mapAt100 = Ms(nameof(WorldMapBenchmarks.MapFrame), 100);
Console.WriteLine("ratio pooled / kept at 100 x 200: time " + BenchRun.F(mapAt100 / Ms(nameof(WorldMapBenchmarks.PlainFrame), 100), "0.00")
    + " (goal <= 0.5), scene objects " + BenchRun.F(WorldMapBenchmarks.LiveObjects[("pooled", 100)] / (double)WorldMapBenchmarks.LiveObjects[("kept", 100)], "0.000")
    + " (goal <= 0.1); pooled 200 x 400 / 100 x 200: " + BenchRun.F(Ms(nameof(WorldMapBenchmarks.MapFrame), 200) / mapAt100, "0.00") + " (goal: flat)");
return 0;
