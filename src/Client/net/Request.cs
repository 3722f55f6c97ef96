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
