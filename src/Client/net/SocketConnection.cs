namespace Client.Net;

/// <summary>The game-server connection.</summary>
public sealed class SocketConnection
{
    static SocketConnection? s_instance;
    public static SocketConnection instance => s_instance ??= new SocketConnection();

    public bool backType;
    public int GetResponsesCount => 0;

    public void DispatchResponse() { }
    public void ClearEvent() { }
    public void Disconnect(bool isDispathEvent, bool isClearBufResponses, int errorId) { }
}
