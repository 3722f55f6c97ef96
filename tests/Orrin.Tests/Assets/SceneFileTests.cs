/*
 * Checks how scene files are found, loaded and unloaded by name. Each test writes a scene as
 * built-in JSON or as a bundle entry, asks Scenes for it and then runs Host.Step, because a
 * request takes effect only at the end of a frame. The outcome is read through SceneObject.Find,
 * Exists and Scenes.Active.
 */
using Orrin;
using Orrin.Assets;

namespace Orrin.Tests.Assets;

[Collection("Engine")]
public class SceneFileTests : AssetTestBase
{
    const string Battle = """{ "name": "Battle", "roots": [ { "name": "Map" }, { "name": "Units", "components": [ { "type": "TestFields", "fields": { "count": 3 } } ] } ] }""";

    [Fact]
    public void A_scene_load_acts_at_the_end_of_the_frame_and_alone_keeps_only_kept_objects()
    {
        WriteBuiltin("Scenes/Battle.orrin", Battle);
        var kept = new SceneObject("Kept");
        kept.KeepAcrossLoads();
        var old = new SceneObject("Old");
        (Scene Scene, LoadSceneMode Mode)? loaded = null;
        Scenes.SceneLoaded += (s, m) => loaded = (s, m);

        Scenes.Load("Battle");
        // The request alone creates nothing, so Map must still be missing until the frame has run.
        Assert.Null(SceneObject.Find("Map"));
        Host.Step();

        Assert.Equal("Battle", Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("Map"));
        Assert.Equal(3, SceneObject.Find("Units")!.Get<TestFields>()!.CountAtCreate);
        Assert.False(old.Exists());
        Assert.True(kept.Exists());
        Assert.Equal(LoadSceneMode.Alone, loaded!.Value.Mode);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scene_and_unload_removes_its_roots()
    {
        WriteBuiltin("Scenes/Battle.orrin", Battle);
        var first = new SceneObject("First");
        Scenes.Load("Battle", LoadSceneMode.Additive);
        Host.Step();
        Assert.True(first.Exists());
        // Taken before the unload, so that this very object can be asked afterwards whether it
        // still exists.
        var map = SceneObject.Find("Map")!;

        Scenes.Unload("Battle");
        Host.Step();
        Assert.False(map.Exists());
        Assert.True(first.Exists());
    }

    [Fact]
    public void A_scene_in_an_open_bundle_wins_over_the_built_in_folder_and_an_unknown_name_changes_nothing()
    {
        WriteBuiltin("Scenes/Battle.orrin", Battle);
        // The bundle's Battle has a different root from the built-in one, so finding FromBundle
        // shows which of the two was read.
        Bundle.Open(WriteBundle("s.assetbundles", "s", ("Assets/ResourcesData/Scene/Battle.orrin", AssetKind.Scene, """{ "roots": [ { "name": "FromBundle" } ] }""")));
        Scenes.Load("Battle");
        Host.Step();
        Assert.NotNull(SceneObject.Find("FromBundle"));

        var before = Scenes.Active;
        Scenes.Load("Nowhere");
        Host.Step();
        Assert.Same(before, Scenes.Active);
        Assert.Contains(Errors, e => e.Contains("Nowhere"));
    }
}
