/*
 * Feeds generated bytes to the receive path and generated operations to SocketStream, and checks
 * that errors stay within what callers handle. ValidStream builds well-formed frames and remembers
 * their content, and Mutate damages such a stream. The main test cuts each input into reads of
 * random size and passes them to SocketConnection.OnResponse; well-formed input also goes to a
 * second parser whose output is compared with what was put in. The random generators have fixed
 * seeds, so a failing run can be repeated, but adding or reordering a random call changes all
 * inputs after it.
 */
using System.Text;
using Client.Net;
using DevServer;

namespace Client.Tests.Net;

/// <summary>Random and mutated input to the receive path: nothing may escape it, nothing may grow past the bounds.</summary>
[Collection("Engine")]
public class FuzzTests
{
    const int FrameBound = 64 * 1024;
    const int InflateBound = 64 * 1024;

    /// <summary>One to four well-formed frames, with the serial, state and body each carries.</summary>
    static (byte[] Bytes, List<(int Sn, sbyte State, string Body)> Frames) ValidStream(Random rng)
    {
        var ms = new MemoryStream();
        var frames = new List<(int, sbyte, string)>();
        // The upper bound of Next is exclusive, so this gives 1 to 4 frames; the states below run
        // from -2 to 9 in the same way.
        var count = rng.Next(1, 5);
        for (var i = 0; i < count; i++)
        {
            var sn = rng.Next(1, int.MaxValue);
            var state = (sbyte)rng.Next(-2, 10);
            var body = "{\"i\":" + i + ",\"s\":\"" + new string('x', rng.Next(0, 3000)) + "\"}";
            var zip = rng.Next(2) == 0;
            ms.Write(Frames.Response(sn, 1001, 3, state, 1, 2, Encoding.UTF8.GetBytes(body), zip));
            frames.Add((sn, state, body));
        }
        return (ms.ToArray(), frames);
    }

    static byte[] Mutate(Random rng, byte[] data)
    {
        var d = (byte[])data.Clone();
        var edits = rng.Next(1, 8);
        // A cut at position 0 leaves an empty array, which has no byte to edit, so the loop also
        // ends on length zero.
        for (var i = 0; i < edits && d.Length > 0; i++)
        {
            var at = rng.Next(d.Length);
            switch (rng.Next(4))
            {
                case 0: d[at] = (byte)rng.Next(256); break;
                case 1: // a length field of any size, often huge or negative
                    if (at + 4 <= d.Length) System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(at), rng.Next(int.MinValue, int.MaxValue));
                    break;
                case 2: d = d[..at]; break;
                // Appends the tail once more, so that a frame's end is followed by bytes from the
                // middle of a frame.
                default: d = d.Concat(d[at..]).ToArray(); break;
            }
        }
        return d;
    }

    [Fact]
    public void Receive_path_survives_random_and_mutated_frames()
    {
        var rng = new Random(20261226);
        var conn = SocketConnection.instance;
        var validStreams = 0;
        for (var iter = 0; iter < 1500; iter++)
        {
            // Stays null for random and mutated input, and so also marks whether this round's
            // stream must parse without a fault.
            List<(int Sn, sbyte State, string Body)>? carried = null;
            byte[] input;
            switch (iter % 3)
            {
                case 0: input = Enumerable.Range(0, rng.Next(0, 6000)).Select(_ => (byte)rng.Next(256)).ToArray(); break;
                case 1: input = Mutate(rng, ValidStream(rng).Bytes); break;
                default: (input, carried) = ValidStream(rng); break;
            }
            var parser = new FrameParser(FrameBound, InflateBound);
            // A thread that is not the connection's: what it parses is dropped, as for a connection that has ended.
            var thread = new SocketThread(conn, -1, parser);
            // A second parser that is fed the same reads and keeps what it emits.
            var keeping = new FrameParser(FrameBound, InflateBound);
            var sink = new ListSink();
            var offset = 0;
            while (offset < input.Length)
            {
                // One read holds 1 to STREAM_BUF_LEN bytes and ignores frame borders, so heads and
                // bodies are split anywhere.
                var n = Math.Min(rng.Next(1, SocketConnection.STREAM_BUF_LEN + 1), input.Length - offset);
                var read = new SocketStream();
                read.InitStream(SocketConnection.STREAM_BUF_LEN);
                read.CopyIn(input[offset..(offset + n)], 0);
                var result = SocketConnection.OnResponse(thread, read);
                Assert.True(result is 0 or 1);
                // The largest buffer in order: one frame at the bound, its 8 bytes of magic and
                // length, and one more full read.
                Assert.True(parser.BufferCapacity <= FrameBound + 8 + SocketConnection.STREAM_BUF_LEN, "buffer " + parser.BufferCapacity);
                if (carried is not null)
                {
                    Assert.True(result == 0, "a well-formed stream failed at byte " + offset);
                    // This direct call would throw on bad input, so it runs only for well-formed
                    // streams. The count n, not the buffer's length, says how many bytes belong to
                    // this read.
                    keeping.ParseResponse(read.srcBuf!, n, sink, out _, out _);
                }
                offset += n;
                // A fault ends the stream, as the parser is not fed again after one; the next
                // round starts with new parsers.
                if (result == 1) break;
            }
            if (carried is null) continue;
            validStreams++;
            Assert.Equal(0, keeping.CarriedBytes);
            Assert.Equal(carried.Select(c => c.Sn), sink.Items.Select(r => r.sn));
            Assert.Equal(carried.Select(c => c.State), sink.Items.Select(r => r.stateCode));
            foreach (var (frame, r) in carried.Zip(sink.Items))
            {
                // Other states are compared by serial and state only; the body is checked for 0
                // and 5, where the instruction carries it.
                if (frame.State is not (0 or 5)) continue;
                var vo = Assert.IsType<CJsonVO>(r.instruction!.serverData);
                Assert.Equal(frame.Body, Encoding.UTF8.GetString(vo.bytes!, 0, vo.byteLength));
            }
        }
        // Every third of the 1500 rounds is well-formed, so 500 must get here; a smaller count
        // would mean that the comparisons above were skipped.
        Assert.Equal(500, validStreams);
        Assert.Equal(0, conn.GetResponsesCount);
    }

    [Fact]
    public void Byte_stream_only_raises_its_range_error()
    {
        var rng = new Random(7);
        for (var iter = 0; iter < 3000; iter++)
        {
            var s = new SocketStream();
            // Stands outside the try, so a size of zero, -1 or -2 must be accepted without an
            // exception.
            s.InitStream(rng.Next(-2, 40));
            for (var op = 0; op < 20; op++)
            {
                // Each operation has its own try, so a stream goes on being used after a range
                // error, with whatever position and content that left. Any other exception type
                // fails the test.
                try
                {
                    switch (rng.Next(8))
                    {
                        case 0: s.position = rng.Next(-3, 45); break;
                        case 1: s.ReadInt(); break;
                        case 2: s.WriteLong(rng.NextInt64()); break;
                        // The array's own size is never negative; only the two arguments after it
                        // can be out of range.
                        case 3: s.CopyIn(new byte[rng.Next(0, 50)], rng.Next(-2, 50), rng.Next(-2, 60)); break;
                        case 4: s.GetData(rng.Next(-2, 45), rng.Next(-2, 45)); break;
                        case 5: s.ReadString(rng.Next(-2, 45)); break;
                        case 6: s.WriteString(new string('k', rng.Next(0, 10))); break;
                        default: s.ReadDoubld(); break;
                    }
                }
                catch (ArgumentOutOfRangeException) { }
            }
        }
    }
}
