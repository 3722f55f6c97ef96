/*
 * Tests how CommonAssetManager delays the release of bundles listed as common. When the last
 * referrer of such a bundle goes, its path is timed, and a later CheckAssetDestroy releases the
 * bundle once its alive time has passed. The tests move the engine clock to absolute seconds and
 * call the check by hand, since both the moment of release and the moment of the check decide the
 * outcome. The common list and the clock are static, so the class belongs to the "Engine"
 * collection.
 */
using Client.Resources;
using Orrin;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

[Collection("Engine")]
public class CommonAssetTests : IDisposable
{
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The atlas as a run-time dependency of the panel (as the web atlas loader makes it), then the panel released.</summary>
    ABAsset FreeTheAtlasAt(double seconds)
    {
        _w.Start();
        CommonAssetManager.InitGameCommonAssets([W.Ok]);
        _w.Load(W.Ok);
        _w.Load(W.Panel);
        _w.Frames(2);
        // Without this referrer the panel's release would not be what sets the atlas free and
        // starts its timer.
        Assert.True(AssetManager.AddCustomLoadDependencies(W.AtlasBundle, W.PanelBundle));
        var atlas = AssetManager.GetAB(_w.OpenPath(W.AtlasBundle))!;
        // Step takes a duration, so the time already elapsed is subtracted. The release below then
        // falls on the given second, which is the timer's starting point.
        _w.Host.Step(seconds - Time.UnscaledElapsed);
        AssetManager.DestroyAsset(W.Panel);
        Assert.False(atlas.HasDependencies());
        Assert.True(CommonAssetManager.IsTimed(W.Ok));
        return atlas;
    }

    /// <summary>
    /// Moves the clock to an absolute time; successive calls in a test must therefore use rising
    /// values.
    /// </summary>
    void At(double seconds) => _w.Host.Step(seconds - Time.UnscaledElapsed);

    [Fact]
    public void A_free_common_bundle_lives_for_its_alive_time_then_is_released_at_the_next_check()
    {
        var atlas = FreeTheAtlasAt(100);
        // Freed at 100, the bundle is 250 seconds old here and stays; at 400 it is 300 seconds old
        // and goes.
        At(350);
        CommonAssetManager.CheckAssetDestroy();
        Assert.True(AssetManager.HasAB(atlas.path));
        At(400);
        CommonAssetManager.CheckAssetDestroy();
        Assert.False(AssetManager.HasAB(atlas.path));
        CommonAssetManager.CheckAssetDestroy();
        Assert.False(CommonAssetManager.IsTimed(W.Ok));
    }

    [Fact]
    public void A_timed_bundle_used_again_is_restamped_not_released()
    {
        var atlas = FreeTheAtlasAt(100);
        atlas.AddParent("someone");
        // 400 seconds after the stamp the time has run out, but the bundle has a referrer again,
        // so this check renews the stamp. At 700 only 200 seconds have passed since then; at 1000
        // it is 500, and the bundle is released.
        At(500);
        CommonAssetManager.CheckAssetDestroy();
        Assert.True(AssetManager.HasAB(atlas.path));
        atlas.RemoveParent("someone");
        At(700);
        CommonAssetManager.CheckAssetDestroy();
        Assert.True(AssetManager.HasAB(atlas.path));
        At(1000);
        CommonAssetManager.CheckAssetDestroy();
        Assert.False(AssetManager.HasAB(atlas.path));
    }

    [Theory]
    [InlineData(0, true, true)]
    [InlineData(-1, false, true)]
    public void An_alive_time_of_zero_never_releases_and_a_negative_one_is_never_timed(int alive, bool timed, bool kept)
    {
        _w.Start();
        CommonAssetManager.InitGameCommonAssets([W.Ok]);
        CommonAssetManager.SetAssetAliveTime(W.Ok, alive);
        _w.Load(W.Ok);
        _w.Load(W.Panel);
        _w.Frames(2);
        AssetManager.AddCustomLoadDependencies(W.AtlasBundle, W.PanelBundle);
        At(10);
        AssetManager.DestroyAsset(W.Panel);
        Assert.Equal(timed, CommonAssetManager.IsTimed(W.Ok));
        // Far beyond the 300 seconds that suffice by default, so only the special alive times can
        // explain why the bundle is kept.
        At(10000);
        CommonAssetManager.CheckAssetDestroy();
        Assert.Equal(kept, AssetManager.HasAB(_w.OpenPath(W.AtlasBundle)));
    }

    [Fact]
    public void The_list_survives_destroy_all_and_keeps_the_first_of_two_paths_of_one_bundle()
    {
        _w.Start();
        // The second sprite shares the first one's bundle and the third path repeats the first,
        // which makes two duplicate warnings. The unknown path is left out without adding to them.
        CommonAssetManager.InitGameCommonAssets([W.Ok, W.Cancel, W.Ok, "UI/none.png"]);
        Assert.True(CommonAssetManager.IsCommonAsset(W.Ok));
        Assert.False(CommonAssetManager.IsCommonAsset(W.Cancel));
        Assert.False(CommonAssetManager.IsCommonAsset("UI/none.png"));
        Assert.Equal(2, _w.WarningsWith("公共资源重复"));
        CommonAssetManager.DestroyAll();
        Assert.True(CommonAssetManager.IsCommonAsset(W.Ok));
        Assert.True(CommonAssetManager.IsCommonAbsAset(_w.OpenPath(W.AtlasBundle)));
    }

    [Fact]
    public void Loading_a_path_that_is_not_common_raises_and_a_common_one_hands_back_the_callers_parameter()
    {
        _w.Start();
        CommonAssetManager.InitGameCommonAssets([W.Ok]);
        // The error is thrown by the call itself and does not arrive through the callback.
        var e = Assert.Throws<InvalidOperationException>(() => CommonAssetManager.LoadCommonAsset(W.Cancel, (_, _) => { }, null));
        Assert.Equal("你加载的资源" + W.Cancel + "不是公共资源", e.Message);
        object? parm = null;
        CommonAssetManager.LoadCommonAsset(W.Ok, (_, p) => parm = p, "mine");
        _w.Frame();
        Assert.Equal("mine", parm);
    }

    [Fact]
    public void A_bundle_torn_down_by_other_means_leaves_the_timer_without_a_release()
    {
        var atlas = FreeTheAtlasAt(100);
        AssetManager.DestroyAll();
        // The bundle is already gone, so the check only has to drop its timer entry.
        CommonAssetManager.CheckAssetDestroy();
        Assert.False(CommonAssetManager.IsTimed(W.Ok));
    }
}
