using CFunc = KeraLua.LuaFunction;

namespace Client.LuaBridge;

/// <summary>
/// The native extension libraries a runtime may preload, by library name. The map is made once and never changes
/// (process-wide, like the native modules it names); a runtime takes it into <c>package.preload</c> only when it is
/// started with the option for additionally preloaded libraries, which the framework's start never passes.
/// </summary>
public static class Lua3rdDLL
{
    public static readonly IReadOnlyDictionary<string, CFunc> DLLRegFuncs = Build();

    static Dictionary<string, CFunc> Build()
    {
        var map = new Dictionary<string, CFunc>(StringComparer.Ordinal);
        // The socket library is registered only for Lua debugging, which this build never does.
        if (IsLuaDebug()) { }
        CjsonLib.Reg(map);
        return map;
    }

    public static bool IsLuaDebug() => false;

    /// <summary>The option for additionally preloaded libraries: each entry of the map goes into
    /// <c>package.preload</c> under its name.</summary>
    public static void InstallPreloads(LuaState state)
    {
        var l = state.L;
        var top = l.GetTop();
        try
        {
            l.GetGlobal("package");
            l.GetField(-1, "preload");
            foreach (var (name, open) in DLLRegFuncs)
            {
                state.PushWrapped(open);
                l.SetField(-2, name);
            }
        }
        finally { l.SetTop(top); }
    }
}
