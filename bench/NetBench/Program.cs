using System.Diagnostics;
using System.Globalization;
using System.Text;
using Client.LuaBridge;
using Client.Net;
using Client.Shell;
using DevServer;
using Orrin;

// Frames per second through the receive path (socket-sized reads → frames → inflate → cjson decode → dispatch)
// against cjson decoding the same bodies alone. Run: dotnet run -c Release --project bench/NetBench
var inv = CultureInfo.InvariantCulture;
var frames = args.Length > 0 ? int.Parse(args[0], inv) : 20000;
EngineLog.Output = TextWriter.Null;
using var host = new HeadlessHost();
var svr = new LuaSvr();
svr.InitSync();
LuaManager.luaSvr = svr;
NetCodec.DecodeJsonBody = NetCodec.DecodeWithLua;

// Bodies like a game's answers: mostly small objects, one in ten large enough to be sent compressed.
var rng = new Random(42);
var bodies = new byte[frames][];
var zipped = new bool[frames];
for (var i = 0; i < frames; i++)
{
    var large = i % 10 == 0;
    var items = string.Join(",", Enumerable.Range(0, large ? 60 : 4).Select(k =>
        "{\"id\":" + rng.Next(100000).ToString(inv) + ",\"name\":\"item" + k.ToString(inv) + "\",\"count\":" + rng.Next(99).ToString(inv) + "}"));
    bodies[i] = Encoding.UTF8.GetBytes("{\"result\":0,\"serverTime\":" + (1_700_000_000_000L + i).ToString(inv) + ",\"items\":[" + items + "]}");
    zipped[i] = bodies[i].Length > 512;
}
var stream = new MemoryStream();
for (var i = 0; i < frames; i++)
    stream.Write(Frames.Response(i + 1, 1001, 3, 0, 1, 2, bodies[i], zipped[i]));
var wire = stream.ToArray();

var handled = 0;
AppFrame.instance.RegisterReceiver(1001, 3, ins =>
{
    handled++;
    (ins.serverData as LuaTable)?.Dispose();
});

double ReceivePath()
{
    var parser = new FrameParser();
    var sink = new BenchSink();
    var read = new byte[SocketConnection.STREAM_BUF_LEN];
    handled = 0;
    var sw = Stopwatch.StartNew();
    for (var off = 0; off < wire.Length; off += read.Length)
    {
        var n = Math.Min(read.Length, wire.Length - off);
        Buffer.BlockCopy(wire, off, read, 0, n);
        parser.ParseResponse(read, n, sink, out _, out _);
        foreach (var r in sink.Items) SocketConnection.instance.DoResponse(r);
        sink.Items.Clear();
    }
    sw.Stop();
    if (handled != frames) throw new InvalidOperationException("dispatched " + handled.ToString(inv) + " of " + frames.ToString(inv));
    return frames / sw.Elapsed.TotalSeconds;
}

double DecodeAlone()
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        var t = LuaManager.ByteToCJson(bodies[i], bodies[i].Length) ?? throw new InvalidOperationException("decode failed");
        t.Dispose();
    }
    sw.Stop();
    return frames / sw.Elapsed.TotalSeconds;
}

// Warm up both, then take the best of five runs of each.
ReceivePath();
DecodeAlone();
var path = Enumerable.Range(0, 5).Select(_ => ReceivePath()).Max();
var alone = Enumerable.Range(0, 5).Select(_ => DecodeAlone()).Max();
Console.WriteLine("frames: " + frames.ToString(inv) + ", wire bytes: " + wire.Length.ToString(inv) + ", compressed frames: " + zipped.Count(z => z).ToString(inv));
Console.WriteLine("receive path (bytes, frame, inflate, cjson decode, dispatch): " + path.ToString("F0", inv) + " frames/s");
Console.WriteLine("cjson decode of the same bodies alone:                       " + alone.ToString("F0", inv) + " bodies/s");
Console.WriteLine("ratio receive path / decode alone: " + (path / alone).ToString("F3", inv));
LuaManager.DestoryLua();

sealed class BenchSink : IFrameSink
{
    public readonly List<Response> Items = new();
    public SocketClientVO? TakeClientData(int sn) => null;
    public bool BackType => false;
    public void Emit(Response response) => Items.Add(response);
}
