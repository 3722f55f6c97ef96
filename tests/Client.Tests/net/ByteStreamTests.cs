/*
 * Pins the byte-level behaviour of two buffers: SocketStream, whose array keeps its length once
 * made, and SocketByte, which grows up to a limit and tracks how much of it is filled. One table
 * of hand-written encodings drives both through the Write and Read helpers, which turn a kind name
 * into the matching typed call. Reading and writing share one position, so a test must set it back
 * before it reads what it wrote. Each test makes its own buffers, and no state passes between
 * them.
 */
using System.Text;
using Client.Net;
using Client.Shell;

namespace Client.Tests.Net;

public class ByteStreamTests
{
    /// <summary>
    /// The client and the development server each have their own checksum function, and a frame is
    /// accepted only if the two agree. Fixed numbers are used so that a matching change on both
    /// sides still fails.
    /// </summary>
    [Theory]
    [InlineData("", -1494218850)]
    [InlineData("abc", -34757373)]
    [InlineData("FF", -2119403830)]
    public void Checksum_matches_known_values_on_both_sides(string input, int expected)
    {
        // "FF" is a marker for the single byte 0xFF, not text. ASCII encoding cannot produce a
        // byte with its top bit set, and that is where signed and unsigned handling would part.
        var bytes = input == "FF" ? new byte[] { 0xFF } : Encoding.ASCII.GetBytes(input);
        Assert.Equal(expected, HashAlgorithms.fnvHash(bytes));
        Assert.Equal(expected, DevServer.Frames.Checksum(bytes));
    }

    [Fact]
    public void Stream_without_buffer_has_length_zero_and_refuses_access()
    {
        // With length zero no array is made, so access has to fail on the range check and not as a
        // null reference.
        var s = new SocketStream();
        s.InitStream(0);
        Assert.Equal(0, s.Length);
        Assert.Null(s.srcBuf);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ReadInt());
        Assert.Throws<ArgumentOutOfRangeException>(() => s.WriteByte(1));
    }

    [Fact]
    public void CopyIn_makes_a_buffer_when_none_and_clips_at_the_end()
    {
        var s = new SocketStream();
        // The second argument is the index in the target. With no buffer yet, one of 2 + 3 = 5
        // bytes is made, its first two bytes stay zero and position ends at 5.
        s.CopyIn([1, 2, 3], 2);
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3 }, s.srcBuf);
        Assert.Equal(5, s.position);

        var t = new SocketStream();
        t.InitStream(12);
        // From index 8 a 12-byte buffer has room for 4 bytes, so 1 to 4 are copied and the other
        // six are dropped without an exception.
        t.CopyIn(Enumerable.Range(1, 10).Select(i => (byte)i).ToArray(), 8);
        Assert.Equal(12, t.position);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, t.GetData(8, 4));
    }

    [Theory]
    [InlineData(13, 0)]   // index past the end of the buffer
    [InlineData(0, 11)]   // more bytes than the source holds
    [InlineData(-1, 0)]
    public void CopyIn_with_out_of_range_figures_fails(int index, int length)
    {
        var s = new SocketStream();
        s.InitStream(12);
        // Clipping covers only bytes that run over the end of the target; these figures must
        // throw. In the 0, 11 row the target has room for 11 bytes, so the limit is the source's
        // 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.CopyIn(new byte[10], index, length));
    }

    [Fact]
    public void Numbers_are_big_endian_and_round_trip()
    {
        var s = new SocketStream();
        // The sum is the exact size of the writes below, 32 bytes, so the buffer is full after the
        // last one and one more byte must throw.
        s.InitStream(4 + 2 + 8 + 4 + 8 + 1 + 1 + 1 + 3);
        s.WriteInt(1);
        s.WriteShort(-2);
        s.WriteLong(long.MinValue + 5);
        s.WriteFloat(1.5f);
        s.WriteDouble(-12.25);
        s.WriteByte(0xFF);
        s.WriteBoolean(true);
        s.WriteBoolean(false);
        s.WriteString("abc");
        Assert.Equal(new byte[] { 0, 0, 0, 1 }, s.GetData(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.WriteByte(0));
        s.position = 0;
        Assert.Equal(1, s.ReadInt());
        Assert.Equal(-2, s.ReadShort());
        Assert.Equal(long.MinValue + 5, s.ReadLong());
        Assert.Equal(1.5f, s.ReadFloat());
        Assert.Equal(-12.25, s.ReadDoubld());
        // The same 0xFF byte is read twice, as 255 unsigned and as -1 signed, so position is put
        // back in between.
        var p = s.position;
        Assert.Equal(255, s.ReadByte());
        s.position = p;
        Assert.Equal(-1, s.ReadSByte());
        Assert.True(s.ReadBoolean());
        Assert.False(s.ReadBoolean());
        // Strings are written without a length or an end mark, so the reader has to know the byte
        // count.
        Assert.Equal("abc", s.ReadString(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ReadByte());
    }

    // Each written value with its bytes, written out by hand: big-endian numbers, IEEE floats, UTF-8 texts.
    public static TheoryData<string, object, string> Encodings => new()
    {
        { "short", (short)0x1234, "1234" },
        { "short", (short)-2, "FFFE" },
        { "short", short.MinValue, "8000" },
        { "int", 0x01020304, "01020304" },
        { "int", -2, "FFFFFFFE" },
        { "long", 0x0102030405060708L, "0102030405060708" },
        { "long", long.MinValue + 5, "8000000000000005" },
        { "float", 1.5f, "3FC00000" },
        { "float", -2.25f, "C0100000" },
        { "double", 1.0, "3FF0000000000000" },
        { "double", -12.25, "C028800000000000" },
        { "double", 0.1, "3FB999999999999A" },
        { "byte", (byte)0xAB, "AB" },
        { "bool", true, "01" },
        { "bool", false, "00" },
        { "string", "aé", "61C3A9" },
        { "string", "", "" },
    };

    /// <summary>
    /// Unboxing needs the exact type, which is why the table casts its values to short and byte. A
    /// kind missing here falls to the string case and fails on the cast, so a new kind must be
    /// added to all four helpers.
    /// </summary>
    static void Write(SocketStream s, string kind, object v)
    {
        switch (kind)
        {
            case "short": s.WriteShort((short)v); break;
            case "int": s.WriteInt((int)v); break;
            case "long": s.WriteLong((long)v); break;
            case "float": s.WriteFloat((float)v); break;
            case "double": s.WriteDouble((double)v); break;
            case "byte": s.WriteByte((byte)v); break;
            case "bool": s.WriteBoolean((bool)v); break;
            default: s.WriteString((string)v); break;
        }
    }

    static void Write(SocketByte b, string kind, object v)
    {
        switch (kind)
        {
            case "short": b.WriteShort((short)v); break;
            case "int": b.WriteInt((int)v); break;
            case "long": b.WriteLong((long)v); break;
            case "float": b.WriteFloat((float)v); break;
            case "double": b.WriteDouble((double)v); break;
            case "byte": b.WriteByte((byte)v); break;
            case "bool": b.WriteBoolean((bool)v); break;
            default: b.WriteString((string)v); break;
        }
    }

    /// <summary>
    /// The arms have no common type because of bool and string, so each result is boxed as it is.
    /// With only numeric arms they would all become double, and the comparison with the table's
    /// value would fail.
    /// </summary>
    static object Read(SocketStream s, string kind, int width) => kind switch
    {
        "short" => s.ReadShort(), "int" => s.ReadInt(), "long" => s.ReadLong(), "float" => s.ReadFloat(),
        "double" => s.ReadDoubld(), "byte" => s.ReadByte(), "bool" => s.ReadBoolean(), _ => s.ReadString(width),
    };

    static object Read(SocketByte b, string kind, int width) => kind switch
    {
        "short" => b.ReadShort(), "int" => b.ReadInt(), "long" => b.ReadLong(), "float" => b.ReadFloat(),
        "double" => b.ReadDouble(), "byte" => b.ReadByte(), "bool" => b.ReadBoolean(), _ => b.ReadString(width),
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Stream_writes_exactly_these_bytes_at_its_position_and_reads_them_back(string kind, object value, string hex)
    {
        // Two hex digits make a byte, so this counts bytes and not characters: "aé" is 61C3A9,
        // which gives 3.
        var width = hex.Length / 2;
        var s = new SocketStream();
        // One spare byte on each side shows whether a write strays outside its own bytes.
        s.InitStream(width + 2);
        s.position = 1;
        Write(s, kind, value);
        Assert.Equal(1 + width, s.position);
        Assert.Equal("00" + hex + "00", Convert.ToHexString(s.srcBuf!));

        var r = new SocketStream();
        // The guard bytes are EE here, not zero, so a read that starts or ends one byte off gives
        // a wrong value. CopyIn leaves position at the end, hence the reset to 1.
        r.CopyIn(Convert.FromHexString("EE" + hex + "EE"), 0);
        r.position = 1;
        Assert.Equal(value, Read(r, kind, width));
        Assert.Equal(1 + width, r.position);
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Receive_buffer_writes_exactly_these_bytes_at_its_position_and_reads_them_back(string kind, object value, string hex)
    {
        var width = hex.Length / 2;
        var b = new SocketByte(width + 2);
        b.position = 1;
        Write(b, kind, value);
        Assert.Equal(1 + width, b.position);
        // The filled length reaches to the end of the write and counts the skipped first byte.
        Assert.Equal(1 + width, b.realLength);
        Assert.Equal("00" + hex + "00", Convert.ToHexString(b.srcBuf, 0, width + 2));

        var r = new SocketByte(16);
        var bytes = Convert.FromHexString("EE" + hex + "EE");
        r.CopyIn(bytes, 0, bytes.Length, 0);
        r.position = 1;
        Assert.Equal(value, Read(r, kind, width));
        Assert.Equal(1 + width, r.position);
    }

    [Theory]
    [InlineData("short", "ReadShort 读取越界")]
    [InlineData("int", "ReadInt 读取越界")]
    [InlineData("long", "ReadLong 读取越界")]
    [InlineData("double", "ReadDouble 读取越界")]
    [InlineData("byte", "ReadSByte 读取越界")]
    [InlineData("bool", "ReadBoolean 读取越界")]
    [InlineData("string", "ReadString 读取越界")]
    public void Receive_buffer_reads_stop_at_the_filled_length(string kind, string message)
    {
        // The array has 64 bytes but nothing has been filled in, so even a one-byte read must
        // fail.
        var b = new SocketByte(64);
        Action read = kind switch
        {
            "short" => () => b.ReadShort(), "int" => () => b.ReadInt(), "long" => () => b.ReadLong(),
            "double" => () => b.ReadDouble(), "byte" => () => b.ReadByte(), "bool" => () => b.ReadBoolean(),
            _ => () => b.ReadString(2),
        };
        var e = Assert.Throws<IndexOutOfRangeException>(read);
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Receive_buffer_grows_geometrically_up_to_its_limit()
    {
        // Sizes double from 16: 20 bytes need 32 and 40 need 64. For 90 the next step would be
        // 128, which the limit cuts to 100.
        var b = new SocketByte(16, 100);
        b.CopyIn(new byte[20], 0, 20, 0);
        Assert.Equal(32, b.maxSize);
        b.CopyIn(new byte[20], 20, 20, 0);
        Assert.Equal(64, b.maxSize);
        b.CopyIn(new byte[50], 40, 50, 0);
        Assert.Equal(100, b.maxSize);
        Assert.Equal(90, b.realLength);
        // 90 + 20 = 110 is over the limit, so the copy is refused and the size stays at 100.
        Assert.Throws<NetLimitException>(() => b.CopyIn(new byte[20], 90, 20, 0));
        Assert.Equal(100, b.maxSize);
    }

    [Fact]
    public void Fixed_width_reads_use_the_scratch_array()
    {
        var b = new SocketByte(32);
        b.CopyIn(Enumerable.Range(0, 20).Select(i => (byte)i).ToArray(), 0, 20, 0);
        // Short reads return the shared scratch array, whose content lasts only until the next
        // such read. A longer read, or true as the last argument, gives another array.
        Assert.Same(b.tempByte, b.GetData(0, 4, false));
        Assert.NotSame(b.tempByte, b.GetData(0, 10, false));
        Assert.NotSame(b.tempByte, b.GetData(0, 2, true));
        // 15 + 6 = 21 is past the 20 filled bytes, though still inside the 32 allocated.
        var e = Assert.Throws<IndexOutOfRangeException>(() => b.GetData(15, 6, false));
        Assert.Equal("GetData 读取越界", e.Message);
        Assert.Throws<InvalidOperationException>(() => b.AddRealLength(100));
    }
}
