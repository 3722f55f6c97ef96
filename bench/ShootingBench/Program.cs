using System.Diagnostics;
using System.Globalization;
using Bench;
using ShootingBench;

// 200 monsters chasing the hero on the walking grid with 100 bullets in flight, 1,800 frames headless (physics,
// navigation, animation); the cost per frame against the 33 ms frame (goal: at most 0.2 of it).
// Run: dotnet run -c Release --project bench/ShootingBench [-- quick MONSTERS BULLETS]
// One operation (a fresh battle stepped 1,800 frames) runs for longer than the harness allows a case inside its own
// process, so the runs are timed here: a short warm-up battle, then fresh battles of 1,800 frames each.
const int Runs = 2;
if (args.Length == 3 && args[0] == "quick")
{
    // A rough figure: "quick MONSTERS BULLETS" steps 300 frames once.
    using var quick = new ShootingBattle(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < 300; i++) quick.Frame();
    Console.WriteLine("quick: " + BenchRun.F(sw.Elapsed.TotalMilliseconds / 300, "0.000") + " ms per frame, " + quick.Hits + " hits");
    return 0;
}
using (var warm = new ShootingBattle(ShootingFrameBenchmarks.Monsters, ShootingFrameBenchmarks.Bullets))
{
    for (var i = 0; i < 300; i++) warm.Frame();
    Console.WriteLine("warm-up: " + warm.InFlight + " bullets in flight after 300 frames, " + warm.Hits + " hits");
}
var perRun = new List<double>();
var firstHalf = new List<double>();
for (var r = 0; r < Runs; r++)
{
    using var battle = new ShootingBattle(ShootingFrameBenchmarks.Monsters, ShootingFrameBenchmarks.Bullets);
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < ShootingFrameBenchmarks.Frames; i++)
    {
        battle.Frame();
        if (i == ShootingFrameBenchmarks.Frames / 2 - 1) firstHalf.Add(sw.Elapsed.TotalMilliseconds / (ShootingFrameBenchmarks.Frames / 2));
    }
    perRun.Add(sw.Elapsed.TotalMilliseconds / ShootingFrameBenchmarks.Frames);
    Console.WriteLine("run " + (r + 1) + ": " + BenchRun.F(perRun[^1], "0.000") + " ms per frame (first half " + BenchRun.F(firstHalf[^1], "0.000")
        + "), " + battle.InFlight + " bullets in flight, " + battle.Hits + " hits");
}
var perFrameMs = perRun.Average();
Console.WriteLine("shooting battle, " + ShootingFrameBenchmarks.Monsters + " monsters and " + ShootingFrameBenchmarks.Bullets
    + " bullets over " + ShootingFrameBenchmarks.Frames + " frames: " + BenchRun.F(perFrameMs, "0.000") + " ms per frame");
Console.WriteLine("ratio to the 33 ms frame: " + BenchRun.F(perFrameMs / 33.333, "0.000") + " (goal: at most 0.2)");
return 0;
