/*
 * Runs the shell's start scene over freshly built content and follows it from installation to a
 * panel delivered out of its bundle. The event manager is process-wide, so it is initialised both
 * before and after the test.
 */
using Client.Resources;
using Client.LuaBridge;
using Client.Shell;
using Orrin;
using Orrin.Assets;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>The shell's start-up road over built content: catalog, manifest, start window, then a template with its dependency from bundles.</summary>
[Collection("Engine")]
public class StartupRoadTests : IDisposable
{
    readonly W _w = new();

    public StartupRoadTests() => EventManager.instance.Init();

    /// <summary>
    /// Events and Lua are cleared while the engine still exists; the world, which disposes the
    /// host, goes last.
    /// </summary>
    public void Dispose()
    {
        EventManager.instance.Init();
        LuaManager.DestoryLua();
        _w.Dispose();
    }

    [Fact]
    public void The_road_installs_loads_the_manifest_and_the_frame_pump_delivers_bundle_loads()
    {
        _w.Build();
        StartScene.Create();
        _w.Host.Step(3);

        Assert.True(GameVersion.instance.isNewApp);
        Assert.Equal("1.0.7", GameVersion.instance.curVersionTime);
        Assert.NotNull(AssetManager.mainManifest);
        Assert.Equal("GameStartContent", SceneObject.FindFirst<GameStartProgress>()!.SceneObject.Name);
        // The path is relative to the persistent folder, which began empty, so the install step
        // must have written this text.
        Assert.Equal("1.0.7", PersistentFileUtil.ReadFile("ABAsset/VersionTime.txt"));

        object? loaded = null;
        AssetManager.LoadAsset(W.Panel, (a, _) => loaded = a, null);
        // AssetManager.Update is not called here: the start scene's own frame pump has to do it.
        Assert.True(_w.Host.RunUntil(() => loaded is not null, 20));
        var panel = Assert.IsType<ObjectTemplate>(loaded).Instantiate()!;
        Assert.All(panel.Get<ExtendAssetMono>()!.assetList, a => Assert.True(a.Exists()));
    }
}
