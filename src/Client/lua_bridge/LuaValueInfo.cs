namespace Client.LuaBridge;

/// <summary>One member as the remote debugger shows it: its name, its type's name, its text and whether it is a plain value.</summary>
public sealed class LuaValueInfo
{
    public string name = "";
    public string valueType = "";
    public string valueStr = "";
    /// <summary>True for a value shown whole (number, text, flag, enumeration, null); false for an object the debugger can open.</summary>
    public bool isValue;

    public LuaValueInfo() { }
}
