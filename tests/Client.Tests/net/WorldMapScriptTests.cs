using Client.Net;
using Client.Resources;
using Client.Samples.WorldMap;
using Client.Scenes.World;
using Client.Shell;
using Client.Tests.LuaBridge;
using DevServer;

namespace Client.Tests.Net;

/// <summary>
/// The world map's script against the local game server on loopback: the cells the map's cell cache lets through go
/// out as one map move, and the answer's towns, forts, camps and fields stand on the map afterwards, drawn by sprite
/// renderers from the sprite sheet the script loaded through the map controller.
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
        // The map loads its tile configuration and its sprite sheet through the asset manager and its bundles.
        BuiltContent.CopyTo("streaming", Path.Combine(_env.Root, "streaming"));
        PersistentFileUtil.InitPersistentPath();
        GameVersion.instance.InitGameVersionConfig(false);
        AssetManager.LoadAllManifest(_ => { });
        AssetManager.isSyncLoadAB = true;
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
            AssetManager.Update();
            main.Call();
            return ++frames > 5 && scene.ShownBuildings > 0;
        }, 20000), string.Join("\n", _env.Logs.Select(l => l.Text).TakeLast(20)));
        Assert.True(_env.Logged("WorldMapMain map move 1 of "));
        Assert.True(_env.Logged("WorldMapMain cells "));
        // Every building stands on a cell the server's world puts one on.
        Assert.All(scene.BuildingCells, k => Assert.NotEqual(0, WorldMapCommands.ElementType(k >> 16, k & 0xFFFF)));

        // The sheet came in through the controller's waiting callback, with the script's parameter.
        Assert.True(_env.Logged("WorldMapMain sprite sheet " + WorldMapScene.SpriteSheet + " for buildings"));
        Assert.True(scene.SpritesReady);
        var town0 = WorldMapController.AllSpites["town_0.png"];
        Assert.Equal(new Rect(0, 128 - 80, 96, 80), town0.Rect);
        Assert.Equal(new Vector2(0.5f, 0.1f), town0.Pivot);
        foreach (var (key, building) in scene.Buildings)
        {
            Assert.Null(building.SceneObject.Get<QuadSprite>());
            var sprite = building.SceneObject.Get<WorldMapBaseSprite>();
            Assert.NotNull(sprite);
            var first = WorldMapScene.BuildingSprites(WorldMapCommands.ElementType(key >> 16, key & 0xFFFF))[0];
            Assert.Same(WorldMapController.AllSpites[first], sprite.spriteRenderer!.Sprite);
        }

        // A town in view blinks: each frame shows half a second, and the first step shows the first frame again.
        var town = scene.Buildings.Values.Select(b => b.SceneObject.Get<WorldMapBaseSprite>()!)
            .FirstOrDefault(b => b.spriteNames!.Length == 2 && b.spriteRenderer!.IsVisible);
        Assert.NotNull(town);
        var shown = new List<string>();
        // The game's frame steps the map's update registry after the scene's own step.
        for (var i = 0; i < 60; i++)
        {
            _env.Host.Step();
            WorldMapUpdateManager.Update();
            var name = town.spriteRenderer!.Sprite!.Name;
            if (shown.Count == 0 || shown[^1] != name) shown.Add(name);
        }
        Assert.Equal(["town_0", "town_1", "town_0"], shown.Take(3));
    }
}
