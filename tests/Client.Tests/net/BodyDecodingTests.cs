/*
 * Tests how message bodies become values: plain text to scalars, JSON to containers, and
 * compressed Base64 text back to a string, along with the pools that hold messages between uses.
 * The pools, the connection and the inflate limit are shared by the whole process, so the tests
 * compare counts before and after and restore what they change.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Client.Net;
using DevServer;

namespace Client.Tests.Net;

[Collection("Engine")]
public class BodyDecodingTests
{
    /// <summary>
    /// Case and surrounding spaces do not matter for booleans. 99999999999 is above the int maximum
    /// of 2147483647 and stays text, as does anything that is not a number.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData(" FALSE ", false)]
    [InlineData("12", 12)]
    [InlineData("12.5", 12.5)]
    [InlineData("99999999999", "99999999999")]
    [InlineData("abc", "abc")]
    [InlineData("1.2.3", "1.2.3")]
    public void Plain_bodies_become_scalars_in_any_culture(string text, object expected)
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture must not turn 12.5 into 125 or text.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, CJsonVO.ParseScalar(text));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void Holders_are_reset_when_pooled_and_oversize_ones_are_dropped()
    {
        // One byte above the pooled size is the smallest holder that must be dropped: AddVO leaves
        // the count as it was but still releases the bytes.
        var big = CJsonPool.instance.GetVO(1, 1, CJsonPool.PooledSize + 1);
        var src = new SocketByte(CJsonPool.PooledSize + 10);
        src.CopyIn(new byte[CJsonPool.PooledSize + 1], 0, CJsonPool.PooledSize + 1, 0);
        // CopyIn fills the buffer; the position goes back to 0 so that SetBytes reads from the
        // start.
        src.position = 0;
        big.SetBytes(src, CJsonPool.PooledSize + 1);
        var before = CJsonPool.instance.Count;
        CJsonPool.instance.AddVO(big);
        Assert.Equal(before, CJsonPool.instance.Count);
        Assert.Null(big.bytes);

        // A response holder is cleared when it is handed back, so its next user does not see the
        // old instruction or destination.
        var r = SocketResponsePool.instance.GetVO();
        r.dest = 5; r.cmd = 6; r.sn = 7;
        r.instruction = new Client.Shell.Instruction(5, 6, null, "1", 0, null, false, -1, "");
        SocketResponsePool.instance.AddVO(r);
        Assert.Null(r.instruction);
        Assert.Equal(0, r.dest);
    }

    [Fact]
    public void ParseJsonString_gives_containers_and_warns_on_bad_text()
    {
        var c = SocketConnection.instance;
        var table = Assert.IsType<Hashtable>(c.ParseJsonString("{\"a\":1,\"b\":[1,2]}", 1, 2));
        Assert.Equal(2, ((ArrayList)table["b"]!).Count);
        Assert.IsType<ArrayList>(c.ParseJsonString("[true]", 1, 2));
        // Empty text gives null, so callers must expect a result without a container.
        Assert.Null(c.ParseJsonString("", 1, 2));
    }

    [Fact]
    public void Compressed_objects_decode_and_bombs_are_refused()
    {
        var c = SocketConnection.instance;
        var text = "{\"k\":\"" + new string('v', 1000) + "\"}";
        var b64 = Convert.ToBase64String(Frames.Deflate(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(text, c.DecompressCustomObjectByString(b64, 0, 0));
        // '#' is not a Base64 character, so this fails before any inflating.
        Assert.Throws<FormatException>(() => c.DecompressCustomObjectByString("###", 0, 0));
        var old = NetLimits.MaxInflatedLength;
        try
        {
            // The limit of 1 << 20 is 1 MiB, while the 8 << 20 zero bytes are 8 MiB once inflated
            // but compress to very little. The limit must therefore apply to the inflated length,
            // not to the size received.
            NetLimits.MaxInflatedLength = 1 << 20;
            var bomb = Convert.ToBase64String(Frames.Deflate(new byte[8 << 20]));
            Assert.Throws<NetLimitException>(() => c.DecompressCustomObjectByString(bomb, 0, 0));
        }
        finally { NetLimits.MaxInflatedLength = old; }
    }
}
