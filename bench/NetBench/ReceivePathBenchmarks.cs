using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.LuaBridge;
using Client.Net;
using Client.Shell;
using DevServer;
using Orrin;

namespace NetBench;

/// <summary>
/// All frames through the receive path (socket-sized reads, frames, inflate, cjson decode, dispatch) against,
/// as the baseline, cjson decoding the same bodies alone. One operation is the whole set of frames.
/// </summary>
public class ReceivePathBenchmarks
{
    /// <summary>How many frames one operation carries; the program sets it from its command line.</summary>
    public static int FrameCount { get; set; } = 20000;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    HeadlessHost _host = null!;
    byte[][] _bodies = null!;
    bool[] _zipped = null!;
    byte[] _wire = null!;
    int _handled;

    [GlobalSetup]
    public void Setup()
    {
        var frames = FrameCount;
        EngineLog.Output = TextWriter.Null;
        _host = new HeadlessHost();
        var svr = new LuaSvr();
        svr.InitSync();
        LuaManager.luaSvr = svr;
        NetCodec.DecodeJsonBody = NetCodec.DecodeWithLua;

        (_bodies, _zipped, _wire) = BuildFrames(frames);

        AppFrame.instance.RegisterReceiver(1001, 3, ins =>
        {
            _handled++;
            (ins.serverData as LuaTable)?.Dispose();
        });
    }

    /// <summary>The bodies, whether each is sent compressed, and the bytes of all their frames on the wire.</summary>
    public static (byte[][] Bodies, bool[] Zipped, byte[] Wire) BuildFrames(int frames)
    {
        // Bodies like a game's answers: mostly small objects, one in ten large enough to be sent compressed.
        var rng = new Random(42);
        var bodies = new byte[frames][];
        var zipped = new bool[frames];
        for (var i = 0; i < frames; i++)
        {
            var large = i % 10 == 0;
            var items = string.Join(",", Enumerable.Range(0, large ? 60 : 4).Select(k =>
                "{\"id\":" + rng.Next(100000).ToString(Inv) + ",\"name\":\"item" + k.ToString(Inv) + "\",\"count\":" + rng.Next(99).ToString(Inv) + "}"));
            bodies[i] = Encoding.UTF8.GetBytes("{\"result\":0,\"serverTime\":" + (1_700_000_000_000L + i).ToString(Inv) + ",\"items\":[" + items + "]}");
            zipped[i] = bodies[i].Length > 512;
        }
        var stream = new MemoryStream();
        for (var i = 0; i < frames; i++)
            stream.Write(Frames.Response(i + 1, 1001, 3, 0, 1, 2, bodies[i], zipped[i]));
        return (bodies, zipped, stream.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.DestoryLua();
        _host.Dispose();
    }

    [Benchmark]
    public void ReceivePath()
    {
        var parser = new FrameParser();
        var sink = new BenchSink();
        var read = new byte[SocketConnection.STREAM_BUF_LEN];
        _handled = 0;
        for (var off = 0; off < _wire.Length; off += read.Length)
        {
            var n = Math.Min(read.Length, _wire.Length - off);
            Buffer.BlockCopy(_wire, off, read, 0, n);
            parser.ParseResponse(read, n, sink, out _, out _);
            foreach (var r in sink.Items) SocketConnection.instance.DoResponse(r);
            sink.Items.Clear();
        }
        if (_handled != _bodies.Length)
            throw new InvalidOperationException("dispatched " + _handled.ToString(Inv) + " of " + _bodies.Length.ToString(Inv));
    }

    [Benchmark(Baseline = true)]
    public void DecodeAlone()
    {
        for (var i = 0; i < _bodies.Length; i++)
        {
            var t = LuaManager.ByteToCJson(_bodies[i], _bodies[i].Length) ?? throw new InvalidOperationException("decode failed");
            t.Dispose();
        }
    }
}
