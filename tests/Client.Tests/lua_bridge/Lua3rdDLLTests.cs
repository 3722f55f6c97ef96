/*
 * Checks that cjson is the single entry in the preload map and that require can open it.
 */
using Client.LuaBridge;

namespace Client.Tests.LuaBridge;

/// <summary>The map of native extension libraries a runtime may preload.</summary>
[Collection("Engine")]
public sealed class Lua3rdDLLTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_map_holds_the_json_module_alone_and_its_opener_gives_the_module_through_require()
    {
        Assert.Equal(["cjson"], Lua3rdDLL.DLLRegFuncs.Keys);
        Assert.False(Lua3rdDLL.IsLuaDebug());
        Lua3rdDLL.InstallPreloads(_env.State);
        // Clearing package.loaded forces require to run the preloaded opener; otherwise it would
        // hand back the cached module and prove nothing. Afterwards require has cached the new
        // module again.
        var r = (object?[])_env.Run("""
            package.loaded["cjson"] = nil
            local m = require("cjson")
            return type(m.encode), m.encode({ 1, 2 }), package.loaded["cjson"] == m
            """)!;
        Assert.Equal(new object?[] { "function", "[1,2]", true }, r);
    }
}
