namespace Client.Net;

/// <summary>One frame waiting for the send thread. The connection's own states are recycled once their frame is
/// written: each keeps its request and its frame buffer, so that a steady stream of requests allocates nothing.</summary>
public sealed class SocketSendState
{
    public SocketSendState(Request request, int sendSn, SocketStream bytes)
    {
        this.request = request;
        this.bytes = bytes;
        Stamp(sendSn, bytes.Length);
    }

    public int sendSn { get; private set; }
    public Request request { get; }
    public long createTime { get; private set; }
    public SocketStream bytes { get; }

    /// <summary>How many bytes of <see cref="bytes"/> the frame fills; a recycled buffer may be longer.</summary>
    internal int frameLength { get; private set; }

    /// <summary>Whether the connection takes this state back once its frame was written.</summary>
    internal bool recycled { get; init; }

    internal void Stamp(int sn, int length)
    {
        sendSn = sn;
        frameLength = length;
        createTime = DateTime.Now.Ticks / 10000;
    }
}
