using System.Buffers.Binary;
using System.Text;

namespace Client.Net;

/// <summary>The growable big-endian buffer of the receive side; reads stop at the filled length.</summary>
public sealed class SocketByte
{
    byte[] _buf;
    int _realLength;
    int _pos;
    byte[]? _tempByte;
    readonly int _limit;

    public SocketByte(int size) : this(size, NetLimits.MaxBufferedBytes) { }

    /// <summary>A buffer that never grows past limit bytes.</summary>
    public SocketByte(int size, int limit)
    {
        _limit = limit;
        _buf = new byte[Math.Clamp(size, 0, limit)];
    }

    public byte[] srcBuf => _buf;
    public int maxSize => _buf.Length;
    public int realLength => _realLength;
    public byte[] tempByte => _tempByte ??= new byte[10];

    public int position
    {
        get => _pos;
        set => _pos = value;
    }

    /// <summary>Copies count bytes of data at dataPos to startIndex, growing the buffer when needed.</summary>
    public void CopyIn(byte[]? data, int startIndex, int count, int dataPos)
    {
        if (data is null) return;
        if (startIndex < 0 || count < 0 || dataPos < 0 || (long)dataPos + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        if ((long)startIndex + count > _limit)
            throw new NetLimitException("receive buffer over " + _limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        var end = startIndex + count;
        if (end > _buf.Length)
        {
            // Doubling keeps a frame that arrives in many small reads from being copied once per read.
            var size = (int)Math.Min(Math.Max((long)_buf.Length * 2, end), _limit);
            var grown = new byte[size];
            Buffer.BlockCopy(_buf, 0, grown, 0, _realLength);
            _buf = grown;
        }
        Buffer.BlockCopy(data, dataPos, _buf, startIndex, count);
        _pos = end;
        if (end > _realLength) _realLength = end;
    }

    /// <summary>Moves the bytes from <paramref name="from"/> to the filled end to the start; returns how many were kept.
    /// A buffer that grew for a large frame goes back to its first size once little is kept.</summary>
    internal int Compact(int from, int initialSize)
    {
        var keep = _realLength - from;
        if (keep > 0 && from > 0) Array.Copy(_buf, from, _buf, 0, keep);
        if (keep < 0) keep = 0;
        if (_buf.Length > 1024 * 1024 && keep <= initialSize)
        {
            var small = new byte[initialSize];
            Buffer.BlockCopy(_buf, 0, small, 0, keep);
            _buf = small;
        }
        _realLength = keep;
        _pos = 0;
        return keep;
    }

    public void Clear()
    {
        _realLength = 0;
        _pos = 0;
    }

    public void AddRealLength(int n)
    {
        if ((long)_realLength + n > _buf.Length) throw new InvalidOperationException("SetRealLength 设置长度超过最大上限");
        _realLength += n;
    }

    /// <summary>A copy of len bytes at pos: a fresh array for texts and long reads, the shared scratch otherwise.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2201", Justification = "A read or write past the buffer fails with IndexOutOfRangeException, as an array access would; the frame parser's failures are known by that type.")]
    public byte[] GetData(int pos, int len, bool isString)
    {
        if (pos < 0 || len < 0 || (long)pos + len > _realLength) throw new IndexOutOfRangeException("GetData 读取越界");
        var dest = len > 9 || isString ? new byte[len] : tempByte;
        Buffer.BlockCopy(_buf, pos, dest, 0, len);
        return dest;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Read(2, "ReadShort 读取越界"));
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Read(4, "ReadInt 读取越界"));
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Read(8, "ReadLong 读取越界"));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Read(4, "ReadFloat 读取越界"));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Read(8, "ReadDouble 读取越界"));
    public byte ReadByte() => Read(1, "ReadSByte 读取越界")[0];
    public sbyte ReadSByte() => (sbyte)Read(1, "ReadSByte 读取越界")[0];
    public bool ReadBoolean() => Read(1, "ReadBoolean 读取越界")[0] != 0;
    public string ReadString(int len) => Encoding.UTF8.GetString(Read(len, "ReadString 读取越界"));

    public void WriteShort(short v) => BinaryPrimitives.WriteInt16BigEndian(Write(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Write(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64BigEndian(Write(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Write(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Write(8), v);
    public void WriteByte(byte v) => Write(1)[0] = v;
    public void WriteBoolean(bool v) => Write(1)[0] = v ? (byte)1 : (byte)0;

    public void WriteString(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes.CopyTo(Write(bytes.Length));
    }

    public static void ArrayReverse(byte[] bytes) => Array.Reverse(bytes);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2201", Justification = "A read or write past the buffer fails with IndexOutOfRangeException, as an array access would; the frame parser's failures are known by that type.")]
    ReadOnlySpan<byte> Read(int width, string error)
    {
        if (width < 0 || (long)_pos + width > _realLength) throw new IndexOutOfRangeException(error);
        var span = new ReadOnlySpan<byte>(_buf, _pos, width);
        _pos += width;
        return span;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2201", Justification = "A read or write past the buffer fails with IndexOutOfRangeException, as an array access would; the frame parser's failures are known by that type.")]
    Span<byte> Write(int width)
    {
        if (_pos < 0 || (long)_pos + width > _buf.Length) throw new IndexOutOfRangeException("SetRealLength 设置长度超过最大上限");
        var span = new Span<byte>(_buf, _pos, width);
        _pos += width;
        // The filled length follows the widest write so that a write-then-read round trip works.
        if (_pos > _realLength) _realLength = _pos;
        return span;
    }
}
