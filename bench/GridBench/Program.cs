using System.Globalization;
using Client.LuaBridge;
using GridBench;
using Orrin;

// The virtualized vertical grid against a list that holds all its item views, each scrolled 20 items a frame for
// 600 frames: the cost of a frame and the bytes allocated per frame on the main thread.
// Run: dotnet run -c Release --project bench/GridBench
const int Frames = 600;
EngineLog.Output = TextWriter.Null;
LuaState.logDelegate = (_, _) => { };
using var host = new HeadlessHost();
var svr = new LuaSvr();
svr.InitSync();
LuaManager.luaSvr = svr;
string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
// Each measured twice, the second time counting: the first run warms the code paths of both.
GridScroll.Virtualized(svr.luaState, host, Frames);
GridScroll.Full(host, Frames);
var virtualized = GridScroll.Virtualized(svr.luaState, host, Frames);
var full = GridScroll.Full(host, Frames);
Console.WriteLine("virtualized grid, 1,000 items scrolled 20 a frame: " + F(virtualized.MsPerFrame, "0.000") + " ms a frame, "
    + F(virtualized.BytesPerFrame, "0") + " bytes allocated a frame, " + virtualized.ItemViews.ToString(CultureInfo.InvariantCulture) + " item views");
Console.WriteLine("full list of 1,000 item views laid out once: " + F(full.MsPerFrame, "0.000") + " ms a frame, "
    + F(full.BytesPerFrame, "0") + " bytes allocated a frame");
Console.WriteLine("ratio virtualized to full (goal at most 0.1): " + F(virtualized.MsPerFrame / full.MsPerFrame, "0.000"));
LuaManager.luaSvr = null;
svr.Close();
return 0;
