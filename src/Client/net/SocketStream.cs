using System.Buffers.Binary;
using System.Text;

namespace Client.Net;

/// <summary>A fixed-size big-endian byte buffer; frames are written into it and socket reads land in it.</summary>
public sealed class SocketStream
{
    byte[]? _buf;
    int _pos;

    public int Length => _buf?.Length ?? 0;
    public byte[]? srcBuf => _buf;

    public int position
    {
        get => _pos;
        set => _pos = value;
    }

    /// <summary>Replaces the buffer by a zeroed one of size bytes (none for size ≤ 0) and rewinds.</summary>
    public void InitStream(int size)
    {
        _buf = size > 0 ? new byte[size] : null;
        _pos = 0;
    }

    /// <summary>Keeps the buffer when it holds at least size bytes (its old bytes stay), else replaces it; rewinds.</summary>
    internal void Reserve(int size)
    {
        if (_buf is null || _buf.Length < size) _buf = new byte[size];
        _pos = 0;
    }

    /// <summary>Copies dataBytes to index; bytes past the end of the buffer are left out.</summary>
    public void CopyIn(byte[]? dataBytes, int index, int length = 0)
    {
        if (dataBytes is null) return;
        if (length == 0) length = dataBytes.Length;
        // A source shorter than the requested length, or a negative figure, would read past the caller's array.
        if (index < 0 || length < 0 || length > dataBytes.Length)
            throw new ArgumentOutOfRangeException(nameof(length));
        _buf ??= new byte[checked(index + length)];
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, _buf.Length);
        var end = (int)Math.Min((long)index + length, _buf.Length);
        Buffer.BlockCopy(dataBytes, 0, _buf, index, end - index);
        _pos = end;
    }

    public byte[] GetData(int pos, int len)
    {
        var span = Slice(pos, len);
        return span.ToArray();
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));
    public double ReadDoubld() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));
    public byte ReadByte() => Take(1)[0];
    public sbyte ReadSByte() => (sbyte)Take(1)[0];
    public bool ReadBoolean() => Take(1)[0] != 0;
    public string ReadString(int len) => Encoding.UTF8.GetString(Take(len));

    public void WriteShort(short v) => BinaryPrimitives.WriteInt16BigEndian(Take(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Take(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64BigEndian(Take(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Take(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Take(8), v);
    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBoolean(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;

    public void WriteString(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes.CopyTo(Take(bytes.Length));
    }

    public static void ArrayReverse(byte[] bytes) => Array.Reverse(bytes);

    Span<byte> Take(int width)
    {
        var span = Slice(_pos, width);
        _pos += width;
        return span;
    }

    Span<byte> Slice(int pos, int len)
    {
        if (_buf is null || pos < 0 || len < 0 || (long)pos + len > _buf.Length)
            throw new ArgumentOutOfRangeException(nameof(len));
        return _buf.AsSpan(pos, len);
    }
}
