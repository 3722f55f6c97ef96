using System.Diagnostics;
using Bench;
using ShootingBench;

// 200 monsters chasing the hero on the walking grid with 100 bullets in flight, 1,800 frames headless (physics,
// navigation, animation); the cost per frame against the 33 ms frame (goal: at most 0.2 of it).
// Run: dotnet run -c Release --project bench/ShootingBench
if (args.Length == 3 && args[0] == "quick")
{
    // A rough figure without the harness: "quick MONSTERS BULLETS" steps 300 frames once.
    using var quick = new ShootingBattle(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < 300; i++) quick.Frame();
    Console.WriteLine("quick: " + BenchRun.F(sw.Elapsed.TotalMilliseconds / 300, "0.000") + " ms per frame, " + quick.Hits + " hits");
    return 0;
}
using (var check = new ShootingBattle(ShootingFrameBenchmarks.Monsters, ShootingFrameBenchmarks.Bullets))
{
    for (var i = 0; i < 60; i++) check.Frame();
    Console.WriteLine("after 60 frames: " + check.InFlight + " bullets in flight, " + check.Hits + " hits");
}
var summary = BenchRun.Run<ShootingFrameBenchmarks>();
var perFrameMs = BenchRun.MeanNs(summary, nameof(ShootingFrameBenchmarks.Minute)) / 1e6 / ShootingFrameBenchmarks.Frames;
Console.WriteLine("shooting battle, " + ShootingFrameBenchmarks.Monsters + " monsters and " + ShootingFrameBenchmarks.Bullets
    + " bullets: " + BenchRun.F(perFrameMs, "0.000") + " ms per frame");
Console.WriteLine("ratio to the 33 ms frame: " + BenchRun.F(perFrameMs / 33.333, "0.000"));
return 0;
