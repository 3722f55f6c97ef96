/*
 * Carries the outcome of a connection step to scripts as a type string, an error code and an
 * optional payload. The type is fixed at construction, while the code and payload are plain fields
 * filled in afterwards. SocketThread passes the negative codes to Disconnect when a send, a read
 * or a thread check fails.
 */
namespace Client.Net;

/// <summary>A connection event for the scripts: its type and error code.</summary>
public sealed class SocketEvent(string type)
{
    public const string DISCONNECT = "DISCONNECT";
    public const string CONNECT_FAIL = "CONNECT_FAIL";
    public const string CONNECT = "CONNECT";
    public const string RE_CONECT_FAIL = "RE_CONECT_FAIL";
    public const string SEND_ERROR = "SEND_ERROR";

    public const int SOCKET_ERROR_CONNECT_CHECK = -1001;
    public const int SOCKET_ERROR_RESPONSE_ERROR = -1002;
    public const int SOCKET_ERROR_SEND_ERROR = -1003;
    public const int SOCKET_ERROR_RECEIVE_UNCATCH_ERROR = -1004;
    public const int SOCKET_ERROR_CHECK_SOCKET_RESPONSE = -1005;
    public const int SOCKET_ERROR_LONG_TIME_NO_RECEIVE = -1006;
    public const int SOCKET_ERROR_SYSTEM_DISCONNECT = -1007;
    public const int SOCKET_SEND_LENGTH_NOT_FIT = -1008;
    public const int SOCKET_CONNECT_GET_DNS_FAIL = -1009;
    public const int SOCKET_BACK_TYPE_TIME_OUT = -10010;
    public const int SOCKET_SEND_CHECK_STOP = -10011;
    public const int SOCKET_THREAD_ERROR = -10012;
    public const int SOCKET_RECEIVE_ZERO_LENGTH = -10013;
    /// <summary>
    /// Base value: SocketThread subtracts the thread's state flag from it, so a stopped thread
    /// (flag 16) reports -10016.
    /// </summary>
    public const int SOCKET_SEND_THREAD_ERROR = -10000;
    public const int SOCKET_RECEIVE_THREAD_ERROR = -20000;
    public const string HTTP_TIME_OUT_ERROR_VERSION_TIME = "-9";
    public const string HTTP_NET_DNS_ERROR_VERSION_TIME = "-10";
    public const string HTTP_NET_DNS_ERROR_VERSION_TXT = "-11";
    public const string HTTP_NEW_DNS_ERROR_CSVERSION_TIME = "-12";

    readonly string _type = type;
    public object? param;
    public int errorCodeId;

    public string type => _type;

    /// <summary>
    /// Failed connects and sends count as well as lost connections; a new failure type must be
    /// added here, or it yields false.
    /// </summary>
    public bool IsDisconnect => _type is DISCONNECT or CONNECT_FAIL or SEND_ERROR or RE_CONECT_FAIL;

    /// <summary>
    /// The invariant culture keeps the minus sign the same on every device, as in "DISCONNECT
    /// -1006".
    /// </summary>
    public override string ToString() => _type + " " + errorCodeId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
