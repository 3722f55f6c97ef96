namespace Client.LuaBridge;

/// <summary>The running Lua runtime.</summary>
public sealed class LuaSvr
{
    /// <summary>Runs a script and returns what its main function returned; nothing until scripts run.</summary>
    public object? start(string path) => null;
}
