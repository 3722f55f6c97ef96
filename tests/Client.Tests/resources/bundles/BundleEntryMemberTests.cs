/*
 * Works on bundle entries directly instead of only through the asset manager. One test builds
 * entries by hand and checks which references AddParentSelf records; the other takes an entry that
 * a normal load has filled and steps its resumable load by hand.
 */
using Client.Resources;
using Orrin;
using Orrin.Assets;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>The bundle entry's self-hold with dependencies from the manifest, and its asset load as a resumable task.</summary>
[Collection("Engine")]
public sealed class BundleEntryMemberTests : IDisposable
{
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Holding_itself_takes_the_dependencies_from_the_manifest_and_holds_those_in_the_table()
    {
        _w.Start(sync: true);
        var atlas = _w.OpenPath(W.AtlasBundle);
        var panelPath = _w.OpenPath(W.PanelBundle);
        var panelRecord = GameVersion.instance.GetResVOByResourcePath(W.PanelBundle)!;
        var atlasEntry = new ABAsset(atlas, GameVersion.instance.GetResVOByResourcePath(W.AtlasBundle));
        // The atlas must be in the table beforehand, since only dependencies found there receive a
        // referrer.
        AssetManager.abAdapter.AddAB(atlas, atlasEntry);
        var entry = new ABAsset(panelPath, panelRecord);

        // The manifest is asked by wwwPath, but the child list and the referrers hold real file
        // paths.
        entry.AddParentSelf(panelRecord.wwwPath);

        Assert.Equal([atlas], entry.childList!);
        Assert.Contains(panelPath, entry.Referrers);
        Assert.Contains(panelPath, atlasEntry.Referrers);
        // A child list already there is kept.
        entry.childList = ["kept"];
        entry.AddParentSelf(panelRecord.wwwPath);
        Assert.Equal(["kept"], entry.childList!);
    }

    [Fact]
    public void The_resumable_load_answers_on_its_next_step_with_the_cached_asset_and_its_name()
    {
        _w.Start(sync: true);
        var probe = _w.Load(W.Panel);
        AssetManager.Update();
        var template = Assert.IsType<ObjectTemplate>(probe.Asset);
        var entry = AssetManager.GetAB(_w.OpenPath(W.PanelBundle))!;
        // The panel's bundle has delivered one asset, so there is exactly one cached name.
        var name = entry.CachedNames.Single();
        var calls = new List<(object? asset, object? name)>();

        var task = entry.GetAssetByNameAsync(name, (a, n) => calls.Add((a, n)), null);
        // The first step only yields; the second calls back and ends the task. A caller therefore
        // never gets its answer within the first step, even for a cached asset.
        Assert.True(task.MoveNext());
        Assert.Empty(calls);
        Assert.False(task.MoveNext());

        var (asset, got) = Assert.Single(calls);
        // The very same object, so the asset came from the cache and was not loaded again.
        Assert.Same(template, asset);
        Assert.Equal(name, got);
    }
}
