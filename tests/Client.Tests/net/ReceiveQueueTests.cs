/*
 * Floods the client with small frames while nothing dispatches them, to show that the received
 * queue stops at its count or byte limit and loses nothing. The limits are static, so each
 * flooding test saves them, sets its own and restores them in a finally block, after the harness
 * has been disposed. Further tests cover a disconnect with a full queue and the return of a small
 * body's array when its holder is recycled.
 */
using System.Diagnostics;
using System.Globalization;
using Client.Net;
using Client.Shell;
using DevServer;
using Xunit.Abstractions;

namespace Client.Tests.Net;

/// <summary>A server that answers faster than the main thread dispatches: the received queue stays within its bounds
/// and every frame still arrives, in order.</summary>
[Collection("Engine")]
public class ReceiveQueueTests(ITestOutputHelper output)
{
    const int M = DevGameServer.LoginModule;
    const int Flood = 20_000;

    public static TheoryData<int, long> Bounds => new()
    {
        { 10_000, 64L * 1024 * 1024 }, // the defaults: the count is reached first
        { 300, 64L * 1024 * 1024 },    // a low count
        { 100_000, 24 * 1024 },        // a low byte size
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_flood_of_tiny_frames_pauses_the_reads_at_the_bound_and_every_frame_is_dispatched_in_order(int maxCount, long maxBytes)
    {
        var (oldCount, oldBytes) = (NetLimits.MaxQueuedResponses, NetLimits.MaxQueuedResponseBytes);
        NetLimits.MaxQueuedResponses = maxCount;
        NetLimits.MaxQueuedResponseBytes = maxBytes;
        try
        {
            using var h = new NetHarness();
            var got = new List<int>();
            var module = new GameCommandBase(M);
            module.RegisterHandler(DevGameServer.CmdFlood, ins => got.Add((int)ins.serverData!), null, null);
            h.Connect();
            // Reset after connecting, so the peaks checked below belong to the flood and not to
            // the connection's own traffic.
            h.Conn.ResetQueuePeak();
            AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdFlood, NetHarness.Data(("count", Flood)), null, false, 0);

            // Nothing is dispatched yet: the queue fills up to its bound and no further.
            var perResponse = NetLimits.QueuedResponseOverhead + 16;
            // Whichever limit is reached first decides how many frames fit. Each frame is charged
            // the fixed overhead plus 16 bytes, and the division rounds down because a partly
            // fitting frame is not admitted. With a limit of 300 frames and 64 MiB the count
            // decides; with 24 KiB the bytes do.
            var full = (int)Math.Min(maxCount, maxBytes / perResponse);
            Assert.True(h.WaitQueued(full), "queued " + h.Conn.GetResponsesCount.ToString(CultureInfo.InvariantCulture));
            var watch = Stopwatch.StartNew();
            // Keeps watching for 300 ms without dispatching, since a queue that merely passed
            // through the bound would still have satisfied the wait above.
            while (watch.ElapsedMilliseconds < 300)
            {
                AssertWithinBounds(h.Conn, maxCount, maxBytes);
                Thread.Sleep(5);
            }
            Assert.True(h.Conn.connected);

            // The main thread dispatches its 30 a frame; the reads resume and the rest arrives.
            Assert.True(h.Pump(() =>
            {
                // Runs after each dispatch, when freed room lets the reads resume. At 30 frames a
                // dispatch the flood needs about 667 rounds with a sleep between them, hence a
                // longer time limit than Pump's default.
                AssertWithinBounds(h.Conn, maxCount, maxBytes);
                return got.Count >= Flood;
            }, 60_000), "dispatched " + got.Count.ToString(CultureInfo.InvariantCulture));
            // The frames carry their own index from 0, so a lost, repeated or swapped frame breaks
            // this equality.
            Assert.Equal(Enumerable.Range(0, Flood), got);
            Assert.Equal(0, h.Conn.GetResponsesCount);
            Assert.Equal(0, h.Conn.queuedResponseCount);
            Assert.Equal(0, h.Conn.queuedResponseBytes);
            Assert.True(h.Conn.connected);

            var peakCount = h.Conn.peakQueuedResponseCount;
            var peakBytes = h.Conn.peakQueuedResponseBytes;
            output.WriteLine("bound " + maxCount.ToString(CultureInfo.InvariantCulture) + " / " + maxBytes.ToString(CultureInfo.InvariantCulture)
                + " bytes; peak " + peakCount.ToString(CultureInfo.InvariantCulture) + " / " + peakBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            Assert.InRange(peakCount, full, maxCount);
            Assert.InRange(peakBytes, 1, maxBytes);
            GC.KeepAlive(module);
        }
        finally
        {
            NetLimits.MaxQueuedResponses = oldCount;
            NetLimits.MaxQueuedResponseBytes = oldBytes;
        }
    }

    /// <summary>
    /// The peaks are checked beside the current length because an overrun between two polls would
    /// show only in them.
    /// </summary>
    static void AssertWithinBounds(SocketConnection conn, int maxCount, long maxBytes)
    {
        Assert.InRange(conn.GetResponsesCount, 0, maxCount);
        Assert.InRange(conn.peakQueuedResponseCount, 0, maxCount);
        Assert.InRange(conn.peakQueuedResponseBytes, 0, maxBytes);
    }

    [Fact]
    public void A_drop_while_the_reads_wait_for_room_ends_the_wait_and_clears_the_counts()
    {
        var old = NetLimits.MaxQueuedResponses;
        NetLimits.MaxQueuedResponses = 50;
        try
        {
            using var h = new NetHarness();
            var got = new List<Instruction>();
            var module = h.Module(got, DevGameServer.CmdFlood);
            h.Connect();
            AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdFlood, NetHarness.Data(("count", 5000)), null, false, 0);
            Assert.True(h.WaitQueued(50));
            // Taken before the disconnect, so that the state of this very thread can be checked
            // afterwards.
            var thread = h.Conn.socketThread!;
            h.Conn.Disconnect(false, true, 0);
            Assert.Equal(0, h.Conn.GetResponsesCount);
            Assert.Equal(0, h.Conn.queuedResponseCount);
            Assert.Equal(0, h.Conn.queuedResponseBytes);
            Assert.Equal(SocketThreadState.DESTROY, thread.state);
            // A new connection gets the whole bound.
            h.Connect();
            // 40 frames fit under the limit of 50 only if the dropped connection's 50 are no
            // longer counted; otherwise the wait below would time out.
            AppFrame.instance.SimpleInstrSend(M, DevGameServer.CmdFlood, NetHarness.Data(("count", 40)), null, false, 0);
            Assert.True(h.WaitQueued(40));
            GC.KeepAlive(module);
        }
        finally { NetLimits.MaxQueuedResponses = old; }
    }

    [Fact]
    public void Small_bodies_take_arrays_sized_to_the_body_that_go_back_when_the_holder_is_recycled()
    {
        var p = new FrameParser();
        var sink = new ListSink();
        var f = Frames.Response(1, M, 3, 0, 1, 2, "{\"a\":1}"u8.ToArray(), false);
        p.ParseResponse(f, f.Length, sink, out _, out _);
        var vo = (CJsonVO)sink.Items[0].instruction!.serverData!;
        // The body is 7 bytes long, but its array may be longer, so byteLength and not the array's
        // length tells where the data ends.
        Assert.Equal(7, vo.byteLength);
        Assert.InRange(vo.bytes!.Length, 7, 64);
        CJsonPool.instance.AddVO(vo);
        Assert.Null(vo.bytes);
        Assert.Equal(0, vo.Capacity);
    }
}
