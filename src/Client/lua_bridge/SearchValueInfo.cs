namespace Client.LuaBridge;

/// <summary>A member found by the debugger's inspection: its value, its key and its record. Not reachable from Lua.</summary>
internal sealed class SearchValueInfo
{
    public object? value;
    public string key = "";
    public LuaValueInfo luaValueInfo = new();
}
