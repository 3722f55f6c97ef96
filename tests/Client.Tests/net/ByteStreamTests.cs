using System.Text;
using Client.Net;
using Client.Shell;

namespace Client.Tests.Net;

public class ByteStreamTests
{
    [Theory]
    [InlineData("", -1494218850)]
    [InlineData("abc", -34757373)]
    [InlineData("FF", -2119403830)]
    public void Checksum_matches_known_values_on_both_sides(string input, int expected)
    {
        var bytes = input == "FF" ? new byte[] { 0xFF } : Encoding.ASCII.GetBytes(input);
        Assert.Equal(expected, HashAlgorithms.fnvHash(bytes));
        Assert.Equal(expected, DevServer.Frames.Checksum(bytes));
    }

    [Fact]
    public void Stream_without_buffer_has_length_zero_and_refuses_access()
    {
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
        s.CopyIn([1, 2, 3], 2);
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3 }, s.srcBuf);
        Assert.Equal(5, s.position);

        var t = new SocketStream();
        t.InitStream(12);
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
        Assert.Throws<ArgumentOutOfRangeException>(() => s.CopyIn(new byte[10], index, length));
    }

    [Fact]
    public void Numbers_are_big_endian_and_round_trip()
    {
        var s = new SocketStream();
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
        var p = s.position;
        Assert.Equal(255, s.ReadByte());
        s.position = p;
        Assert.Equal(-1, s.ReadSByte());
        Assert.True(s.ReadBoolean());
        Assert.False(s.ReadBoolean());
        Assert.Equal("abc", s.ReadString(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ReadByte());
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
        var b = new SocketByte(16, 100);
        b.CopyIn(new byte[20], 0, 20, 0);
        Assert.Equal(32, b.maxSize);
        b.CopyIn(new byte[20], 20, 20, 0);
        Assert.Equal(64, b.maxSize);
        b.CopyIn(new byte[50], 40, 50, 0);
        Assert.Equal(100, b.maxSize);
        Assert.Equal(90, b.realLength);
        Assert.Throws<NetLimitException>(() => b.CopyIn(new byte[20], 90, 20, 0));
        Assert.Equal(100, b.maxSize);
    }

    [Fact]
    public void Fixed_width_reads_use_the_scratch_array()
    {
        var b = new SocketByte(32);
        b.CopyIn(Enumerable.Range(0, 20).Select(i => (byte)i).ToArray(), 0, 20, 0);
        Assert.Same(b.tempByte, b.GetData(0, 4, false));
        Assert.NotSame(b.tempByte, b.GetData(0, 10, false));
        Assert.NotSame(b.tempByte, b.GetData(0, 2, true));
        var e = Assert.Throws<IndexOutOfRangeException>(() => b.GetData(15, 6, false));
        Assert.Equal("GetData 读取越界", e.Message);
        Assert.Throws<InvalidOperationException>(() => b.AddRealLength(100));
    }
}
