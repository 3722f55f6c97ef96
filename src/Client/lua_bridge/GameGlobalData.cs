namespace Client.LuaBridge;

/// <summary>The framework's entry to Lua-side data and services.</summary>
public sealed class GameGlobalData
{
    static GameGlobalData? s_instance;
    public static GameGlobalData instance => s_instance ??= new GameGlobalData();

    public bool isInitGame;

    public void initLuaData() { }

    public object? callLuaFun(string tableName, string funName, params object?[] args) => null;
}
