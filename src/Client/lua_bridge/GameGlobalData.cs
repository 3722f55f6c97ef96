using System.Collections;
using System.Reflection;

namespace Client.LuaBridge;

/// <summary>The framework's entry to Lua-side data and services: dotted-path lookups and calls.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The Lua data is disposed by DisposeLuaData, which the quit and restart steps call; an IDisposable singleton would add a Dispose that scripts could reach.")]
public sealed class GameGlobalData
{
    static GameGlobalData? s_instance;
    public static GameGlobalData instance => s_instance ??= new GameGlobalData();

    public GameLuaGlobalData? _luaData;
    public bool isInitGame;
    public bool IsSceneMove;

    public void initLuaData() => _luaData = new GameLuaGlobalData();

    public void DisposeLuaData()
    {
        if (_luaData is null) return;
        _luaData.Dispose();
        _luaData = null;
    }

    public object? getLuaData(string dataSrc) => _luaData?.getLuaData(dataSrc);

    public object? callLuaFun(string tablePath, string funName) => _luaData?.callLuaFun(tablePath, funName);
    public object? callLuaFun(string tablePath, string funName, object? parm1) => _luaData?.callLuaFun(tablePath, funName, parm1);
    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2);
    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2, parm3);
    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2, parm3, parm4);
    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4, object? parm5) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2, parm3, parm4, parm5);
    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4, object? parm5, object? parm6) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2, parm3, parm4, parm5, parm6);

    /// <summary>As <c>callLuaFun</c> with the first argCount of the arguments (0 to 5), its results dropped; see
    /// <see cref="GameLuaGlobalData.callLuaMethod"/>.</summary>
    internal void callLuaMethod<T1, T2, T3, T4, T5>(string tablePath, string funName, int argCount, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        _luaData?.callLuaMethod(tablePath, funName, argCount, a1, a2, a3, a4, a5);

    /// <summary>Forgets the instance and its script table; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;
}

/// <summary>The table that the global-data script's <c>main</c> returns.</summary>
public sealed class GameLuaGlobalData : IDisposable
{
    public const string ScriptPath = "LuaScript/Datas/GameLuaGlobalData.lua";

    public LuaTable? _gameLuaData;

    public GameLuaGlobalData()
    {
        var result = LuaManager.luaSvr?.start(ScriptPath);
        _gameLuaData = result is null ? null : (LuaTable)result;
    }

    public void Dispose()
    {
        _gameLuaData?.Dispose();
        _gameLuaData = null;
    }

    /// <summary>The table is there and this is its state's thread; another thread is refused (and logged) by the
    /// binding layer, and every lookup and call answers null.</summary>
    bool Usable => _gameLuaData is { } t && (t.State is not { } state || state.CheckThread());

    public object? getLuaData(string dataSrc)
    {
        if (!Usable) return null;
        object? current = _gameLuaData;
        foreach (var segment in dataSrc.Split('.'))
        {
            current = current switch
            {
                LuaTable t => t[segment],
                Hashtable h => h[segment],
                ArrayList => throw new InvalidOperationException("ArrayList不支持.操作"),
                null => null,
                var o => (o.GetType().GetField(segment, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                          ?? throw new MissingFieldException(o.GetType().Name, segment)).GetValue(o),
            };
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>
    /// As <see cref="callLuaFun"/> with the first argCount of the arguments (0 to 5) and its results dropped. A table
    /// named by one key that holds the function itself is called without allocating (no holders, no argument array,
    /// no boxing), for calls made with every request; any other path goes the general way and fails as it does.
    /// </summary>
    internal void callLuaMethod<T1, T2, T3, T4, T5>(string tablePath, string funName, int argCount, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Usable) return;
        if (!tablePath.Contains('.', StringComparison.Ordinal)
            && _gameLuaData!.TryCallFieldMethod(tablePath, funName, argCount, a1, a2, a3, a4, a5)) return;
        switch (argCount)
        {
            case 0: callLuaFun(tablePath, funName); break;
            case 1: callLuaFun(tablePath, funName, a1); break;
            case 2: callLuaFun(tablePath, funName, a1, a2); break;
            case 3: callLuaFun(tablePath, funName, a1, a2, a3); break;
            case 4: callLuaFun(tablePath, funName, a1, a2, a3, a4); break;
            default: callLuaFun(tablePath, funName, a1, a2, a3, a4, a5); break;
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2201", Justification = "Calling a function the table does not hold fails with NullReferenceException, as calling a nil value does; callers catch that type.")]
    public object? callLuaFun(string tablePath, string funName, params object?[] args)
    {
        if (!Usable) return null;
        var t = getLuaData(tablePath) as LuaTable
            ?? throw new InvalidOperationException("\"" + tablePath + "\" is not a Lua table in the global data.");
        var value = t[funName] ?? throw new NullReferenceException("\"" + tablePath + "." + funName + "\" is nil.");
        var f = (LuaFunction)value;
        var all = new object?[args.Length + 1];
        all[0] = t;
        Array.Copy(args, 0, all, 1, args.Length);
        return f.Invoke(all);
    }
}
