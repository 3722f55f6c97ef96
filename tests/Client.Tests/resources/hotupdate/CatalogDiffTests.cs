/*
 * Fills the installed and server catalogs of GameVersion.instance with matching records, runs
 * CheckHotUpdateRes, and reads the outcome from resList and delList. Bundles and plain files have
 * separate dictionaries, so both pairs are made equal before the diff. The catalogs are shared
 * singletons; the "Engine" collection keeps its test classes from running in parallel over them.
 */
namespace Client.Tests.HotUpdate;

/// <summary>The diff of the server's records against the installed ones, for records whose hash did not change.</summary>
[Collection("Engine")]
public sealed class CatalogDiffTests : IDisposable
{
    readonly Client.Tests.Resources.ResourceWorld _w = new();

    public CatalogDiffTests() => _w.Start();

    public void Dispose() => _w.Dispose();

    /// <summary>An installed, non-dynamic record the server lists unchanged is fetched again only when its file is gone.</summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void An_unchanged_record_is_downloaded_again_only_when_its_file_is_missing(bool plain, bool fileThere, bool downloaded)
    {
        var catalog = GameVersion.instance;
        var path = plain ? "CustomDatas/Audio/extra.bank" : "Assets/ResourcesData/UI/Extra";
        var record = new ResVO
        {
            name = path,
            guidName = plain ? path : "extra0001.assetbundles",
            isCustomAsset = plain,
            abHashStr = "h1",
            md5 = "m1",
        };
        if (fileThere)
        {
            // A plain file lies under its own path in the data folder, a bundle under ABAsset by
            // its guidName.
            var file = _w.Persistent + "/" + (plain ? path : "ABAsset/" + record.guidName);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "installed");
        }
        var (cur, server) = plain
            ? (catalog.curNotABVersionConfigDic, catalog.serverNotABVersionConfigDic)
            : (catalog.curVersionConfigDic, catalog.serverVersionConfigDic);
        // Added before the copies, so the installed side holds the record and the world's own
        // entries stay matched on both sides.
        cur[path] = record;
        CopyInto(catalog.curVersionConfigDic, catalog.serverVersionConfigDic);
        CopyInto(catalog.curNotABVersionConfigDic, catalog.serverNotABVersionConfigDic);
        // Replaces the copied reference with a separate object of equal values, so the match must
        // come from the fields. It has to follow CopyInto, which clears the dictionary.
        server[path] = new ResVO { name = path, guidName = record.guidName, isCustomAsset = plain, abHashStr = "h1", md5 = "m1" };

        ResUpdate.instance.CheckHotUpdateRes();

        // Expecting exactly this key or nothing also proves that the world's other records cause
        // no download.
        Assert.Equal(downloaded ? [path] : [], ResUpdate.instance.resList.Keys);
        Assert.Empty(ResUpdate.instance.delList);
    }

    [Fact]
    public void An_unchanged_packaged_bundle_is_not_downloaded()
    {
        var catalog = GameVersion.instance;
        // Checks the premise first: the bundle counts as packaged, and the test writes no file for
        // it.
        Assert.True(catalog.curVersionConfigDic[Client.Tests.Resources.ResourceWorld.HudBundle].isStreamingFile);
        CopyInto(catalog.curVersionConfigDic, catalog.serverVersionConfigDic);
        CopyInto(catalog.curNotABVersionConfigDic, catalog.serverNotABVersionConfigDic);
        ResUpdate.instance.CheckHotUpdateRes();
        Assert.Empty(ResUpdate.instance.resList);
    }

    /// <summary>
    /// Makes the target hold just the source's entries; the ResVO objects themselves are shared,
    /// not cloned.
    /// </summary>
    static void CopyInto(Dictionary<string, ResVO> from, Dictionary<string, ResVO> to)
    {
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }
}
