using Client.LuaBridge;
using System.Buffers;
using System.Globalization;
using System.Text;
using Client.Shell;

namespace Client.Net;

/// <summary>One response body; decoded into <see cref="value"/> on the main thread.</summary>
public sealed class CJsonVO
{
    public int dest;
    public int cmd;
    public object? value;
    public byte[]? bytes;
    public int byteLength;
    bool _isPool = true;
    /// <summary>The array of <see cref="bytes"/> when it was taken from the shared array pool; given back by <see cref="Dispose"/>.</summary>
    byte[]? _rented;

    public bool isPool
    {
        get => _isPool;
        set => _isPool = value;
    }

    internal int Capacity => bytes?.Length ?? 0;

    public void Init(int dest, int cmd, int byteLength)
    {
        this.dest = dest;
        this.cmd = cmd;
        this.byteLength = byteLength;
        value = null;
        _isPool = true;
    }

    public int GetByteLength() => byteLength;

    /// <summary>Drops the bytes; an array taken from the shared pool goes back to it.</summary>
    public void Dispose()
    {
        ReturnRented();
        bytes = null;
        value = null;
    }

    /// <summary>Copies contentSize bytes at the source's position into an array of the shared pool
    /// sized to the body, so that many small bodies do not each hold a large array.</summary>
    public void SetBytes(SocketByte source, int contentSize)
    {
        if (bytes is null || bytes.Length < contentSize || !ReferenceEquals(bytes, _rented))
        {
            ReturnRented();
            _rented = ArrayPool<byte>.Shared.Rent(contentSize);
            bytes = _rented;
        }
        Buffer.BlockCopy(source.srcBuf, source.position, bytes, 0, contentSize);
        byteLength = contentSize;
    }

    void ReturnRented()
    {
        var rented = _rented;
        _rented = null;
        if (rented is null) return;
        if (ReferenceEquals(bytes, rented)) bytes = null;
        ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>Holds exactly these bytes (an inflated body); such a holder is not pooled.</summary>
    internal void SetInflated(byte[] inflated)
    {
        ReturnRented();
        bytes = inflated;
        byteLength = inflated.Length;
        _isPool = false;
    }

    public static bool CheckIsJson(byte[]? bytes, int byteLength)
    {
        if (bytes is null || byteLength <= 0) return false;
        return bytes[0] == (byte)'{' || bytes[0] == (byte)'[';
    }

    public void DoHandler() => DoHandler(null);

    /// <summary>Decodes the body; a JSON body the default decoder reads goes into the released holder when one is given.</summary>
    internal void DoHandler(LuaTable? spare)
    {
        if (bytes is null)
        {
            LogManager.LogWarning("CsjonVO 的数据源为空 请检查 dest:" + dest.ToString(CultureInfo.InvariantCulture) + ",cmd:" + cmd.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (CheckIsJson(bytes, byteLength))
        {
            value = NetCodec.DecodeBody(bytes, byteLength, spare);
            return;
        }
        value = ParseScalar(Encoding.UTF8.GetString(bytes, 0, byteLength));
    }

    /// <summary>A plain-text body: a boolean, an int, a double, or the text itself.</summary>
    public static object ParseScalar(string text)
    {
        var t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        if (!text.Contains('.'))
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : text;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : text;
    }
}
