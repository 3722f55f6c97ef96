namespace Client.LuaBridge;

/// <summary>A Lua function held by the framework.</summary>
public class LuaFunction
{
    public virtual object?[]? Call(params object?[] args) => null;
}
