using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace DevServer;

/// <summary>The bytes of the game protocol, as the server writes and reads them.</summary>
public static class Frames
{
    public const int Magic = unchecked((int)0x91201314);
    /// <summary>Request header: magic, length, checksum, sn, dest, cmd, flag byte, body length.</summary>
    public const int RequestHeader = 29;
    /// <summary>Response header: magic, length, checksum, sn, dest, cmd, type, state, two times, zip flag, body length.</summary>
    public const int ResponseHeader = 47;

    /// <summary>The frame checksum: FNV-1a over sign-extended bytes, then a fixed avalanche.</summary>
    public static int Checksum(ReadOnlySpan<byte> data)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var b in data) h = (h ^ (sbyte)b) * 16777619;
            h += h << 13;
            h ^= h >> 7;
            h += h << 3;
            h ^= h >> 17;
            h += h << 5;
            return h;
        }
    }

    /// <summary>A whole response frame. The body is zlib-compressed when zip is set.</summary>
    public static byte[] Response(int sn, int dest, int cmd, sbyte state, double requestTime, double doTime, byte[] body, bool zip, byte type = 0)
    {
        var payload = zip ? Deflate(body) : body;
        var n = payload.Length;
        var frame = new byte[ResponseHeader + n];
        var s = frame.AsSpan();
        BinaryPrimitives.WriteInt32BigEndian(s[0..], Magic);
        BinaryPrimitives.WriteInt32BigEndian(s[4..], 39 + n);
        BinaryPrimitives.WriteInt32BigEndian(s[12..], sn);
        BinaryPrimitives.WriteInt32BigEndian(s[16..], dest);
        BinaryPrimitives.WriteInt32BigEndian(s[20..], cmd);
        s[24] = type;
        s[25] = (byte)state;
        BinaryPrimitives.WriteDoubleBigEndian(s[26..], requestTime);
        BinaryPrimitives.WriteDoubleBigEndian(s[34..], doTime);
        s[42] = zip ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32BigEndian(s[43..], n);
        payload.CopyTo(s[47..]);
        BinaryPrimitives.WriteInt32BigEndian(s[8..], Checksum(s[12..]));
        return frame;
    }

    public static byte[] Response(int sn, int dest, int cmd, sbyte state, string json, bool zip) =>
        Response(sn, dest, cmd, state, NowMs(), NowMs(), Encoding.UTF8.GetBytes(json), zip);

    /// <summary>A whole request frame, as the client writes it.</summary>
    public static byte[] Request(int sn, int dest, int cmd, byte[] body)
    {
        var n = body.Length;
        var frame = new byte[RequestHeader + n];
        var s = frame.AsSpan();
        BinaryPrimitives.WriteInt32BigEndian(s[0..], Magic);
        BinaryPrimitives.WriteInt32BigEndian(s[4..], 21 + n);
        BinaryPrimitives.WriteInt32BigEndian(s[12..], sn);
        BinaryPrimitives.WriteInt32BigEndian(s[16..], dest);
        BinaryPrimitives.WriteInt32BigEndian(s[20..], cmd);
        s[24] = 0;
        BinaryPrimitives.WriteInt32BigEndian(s[25..], n);
        body.CopyTo(s[29..]);
        BinaryPrimitives.WriteInt32BigEndian(s[8..], Checksum(s[12..]));
        return frame;
    }

    public static byte[] Deflate(byte[] body)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
        return ms.ToArray();
    }

    /// <summary>Server time in milliseconds since 1970.</summary>
    public static double NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
