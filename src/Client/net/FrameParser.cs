using System.Globalization;
using System.IO.Compression;
using Client.Shell;

namespace Client.Net;

/// <summary>Where parsed frames go and what the parser asks of its connection.</summary>
public interface IFrameSink
{
    /// <summary>Takes and forgets the client record stored for a request serial.</summary>
    SocketClientVO? TakeClientData(int sn);
    /// <summary>Whether the application is in the background now.</summary>
    bool BackType { get; }
    void Emit(Response response);
}

/// <summary>
/// Turns received bytes into responses. One parser per connection: an incomplete frame is carried
/// to the next read, so a parser must never be shared by two connections.
/// </summary>
public sealed class FrameParser
{
    readonly int _maxFrameLength;
    readonly int _maxInflatedLength;
    /// <summary>Bytes received and not yet consumed; new reads are appended, consumed bytes dropped after each parse.</summary>
    readonly SocketByte _buf;
    readonly SocketByte _packageBuff;

    public FrameParser() : this(NetLimits.MaxFrameLength, NetLimits.MaxInflatedLength) { }

    public FrameParser(int maxFrameLength, int maxInflatedLength)
    {
        _maxFrameLength = maxFrameLength;
        _maxInflatedLength = maxInflatedLength;
        var limit = maxFrameLength + ResponseType.PACKET_HEAD_ID_LENGTH + SocketConnection.STREAM_BUF_LEN;
        _buf = new SocketByte(SocketConnection.STREAM_BUF_LEN, limit);
        _packageBuff = new SocketByte(SocketConnection.STREAM_BUF_LEN, maxFrameLength);
    }

    /// <summary>Bytes carried to the next read.</summary>
    public int CarriedBytes => _buf.realLength;

    /// <summary>The largest array this parser holds now; never above the bounds it was made with.</summary>
    public int BufferCapacity => Math.Max(_buf.maxSize, _packageBuff.maxSize);

    /// <summary>Consumes count bytes; throws on a broken stream, after emitting the frames that came before the fault.</summary>
    public void ParseResponse(byte[] bytes, int count, IFrameSink sink, out int dest, out int cmd)
    {
        dest = 0;
        cmd = 0;
        if (count < 0 || count > bytes.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _buf.CopyIn(bytes, _buf.realLength, count, 0);
        _buf.position = 0;
        try
        {
            while (true)
            {
                var remain = _buf.realLength - _buf.position;
                if (remain < ResponseType.PACKET_HEAD_ID_LENGTH) break;
                var head = _buf.ReadInt();
                while (head != ResponseType.PACKET_HEAD_ID)
                {
                    _buf.position -= 3;
                    if (_buf.realLength - _buf.position < ResponseType.PACKET_HEAD_ID_LENGTH)
                    {
                        LogManager.LogError("读取不到数据头");
                        throw new InvalidDataException("读取不到数据头");
                    }
                    head = _buf.ReadInt();
                }
                var length = _buf.ReadInt();
                if (length < 0) throw new InvalidDataException("ReadInt 读取越界");
                if (length > _maxFrameLength)
                    throw new NetLimitException("frame length " + length.ToString(CultureInfo.InvariantCulture) + " over the bound of "
                        + _maxFrameLength.ToString(CultureInfo.InvariantCulture));
                if (_buf.realLength - _buf.position < length)
                {
                    _buf.position -= ResponseType.PACKET_HEAD_ID_LENGTH;
                    break;
                }
                _packageBuff.Clear();
                _packageBuff.CopyIn(_buf.srcBuf, 0, length, _buf.position);
                _packageBuff.position = 0;
                _buf.position += length;
                ReadFrame(sink, length, out dest, out cmd);
            }
            _buf.Compact(_buf.position, SocketConnection.STREAM_BUF_LEN);
        }
        catch
        {
            // The stream is out of step: nothing carried can be trusted.
            _buf.Clear();
            throw;
        }
    }

    void ReadFrame(IFrameSink sink, int length, out int dest, out int cmd)
    {
        var p = _packageBuff;
        p.ReadInt(); // checksum: not verified
        var sn = p.ReadInt();
        dest = p.ReadInt();
        cmd = p.ReadInt();
        var type = p.ReadByte();
        var stateCode = p.ReadSByte();
        var requestSeverTime = p.ReadDouble();
        var serverDoTime = p.ReadDouble();
        var zip = p.ReadBoolean();
        var n = p.ReadInt();

        SocketRequestManager.instance.RemoveRequest(sn, dest, cmd);
        // Taken for every state, so that answers with error states do not leave their record behind.
        var clientVO = sink.TakeClientData(sn);

        var response = SocketResponsePool.instance.GetVO();
        response.dest = dest;
        response.cmd = cmd;
        response.sn = sn;
        response.stateCode = stateCode;
        response.instruction = null;

        if (stateCode is ResponseType.RESPONSE_CODE_SUCCESS or ResponseType.RESPONSE_CODE_SERVER_CLOSED)
        {
            CJsonVO? body = null;
            if (n >= 1 && type == 0 && n <= length - p.position)
            {
                if (zip)
                {
                    var inflated = Inflate(p.srcBuf, p.position, n, _maxInflatedLength);
                    body = new CJsonVO();
                    body.Init(dest, cmd, inflated.Length);
                    body.SetInflated(inflated);
                }
                else
                {
                    body = CJsonPool.instance.GetVO(dest, cmd, n);
                    body.SetBytes(p, n);
                }
                p.position += n;
            }
            var ins = InstructionPool.Rent(dest, cmd, body, InstructionType.TYPE_RESIVE, clientVO?.clientData,
                clientVO?.isShowLoading ?? false, -1);
            if (clientVO is not null) ins.clientSendTime = clientVO.clientSendTime;
            ins.serverDoTime = serverDoTime;
            ins.requestServerTime = requestSeverTime;
            ins.backType = sink.BackType;
            response.instruction = ins;
        }
        SocketClientVOPool.GiveBack(clientVO);
        sink.Emit(response);
    }

    /// <summary>Inflates a zlib stream, refusing output past the bound instead of growing without end.</summary>
    public static byte[] Inflate(byte[] src, int offset, int count, int maxLength)
    {
        using var input = new MemoryStream(src, offset, count, writable: false);
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        var cap = (int)Math.Min((long)maxLength + 1, int.MaxValue);
        var buf = new byte[(int)Math.Min(Math.Max(256L, count * 4L), cap)];
        var total = 0;
        while (true)
        {
            if (total == buf.Length)
            {
                if (buf.Length >= cap) break;
                Array.Resize(ref buf, (int)Math.Min(buf.Length * 2L, cap));
            }
            var read = z.Read(buf, total, buf.Length - total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxLength)
            throw new NetLimitException("inflated body over the bound of " + maxLength.ToString(CultureInfo.InvariantCulture) + " bytes");
        Array.Resize(ref buf, total);
        return buf;
    }
}
