using Client.Shell;

namespace Client.LuaBridge;

/// <summary>The hook convention of the Lua-hosted components and their calls into the main table's update lists.</summary>
internal static class LuaHooks
{
    /// <summary>The function under the exact name, or null when absent; another value is a type error.</summary>
    public static LuaFunction? Strict(LuaTable table, string name) => table[name] switch
    {
        null => null,
        LuaFunction f => f,
        var other => throw new InvalidCastException("Lua hook \"" + name + "\" is a " + other.GetType().Name + ", not a function."),
    };

    /// <summary>The function under the name, treating any other value as absent.</summary>
    public static LuaFunction? Lenient(LuaTable table, string name) => table[name] as LuaFunction;

    /// <summary>Calls the hook in method form when the table holds it; its result, or null.</summary>
    public static object? CallMethod(LuaTable table, string name, params object?[] args)
    {
        if (Strict(table, name) is not { } f) return null;
        var all = new object?[args.Length + 1];
        all[0] = table;
        args.CopyTo(all, 1);
        return f.Invoke(all);
    }

    /// <summary>Calls one of the main table's list functions; before the shell cached them there is none to call
    /// (a component enabled that early), which is logged once per call and skipped.</summary>
    public static void List(LuaFunction? listFunction, string what, params object?[] args)
    {
        if (listFunction is null || !listFunction.IsValid)
        {
            LogManager.LogWarning("Lua主表的" + what + "还没有缓存，跳过");
            return;
        }
        listFunction.Call(args);
    }
}
