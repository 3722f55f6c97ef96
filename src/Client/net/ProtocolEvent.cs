namespace Client.Net;

/// <summary>A response whose state code reports an error, for the scripts' protocol handler.</summary>
public sealed class ProtocolEvent(string type, int state, string errorDesc, Response resp)
{
    public const string PROTOCOL_STATE_ERROR = "PROTOCOL_STATE_ERROR";

    readonly string _type = type;
    readonly int _state = state;
    readonly string _errorDesc = errorDesc;
    readonly Response _response = resp;

    public string type => _type;
    public int state => _state;
    public string errorDesc => _errorDesc;
    /// <summary>A copy owned by the event, so the receive thread cannot refill it before Lua reads it.</summary>
    public Response response => _response;
}
