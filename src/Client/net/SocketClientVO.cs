namespace Client.Net;

/// <summary>What the client keeps of a request until its answer arrives.</summary>
public sealed class SocketClientVO
{
    /// <summary>Caller's data, handed back with the response untouched.</summary>
    public object? clientData;
    public bool isShowLoading;
    public int duration;
    /// <summary>Server-clock milliseconds when the request was sent.</summary>
    public double clientSendTime;
}
