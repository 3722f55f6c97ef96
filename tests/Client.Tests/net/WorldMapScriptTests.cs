using Client.Net;
using Client.Samples.WorldMap;
using Client.Scenes.World;
using Client.Shell;
using Client.Tests.LuaBridge;
using DevServer;

namespace Client.Tests.Net;

/// <summary>
/// The world map's script against the local game server on loopback: the cells the map's cell cache lets through go
/// out as one map move, and the answer's towns, forts, camps and fields stand on the map afterwards.
/// </summary>
[Collection("Engine")]
public sealed class WorldMapScriptTests : IDisposable
{
    readonly LuaTestEnv _env = new(startMain: false);
    readonly NetHarness _net = new();

    public WorldMapScriptTests()
    {
        // The app's codecs: the answer reaches the script as Lua tables.
        NetCodec.DecodeJsonBody = NetCodec.DecodeWithLua;
        NetCodec.EncodeValue = NetCodec.EncodeWithJsonNodes;
        BuiltContent.CopyTo("builtin", _env.Builtin);
    }

    public void Dispose()
    {
        _net.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void The_script_sends_the_cells_the_cache_asks_for_and_shows_what_the_server_answers()
    {
        _net.Connect();
        var scene = new SceneObject("WorldMapRoot").Add<WorldMapScene>();
        var main = _env.Fn("""
            (function()
                local W = require("LuaScript/Scenes/WorldMap/WorldMapMain.lua")
                W.Listen()
                return function() W.Update(33) return W.sent, W.answered end
            end)()
            """);
        // The cache asks once a second of unscaled time; the script sends what it let through, the answer comes back.
        var frames = 0;
        Assert.True(_net.Pump(() =>
        {
            _env.Host.Step();
            main.Call();
            return ++frames > 5 && scene.ShownBuildings > 0;
        }, 20000), string.Join("\n", _env.Logs.Select(l => l.Text).TakeLast(20)));
        Assert.True(_env.Logged("WorldMapMain map move 1 of "));
        Assert.True(_env.Logged("WorldMapMain cells "));
        // Every building stands on a cell the server's world puts one on.
        Assert.All(scene.BuildingCells, k => Assert.NotEqual(0, WorldMapCommands.ElementType(k >> 16, k & 0xFFFF)));
    }
}
