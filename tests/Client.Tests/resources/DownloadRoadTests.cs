/*
 * Checks how asset loads are handed to download groups and how they come back. A fake downloader
 * is put into one of the loader's slots and records the requests it claims; the test then plays
 * the downloader's part by reporting the group as complete or failed. The tests begin with the
 * world's Start, since a load needs the catalog and the manifest before it can reach a downloader.
 * The last test uses no downloader and checks when a catalog record counts as installed.
 */
using Client.Resources;
using Orrin;
using Orrin.Assets;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

[Collection("Engine")]
public class DownloadRoadTests : IDisposable
{
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    sealed class FakeGroups : IGroupDownloader
    {
        /// <summary>
        /// Index is -1 for a request that came through AddDynamicDownLoad, which has no order key.
        /// </summary>
        public readonly List<(string Path, Action<object?, object?>? Action, object? Parm, bool Package, int Index)> Held = new();
        /// <summary>
        /// True takes the request and records it, which holds the load back; false declines it
        /// unrecorded, and the load goes on to the bundle.
        /// </summary>
        public bool Claim = true;
        public int Restarts;
        /// <summary>
        /// Path of the group under way, reported as half done of 1000; empty means that nothing is
        /// running.
        /// </summary>
        public string Running = "";
        public bool AddDynamicDownLoad(string pathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage)
        {
            if (Claim) Held.Add((pathName, action, parm, isABPackage, -1));
            return Claim;
        }
        public bool AddBackgroundDownLoad(string pathName, ResVO resVO, string[]? dps, Action<object?, object?>? action, object? parm, bool isABPackage, int backgrounpIndex)
        {
            if (Claim) Held.Add((pathName, action, parm, isABPackage, backgrounpIndex));
            return Claim;
        }
        public bool GetPathIsDown(string path, out float progress, out long totalSize)
        {
            progress = path == Running ? 0.5f : 0;
            totalSize = path == Running ? 1000 : 0;
            return path == Running;
        }
        /// <summary>
        /// Held is never emptied, so a path stays waiting here even after its group has ended.
        /// </summary>
        public bool GetPathInWatiingDown(string path) => Held.Any(h => h.Path == path);
        public bool isLoading => Running.Length > 0;
        public void StartDownLoadGroup() => Restarts++;
    }

    /// <summary>The group is named by the path exactly as the caller passed it: the scripts listen under that name.</summary>
    [Theory]
    [InlineData(W.Hud)]
    [InlineData("Assets/ResourcesData/" + W.Hud)]
    public void A_bundle_held_by_a_download_group_is_loaded_again_when_the_group_arrives(string asked)
    {
        _w.Start();
        var front = new FakeGroups();
        AssetManager.loadAsynAB._mainDownComponent = front;
        var probe = _w.Load(asked, "p");
        var (path, action, parm, package, _) = Assert.Single(front.Held);
        Assert.Equal(asked, path);
        // The request was claimed before a bundle entry was made for it.
        Assert.Equal(0, AssetManager.abAdapter.Count);
        Assert.True(AssetManager.CheckPathNeedDown(asked, out var progress, out var total));
        // A group that waits without running still needs downloading, but reports 0 of 0.
        Assert.Equal((0f, 0L), (progress, total));

        // The finished group's request is loaded again from the start. If the fake still claimed
        // it, it would be held a second time and the probe would never be called.
        front.Claim = false;
        AssetManager.loadAsynAB.OnGroupLoadComplete(front, path, package, [(action, parm)]);
        _w.Frame();
        Assert.IsType<ObjectTemplate>(probe.Asset);
        // Completion also tells the downloader to go on with its next group.
        Assert.Equal(1, front.Restarts);
    }

    /// <summary>
    /// 999 is the border: 998 still goes to the ordinary background downloader, 999 to the big one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(998)]
    [InlineData(999)]
    public void Background_loads_go_to_the_downloader_of_their_order_key(int index)
    {
        _w.Start();
        var back = new FakeGroups();
        var bigBack = new FakeGroups();
        AssetManager.loadAsynAB._backgroundDownComponent = back;
        AssetManager.loadAsynAB._bigBackgoundDownComponent = bigBack;
        AssetManager.LoadAssetBackground(W.Hud, (_, _) => { }, null, false, index);
        Assert.Equal(index < 999 ? 1 : 0, back.Held.Count);
        Assert.Equal(index < 999 ? 0 : 1, bigBack.Held.Count);
    }

    [Fact]
    public void A_failed_download_group_frees_its_downloader_and_never_calls_its_requests()
    {
        _w.Start();
        var front = new FakeGroups();
        AssetManager.loadAsynAB._mainDownComponent = front;
        var probe = _w.Load(W.Hud, "p");
        AssetManager.loadAsynAB.OnGroupLoadError(front);
        _w.Frames(2);
        // Unlike a bundle that fails to open, a failed group does not answer null: its requests
        // are dropped, and only the restart shows that the downloader is free again.
        Assert.Empty(probe.Calls);
        Assert.Equal(1, front.Restarts);
    }

    [Fact]
    public void A_running_group_reports_its_progress()
    {
        _w.Start();
        var back = new FakeGroups { Running = W.Hud };
        AssetManager.loadAsynAB._backgroundDownComponent = back;
        Assert.True(AssetManager.CheckPathNeedDown(W.Hud, out var progress, out var total));
        Assert.Equal((0.5f, 1000L), (progress, total));
        // The panel is neither running nor held by the fake, so it needs no download.
        Assert.False(AssetManager.CheckPathNeedDown(W.Panel, out _, out _));
    }

    [Fact]
    public void A_packaged_copy_counts_as_installed_only_while_the_installed_hash_is_the_shipped_one()
    {
        _w.Start();
        var gv = GameVersion.instance;
        var shipped = gv.GetStreamResVO(W.HudBundle)!;
        // The persistent folder has no copy, so the packaged file alone makes this true.
        Assert.True(AssetManager.CheckResExists(shipped));

        // Same bundle name with another hash: the packaged file no longer counts, and only a file
        // under the new guidName in the persistent folder can satisfy the check.
        var changed = new ResVO { name = shipped.name, guidName = "other.assetbundles", abHashStr = "new" };
        gv.curVersionConfigDic[shipped.name] = changed;
        Assert.False(AssetManager.CheckResExists(changed));
        // One letter is enough, as the check looks for the file and not at its content.
        File.WriteAllText(_w.Persistent + "/ABAsset/other.assetbundles", "x");
        Assert.True(AssetManager.CheckResExists(changed));

        var notShipped = new ResVO { name = "Assets/ResourcesData/new.prefab", guidName = "new.assetbundles" };
        Assert.False(AssetManager.CheckResExists(notShipped));
    }
}
