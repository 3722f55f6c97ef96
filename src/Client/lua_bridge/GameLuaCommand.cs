using Client.Shell;

namespace Client.LuaBridge;

/// <summary>The command module the scripts create per module id: the working module with Lua-friendly entry points.</summary>
public sealed class GameLuaCommand : GameCommandBase
{
    public GameLuaCommand(int moduldId) : base(moduldId) { }

    /// <summary>The error-code display with the module's own id for the text lookup.</summary>
    public bool FlyErrorCode(int result, bool flyTxt) => FlyErrorCode(result, flyTxt, 0);

    /// <summary>The error-code display with the given module id for the text lookup.</summary>
    public bool FlyErrorCodeByCustomMid(int result, bool flyTxt, int customMouduleId) => FlyErrorCode(result, flyTxt, customMouduleId);

    /// <summary>Registers a command with Lua functions standing in for the handlers (the base's order of arguments).</summary>
    public void LuaRegisterHandler(int cmd, AppFrame.SendHandler? receiveHandler, string? logTxt, AppFrame.SendHandler? sendHandler) =>
        RegisterHandler(cmd, receiveHandler, logTxt, sendHandler);
}
