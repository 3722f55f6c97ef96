/*
 * Holds a table that pairs each .NET type with the name scripts see and the members to expose, and
 * turns it into registration steps. GetBindList wraps every row of Entries in a delegate, and the
 * registration happens only when a delegate is invoked with a Lua state. Running the delegates in
 * array order keeps the order of the table.
 */
namespace Client.Net;

/// <summary>
/// The server connection's classes that scripts reach, with the command records and localization.
/// Bound before the program's main list, so that <see cref="CommandBase"/> is registered before its subclass.
/// </summary>
[LuaBinder(2)]
public sealed class BindNet
{
    public BindNet() { }

    /// <summary>
    /// Must stay declared above Entries: static field initializers run in textual order, so below
    /// it the SocketConnection row would capture null instead of this list. The names are plain
    /// strings, so the compiler does not catch a renamed member.
    /// </summary>
    static readonly string[] s_connectionMembers =
    [
        "instance", "Connect", "SendMsg", "Disconnect", "OnDisconnect", "ClearEvent", "SocketSendError",
        "socketEventHandler", "protocolEventHandler", "serverRealIP", "connected", "backType", "socket", "responese",
        "GetResponsesCount", "isMainThread", "DispatchResponse", "OnResponse", "ParseJsonString",
        "DecompressCustomObjectByString", "gameServerIp", "gameServerPort",
    ];

    /// <summary>(type, Lua name, members or none for all) in registration order.</summary>
    public static readonly (Type type, string luaName, string[] members)[] Entries =
    [
        (typeof(SocketConnection), "GameFrameWork.Velmor.SocketConnection", s_connectionMembers),
        (typeof(SocketEvent), "GameFrameWork.Velmor.SocketEvent", []),
        (typeof(ProtocolEvent), "GameFrameWork.Velmor.ProtocolEvent", []),
        (typeof(SocketStream), "GameFrameWork.Velmor.SocketStream", []),
        (typeof(ResponseType), "GameFrameWork.Velmor.ResponseType", []),
        (typeof(Response), "GameFrameWork.Velmor.Response", ["dest", "cmd", "sn", "stateCode", "instruction"]),
        (typeof(SocketClientVO), "GameFrameWork.Velmor.SocketClientVO", []),
        (typeof(ErrorCodeManager), "ErrorCodeManager", ["instance", "GetErrorCodeTxt"]),
        (typeof(Instruction), "GameFrameWork.Instruction", []),
        (typeof(InstructionType), "GameFrameWork.InstructionType", []),
        (typeof(CommandBase), "CommandBase", ["SetCustomDecompress", "getCustomDecompress", "customDecompressMarks"]),
        (typeof(XLocalizationManager), "XLocalizationManager",
            ["instance", "mLocalDice", "replaceList", "GetModuleLocal", "GetValue", "ReplaceTextLabel", "ParseText",
             "ReplaceTextByArr", "ChangeLg", "GetCurrentLg", "ClearText", "ClearAllText", "LoadAllLgText", "GetResourcesLanguage"]),
        (typeof(LocationParmVO), "LocationParmVO", []),
    ];

    /// <summary>
    /// Calling this registers nothing by itself; each call builds a new array with one delegate per
    /// row, in row order. The first delegate, for example, registers SocketConnection with
    /// s_connectionMembers.
    /// </summary>
    public static Action<LuaState>[] GetBindList() =>
        Entries.Select(e => (Action<LuaState>)(l => l.Register(e.type, e.luaName, e.members))).ToArray();
}
