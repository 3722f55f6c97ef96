/*
 * Pins the binary frame format and the parser that reads it. Frames built by the DevServer's
 * Frames helper, or written by hand as hex, go to a FrameParser in one or several reads, and a
 * ListSink records the emitted responses for checking. Tests that parse make their own parser,
 * because a parser carries unfinished bytes from one read to the next. One test also goes through
 * the shared SocketConnection.instance, so it empties the response queue before and after, and the
 * Engine collection keeps xUnit from running these tests in parallel with others of that
 * collection.
 */
using System.Collections;
using System.Text;
using Client.Net;
using Client.Shell;
using DevServer;

namespace Client.Tests.Net;

/// <summary>Collects what a parser emits; hands out client records by serial.</summary>
sealed class ListSink : IFrameSink
{
    public readonly List<Response> Items = new();
    public readonly Dictionary<int, SocketClientVO> Client = new();
    public bool Background;
    /// <summary>
    /// Remove hands a record out at most once: a second frame with the same serial gets null, and
    /// an empty dictionary after a parse shows that every record was asked for.
    /// </summary>
    public SocketClientVO? TakeClientData(int sn) => Client.Remove(sn, out var vo) ? vo : null;
    public bool BackType => Background;
    public void Emit(Response response) => Items.Add(response);
}

[Collection("Engine")]
public class FrameParserTests
{
    /// <summary>
    /// The defaults describe a plain successful reply. The times 100.5 and 200.25 differ and are
    /// exact as doubles, so swapped or truncated time fields would fail an equality assert.
    /// </summary>
    static byte[] Frame(int sn, string body, sbyte state = 0, bool zip = false, int dest = 1001, int cmd = 3) =>
        Frames.Response(sn, dest, cmd, state, 100.5, 200.25, Encoding.UTF8.GetBytes(body), zip);

    /// <summary>
    /// Decodes byteLength bytes, because the holder states its length apart from the array. Throws
    /// when the instruction or the body is missing, so call it only for responses expected to have
    /// both.
    /// </summary>
    static string Body(Response r)
    {
        var vo = (CJsonVO)r.instruction!.serverData!;
        return Encoding.UTF8.GetString(vo.bytes!, 0, vo.byteLength);
    }

    [Fact]
    public void Two_frames_in_one_read_give_two_responses_in_order()
    {
        var p = new FrameParser();
        var sink = new ListSink();
        var bytes = Frame(1, "{\"a\":1}").Concat(Frame(2, "{\"a\":2}")).ToArray();
        // Both frames carry 1001 and 3, so the out values checked below do not depend on which of
        // the two they come from.
        p.ParseResponse(bytes, bytes.Length, sink, out var dest, out var cmd);
        Assert.Equal([1, 2], sink.Items.Select(r => r.sn));
        Assert.Equal("{\"a\":2}", Body(sink.Items[1]));
        Assert.Equal((1001, 3), (dest, cmd));
        Assert.Equal(0, p.CarriedBytes);
        // The sink holds no client record for serial 1, and the instruction is still built.
        var ins = sink.Items[0].instruction!;
        Assert.Equal(100.5, ins.requestServerTime);
        Assert.Equal(200.25, ins.serverDoTime);
        Assert.Equal(InstructionType.TYPE_RESIVE, ins.type);
        Assert.Equal(0, ins.sysTime);
        Assert.Equal(-1, ins.duration);
    }

    [Fact]
    public void A_frame_split_over_three_reads_gives_one_response_after_the_third()
    {
        var p = new FrameParser();
        var sink = new ListSink();
        var f = Frame(7, "{\"x\":\"" + new string('q', 300) + "\"}");
        // The first cut, at 5, lies inside the length field, just past the magic. The second, at
        // 100, lies inside the 308-byte body, so neither early read can complete the frame.
        var parts = new[] { f[..5], f[5..100], f[100..] };
        p.ParseResponse(parts[0], parts[0].Length, sink, out _, out _);
        Assert.Equal(5, p.CarriedBytes);
        p.ParseResponse(parts[1], parts[1].Length, sink, out _, out _);
        Assert.Empty(sink.Items);
        p.ParseResponse(parts[2], parts[2].Length, sink, out _, out _);
        Assert.Single(sink.Items);
        Assert.Equal(7, sink.Items[0].sn);
    }

    [Fact]
    public void Garbage_before_a_magic_is_skipped()
    {
        var p = new FrameParser();
        var sink = new ListSink();
        // Three stray bytes put the magic at offset 3, so a search in steps of four bytes would
        // miss it.
        var bytes = new byte[] { 9, 9, 9 }.Concat(Frame(3, "{}")).ToArray();
        p.ParseResponse(bytes, bytes.Length, sink, out _, out _);
        Assert.Single(sink.Items);
    }

    /// <summary>
    /// The number of bytes decides the outcome: ten zero bytes raise the fault, while five are kept
    /// for the next read without an error.
    /// </summary>
    [Fact]
    public void Ten_bytes_without_magic_fail_and_five_bytes_are_carried()
    {
        var p = new FrameParser();
        var e = Assert.Throws<InvalidDataException>(() => p.ParseResponse(new byte[10], 10, new ListSink(), out _, out _));
        Assert.Equal("读取不到数据头", e.Message);
        var q = new FrameParser();
        q.ParseResponse(new byte[5], 5, new ListSink(), out _, out _);
        Assert.Equal(5, q.CarriedBytes);
    }

    [Theory]
    [InlineData(0x91201315u)]
    [InlineData(0x91201310u)]
    [InlineData(0x6E201314u)] // each byte of the magic flipped in turn
    [InlineData(0x91DF1314u)]
    [InlineData(0x9120EC14u)]
    [InlineData(0x912013EBu)]
    [InlineData(0x14132091u)] // the magic in the wrong byte order
    public void A_frame_whose_head_is_a_near_miss_of_the_magic_is_a_fault(uint magic)
    {
        var f = Frame(11, "{\"a\":1}");
        // Only bytes 0 to 3 change; the length and everything after it stay valid, so the head
        // alone can cause the fault.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(f, magic);
        var sink = new ListSink();
        var e = Assert.Throws<InvalidDataException>(() => new FrameParser().ParseResponse(f, f.Length, sink, out _, out _));
        Assert.Equal("读取不到数据头", e.Message);
        Assert.Empty(sink.Items);

        // The connection reports the same bytes as a broken stream and queues nothing.
        var conn = SocketConnection.instance;
        // The connection is shared by the whole process, so the queue is emptied first to make the
        // counts below this test's own.
        conn.ClearResponses();
        var read = new SocketStream();
        read.CopyIn(f, 0);
        // OnResponse turns the parser's exception into the result 1; 0 means the bytes were
        // accepted. The good frame below goes to the same connection, so a fault must not spoil
        // the next read either.
        Assert.Equal(1, conn.OnResponse(read));
        Assert.Equal(0, conn.GetResponsesCount);
        // The unchanged frame passes the same way, so only the head made the difference.
        var good = Frame(11, "{\"a\":1}");
        var ok = new SocketStream();
        ok.CopyIn(good, 0);
        Assert.Equal(0, conn.OnResponse(ok));
        Assert.Equal(1, conn.GetResponsesCount);
        conn.ClearResponses();
    }

    [Fact]
    public void Magic_and_length_with_the_rest_missing_are_carried_whole()
    {
        var p = new FrameParser();
        var sink = new ListSink();
        var f = Frame(4, "{}");
        // These 8 bytes are the magic and the length field, enough to know the frame's size but
        // nothing of its content. Both must be carried, or the second read would start without a
        // head.
        p.ParseResponse(f[..8], 8, sink, out _, out _);
        Assert.Equal(8, p.CarriedBytes);
        p.ParseResponse(f[8..], f.Length - 8, sink, out _, out _);
        Assert.Single(sink.Items);
    }

    [Fact]
    public void Zipped_body_is_inflated_into_a_holder_that_is_not_pooled()
    {
        var p = new FrameParser();
        var sink = new ListSink();
        var json = "{\"d\":\"" + new string('z', 5000) + "\"}";
        var f = Frame(5, json, zip: true);
        // The body alone has over 5000 characters, so a frame under 1000 bytes proves that it was
        // really compressed.
        Assert.True(f.Length < 1000);
        p.ParseResponse(f, f.Length, sink, out _, out _);
        var vo = (CJsonVO)sink.Items[0].instruction!.serverData!;
        // The text is ASCII, so its character count equals its byte count.
        Assert.Equal(json.Length, vo.byteLength);
        Assert.False(vo.isPool);
        Assert.Equal(json, Body(sink.Items[0]));
    }

    [Fact]
    public void A_frame_length_over_the_bound_fails_without_allocating_it()
    {
        var p = new FrameParser(64 * 1024, 64 * 1024);
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, Frames.Magic);
        // 0x7FFFFF00 is 2,147,483,392: positive, so it is not caught as a negative length, and far
        // over the 65,536 bound passed to the constructor.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), 0x7FFFFF00);
        Assert.Throws<NetLimitException>(() => p.ParseResponse(head, 8, new ListSink(), out _, out _));
        // The length must be checked before the buffer grows to fit it; the 8 header bytes leave
        // the capacity at 8 KB or less.
        Assert.True(p.BufferCapacity <= 8192);
    }

    [Fact]
    public void An_inflated_body_over_the_bound_fails()
    {
        // Even uncompressed, 50,000 bytes fit the first bound of 65,536, so only the second bound,
        // 10,000 bytes of inflated body, can raise the exception.
        var p = new FrameParser(64 * 1024, 10_000);
        var f = Frame(6, new string('b', 50_000), zip: true);
        Assert.Throws<NetLimitException>(() => p.ParseResponse(f, f.Length, new ListSink(), out _, out _));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(3)]
    public void A_negative_or_too_short_length_fails_the_parse(int length)
    {
        // Sized so that all bytes the length claims are present and the parser does not wait for
        // more: 16 bytes for -5, 19 for 3.
        var f = new byte[8 + Math.Max(length, 0) + 8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f, Frames.Magic);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(4), length);
        var e = Record.Exception(() => new FrameParser().ParseResponse(f, f.Length, new ListSink(), out _, out _));
        // IsType wants the exact type, and a parse that throws nothing gives null and fails too.
        // The two lengths end in different exceptions, so code that catches parse errors has to
        // expect both.
        Assert.IsType(length < 0 ? typeof(InvalidDataException) : typeof(IndexOutOfRangeException), e);
    }

    [Fact]
    public void States_decide_body_and_instruction_and_every_state_takes_its_client_record()
    {
        var p = new FrameParser();
        var sink = new ListSink();
        sink.Client[1] = new SocketClientVO { clientData = "mine", isShowLoading = true, clientSendTime = 42 };
        sink.Client[2] = new SocketClientVO();
        // State 5 keeps its body and instruction, while state 2 yields a response with a null
        // instruction.
        var bytes = Frame(1, "{\"m\":1}", state: 5).Concat(Frame(2, "{\"m\":2}", state: 2)).ToArray();
        sink.Background = true;
        p.ParseResponse(bytes, bytes.Length, sink, out _, out _);
        var closed = sink.Items[0];
        Assert.Equal(5, closed.stateCode);
        Assert.Equal("{\"m\":1}", Body(closed));
        Assert.Equal("mine", closed.instruction!.clientData);
        Assert.True(closed.instruction.isShowLoading);
        Assert.Equal(42, closed.instruction.clientSendTime);
        Assert.True(closed.instruction.backType);
        Assert.Null(sink.Items[1].instruction);
        // The record of serial 2 is gone as well, although its response has no instruction to copy
        // it into; otherwise records of failed requests would pile up.
        Assert.Empty(sink.Client);
    }

    [Fact]
    public void A_body_that_is_not_type_zero_or_longer_than_its_frame_is_skipped()
    {
        var sink = new ListSink();
        var typed = Frames.Response(1, 1, 1, 0, 0, 0, Encoding.UTF8.GetBytes("{}"), false, type: 1);
        new FrameParser().ParseResponse(typed, typed.Length, sink, out _, out _);
        Assert.Null(sink.Items[0].instruction!.serverData);
        var longer = Frame(2, "{\"k\":1}");
        // Offset 43 is the body length: 4 + 4 for magic and length, 16 for four 4-byte fields, 2
        // single bytes, 16 for two doubles and 1 type byte. The frame still ends where it did, so
        // 5000 points past it.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(longer.AsSpan(43), 5000);
        new FrameParser().ParseResponse(longer, longer.Length, sink, out _, out _);
        Assert.Null(sink.Items[1].instruction!.serverData);
    }

    [Fact]
    public void A_request_frame_without_data_is_29_bytes_with_length_21()
    {
        var f = SocketConnection.BuildRequestFrame(new Request { sn = 9, dest = 1001, cmd = 2 });
        var bytes = f.srcBuf!;
        Assert.Equal(29, bytes.Length);
        // The length field leaves out the magic and itself: 29 - 8 = 21.
        Assert.Equal(21, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4)));
        Assert.Equal(Frames.Request(9, 1001, 2, []), bytes);
    }

    [Fact]
    public void A_request_body_is_the_json_of_its_value()
    {
        // A single key, so the order in which a Hashtable enumerates its entries cannot change the
        // JSON.
        var value = new Hashtable { ["name"] = "ann" };
        var f = SocketConnection.BuildRequestFrame(new Request { sn = 1, dest = 1001, cmd = 1, value = value });
        var bytes = f.srcBuf!;
        Assert.Equal(Frames.Request(1, 1001, 1, Encoding.UTF8.GetBytes("{\"name\":\"ann\"}")), bytes);
    }

    // Written out by hand from the frame layout, so that client and server cannot share one mistake.
    const string RequestHex = "91201314" + "0000001C" + "CAEECB55" + "00000001" + "000003E9" + "00000002" + "00" + "00000007" + "7B2261223A317D";
    /// <summary>
    /// 0x29 is 41, the bytes after the length field: 16 for four 4-byte fields, 2 single bytes, 16
    /// for two doubles, 1 type byte, 4 for the body length and 2 of body. The request's 0x1C is 28
    /// in the same way: 16 + 1 + 4 + 7.
    /// </summary>
    const string ResponseHex = "91201314" + "00000029" + "CB119E79" + "00000005" + "000003E9" + "00000003" + "00" + "FF"
        + "3FF0000000000000" + "4000000000000000" + "00" + "00000002" + "7B7D";

    [Fact]
    public void Both_sides_write_the_frame_bytes_of_the_layout()
    {
        var body = Encoding.UTF8.GetBytes("{\"a\":1}");
        // The client and the server helper are each compared with the constant, not with each
        // other, so a change of layout made on both sides still fails here.
        var client = SocketConnection.BuildRequestFrame(new Request { sn = 1, dest = 1001, cmd = 2, value = new Hashtable { ["a"] = 1 } });
        Assert.Equal(RequestHex, Convert.ToHexString(client.srcBuf!));
        Assert.Equal(RequestHex, Convert.ToHexString(Frames.Request(1, 1001, 2, body)));
        Assert.Equal(ResponseHex, Convert.ToHexString(Frames.Response(5, 1001, 3, -1, 1.0, 2.0, Encoding.UTF8.GetBytes("{}"), false)));
    }

    [Fact]
    public void The_client_reads_the_response_fields_at_their_offsets()
    {
        var failed = Convert.FromHexString(ResponseHex);
        var ok = (byte[])failed.Clone();
        // The state follows six 4-byte fields and one single byte: 24 + 1 = 25.
        ok[25] = 0; // state code
        var sink = new ListSink();
        var p = new FrameParser();
        var both = failed.Concat(ok).ToArray();
        p.ParseResponse(both, both.Length, sink, out var dest, out var cmd);
        Assert.Equal((1001, 3), (dest, cmd));
        // The byte FF has to be read as signed, giving -1 and not 255. A failed response is still
        // emitted, only without an instruction.
        Assert.Equal(-1, sink.Items[0].stateCode);
        Assert.Null(sink.Items[0].instruction);
        var r = sink.Items[1];
        Assert.Equal((5, 1001, 3, (sbyte)0), (r.sn, r.dest, r.cmd, r.stateCode));
        Assert.Equal(1.0, r.instruction!.requestServerTime);
        Assert.Equal(2.0, r.instruction.serverDoTime);
        Assert.Equal("{}", Body(r));
    }
}
