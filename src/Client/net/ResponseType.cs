/*
 * Supplies the marker that opens a request frame and the state codes that
 * SocketConnection.DoResponse sorts answers by: zero dispatches the instruction, a code with a
 * text in StateText becomes a ProtocolEvent, and one without, such as 1, does neither.
 */
namespace Client.Net;

/// <summary>Frame constants and the state codes of responses.</summary>
public static class ResponseType
{
    /// <summary>
    /// The literal exceeds int.MaxValue, so the unchecked cast keeps its 32 bits and yields a
    /// negative int.
    /// </summary>
    public const int PACKET_HEAD_ID = unchecked((int)0x91201314);
    public const int PACKET_HEAD_ID_LENGTH = 8;
    /// <summary>
    /// Response.stateCode is an sbyte, so codes must stay within -128 to 127.
    /// </summary>
    public const int RESPONSE_CODE_ERROR = -1;
    public const int RESPONSE_CODE_SUCCESS = 0;
    public const int RESPONSE_CODE_RESOLVE_ERROR = 2;
    public const int RESPONSE_CODE_NO_RIGHT = 3;
    public const int RESPONSE_CODE_AUTH_CODE_ERROR = 4;
    public const int RESPONSE_CODE_SERVER_CLOSED = 5;
    public const int RESPONSE_CODE_TIME_OUT = 6;
    public const int UNKNOWN_CMD = 7;
    public const int UNKNOWN_SERVER = 8;
    public const int NETWORK_ERROR = 9;

    /// <summary>The text shown for a state code, or null for codes that are not errors.</summary>
    public static string? StateText(int state) => state switch
    {
        RESPONSE_CODE_ERROR => "ERROR(程序异常)",
        RESPONSE_CODE_RESOLVE_ERROR => "命令解析错误",
        RESPONSE_CODE_NO_RIGHT => "没有权限",
        RESPONSE_CODE_AUTH_CODE_ERROR => "验证码错",
        RESPONSE_CODE_SERVER_CLOSED => "服务器维护",
        RESPONSE_CODE_TIME_OUT => "超时",
        UNKNOWN_CMD => "命令未定义",
        UNKNOWN_SERVER => "找不到服务器",
        NETWORK_ERROR => "网络异常",
        _ => null,
    };
}
