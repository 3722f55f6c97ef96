using System.Globalization;
using Bench;
using UIBench;

// The UI's per-frame costs, each printed as its mean time and as its ratio to a 33 ms frame (30 frames a second).
// Run: dotnet run -c Release --project bench/UIBench [-- --idle-only | --long-login-reply]
const double FrameMs = 33.0;
if (args.Contains("--long-login-reply"))
{
    // The sample game idling after a 16 MB login reply against the same game after the usual short one: the login
    // window must not make the long reply cost more per frame, nor keep it in the scripts' memory.
    const int Frames = 300;
    double Measure(int chars, out double luaKb, out double bytes)
    {
        using var game = new IdleGame(chars);
        game.MsPerFrame(60);
        var ms = game.MsPerFrame(Frames);
        bytes = game.BytesPerFrame(Frames);
        // What the game still reaches: the reply's table goes once both collectors have let go of its holders.
        for (var i = 0; i < 2; i++)
        {
            IdleGame.LuaKilobytes();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            game.Host.Step();
        }
        luaKb = IdleGame.LuaKilobytes();
        return ms;
    }
    var shortMs = Measure(0, out var shortLua, out var shortBytes);
    var longMs = Measure(16 * 1024 * 1024 - 200, out var longLua, out var longBytes);
    Console.WriteLine("idle frame after a short login reply: " + BenchRun.F(shortMs, "0.000") + " ms, "
        + BenchRun.F(shortBytes, "0") + " bytes per frame, scripts hold " + BenchRun.F(shortLua, "0") + " KB");
    Console.WriteLine("idle frame after a 16 MB login reply: " + BenchRun.F(longMs, "0.000") + " ms, "
        + BenchRun.F(longBytes, "0") + " bytes per frame, scripts hold " + BenchRun.F(longLua, "0") + " KB");
    Console.WriteLine("ratio of the scripts' memory, long to short reply (goal at most 1.5): " + BenchRun.F(longLua / shortLua, "0.00"));
    Console.WriteLine("ratio idle frame after the long reply to after the short one (goal at most 1.2): " + BenchRun.F(longMs / shortMs, "0.00"));
    return 0;
}
if (args.Contains("--idle-only"))
{
    // A quick look at the sample game's idle frame alone: its allocation per frame after the warm-up.
    using var game = new IdleGame();
    for (var i = 0; i < IdleGame.WarmUpFrames; i++) game.Host.Step();
    Console.WriteLine("sample game idle frame: " + BenchRun.F(game.BytesPerFrame(1800), "0.0")
        + " bytes allocated per frame on the main thread (after warm-up) (goal 0)");
    return 0;
}
var summary = BenchRun.Run<UIBenchmarks>();
var window = BenchRun.MeanNs(summary, nameof(UIBenchmarks.OpenCloseWindow)) / 1e6;
var panel = BenchRun.MeanNs(summary, nameof(UIBenchmarks.LayOutPanel)) / 1e6;
Console.WriteLine("open + close a window of 200 widgets: " + BenchRun.F(window, "0.000") + " ms");
Console.WriteLine("lay out + batch a panel of 2,000 widgets: " + BenchRun.F(panel, "0.000") + " ms ("
    + UIBenchmarks.PanelDrawCalls.ToString(CultureInfo.InvariantCulture) + " draw calls)");
var full = BenchRun.MeanNs(summary, nameof(UIBenchmarks.FullRebuild));
var unchanged = BenchRun.MeanNs(summary, nameof(UIBenchmarks.Unchanged));
var idle = BenchRun.MeanNs(summary, nameof(UIBenchmarks.IdleFrame)) / 1e3;
Console.WriteLine("panel pass + emission of 2,000 widgets, full rebuild: " + BenchRun.F(full / 1e3, "0.0") + " us, unchanged: "
    + BenchRun.F(unchanged / 1e3, "0.00") + " us");
Console.WriteLine("sample game idle frame: " + BenchRun.F(idle, "0.0") + " us, "
    + BenchRun.F(UIBenchmarks.IdleFrameBytes, "0") + " bytes allocated per frame on the main thread (after warm-up)");
Console.WriteLine("ratio open + close to a 33 ms frame: " + BenchRun.F(window / FrameMs, "0.000"));
Console.WriteLine("ratio lay out + batch to a 33 ms frame: " + BenchRun.F(panel / FrameMs, "0.000"));
Console.WriteLine("ratio unchanged to full rebuild of 2,000 widgets (goal at most 0.05): " + BenchRun.F(unchanged / full, "0.000"));
Console.WriteLine("ratio idle frame to a 33 ms frame: " + BenchRun.F(idle / 1e3 / FrameMs, "0.000") + "; its bytes allocated per frame: "
    + BenchRun.F(UIBenchmarks.IdleFrameBytes, "0") + " (goal 0)");
return 0;
