namespace Client.Net;

/// <summary>One outgoing command before it is framed.</summary>
public sealed class Request
{
    public int sn = -1;
    public double sendSysTime;
    public int dest;
    public int cmd;
    public object? value;
}

/// <summary>One frame waiting for the send thread.</summary>
public sealed class SocketSendState(Request request, int sendSn, SocketStream bytes)
{
    public readonly int sendSn = sendSn;
    public readonly Request request = request;
    public readonly long createTime = DateTime.Now.Ticks / 10000;
    public readonly SocketStream bytes = bytes;
}
