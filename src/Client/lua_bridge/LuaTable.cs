namespace Client.LuaBridge;

/// <summary>A Lua table held by the framework.</summary>
public class LuaTable
{
    public virtual object? this[string key] => null;
}
