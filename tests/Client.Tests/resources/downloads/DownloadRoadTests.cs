/*
 * Checks the loader's side of group downloads: which downloader gets a request, when a waiting
 * load runs again, and what counts as already installed. FakeGroups takes the place of the real
 * downloaders, so nothing is transferred and each test plays the downloader's part by calling
 * OnGroupLoadComplete or OnGroupLoadError itself. Each test starts the world first and then puts
 * its fakes into the slots of AssetManager.loadAsynAB, which the static AssetManager calls go
 * through.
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
        /// Index is -1 for a front request, which has no order key, so the two kinds of request can
        /// be told apart.
        /// </summary>
        public readonly List<(string Path, Action<object?, object?>? Action, object? Parm, bool Package, int Index)> Held = new();
        /// <summary>
        /// True means the downloader takes the load and holds it; false means it declines, and the
        /// loader carries on by itself.
        /// </summary>
        public bool Claim = true;
        public int Restarts;
        /// <summary>
        /// The path being fetched; empty means idle, and isLoading follows from it.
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
        public bool GetPathInWatiingDown(string path) => Held.Any(h => h.Path == path);
        public bool isLoading => Running.Length > 0;
        public void StartDownLoadGroup() => Restarts++;
        public readonly HashSet<string> Fetching = new();
        public IGroupDownloader? Partner;
        public bool IsLoadingRes(ResVO resVO, bool isCheckLoading) => Fetching.Contains(resVO.name);
        public void AddOtherDownLoadComponent(IGroupDownloader component) => Partner = component;
    }

    /// <summary>
    /// The asker is never asked about itself, so { 0, [0] } finds nobody. When both others fetch
    /// the record, the lower number answers.
    /// </summary>
    public static TheoryData<int, int[], int> ExcludeCases => new()
    {
        // asking downloader (0 front, 1 back, 2 big back), downloaders fetching the record, the one that answers
        { 0, [1, 2], 1 },
        { 0, [2], 2 },
        { 1, [0, 2], 0 },
        { 1, [2], 2 },
        { 2, [0, 1], 0 },
        { 2, [1], 1 },
        { 0, [0], -1 },
        { 1, [], -1 },
    };

    /// <summary>A downloader asks the other two, in a fixed order, whether one already fetches a record; the one that
    /// does becomes the asker's partner.</summary>
    [Theory]
    [MemberData(nameof(ExcludeCases))]
    public void The_exclusion_hook_asks_the_other_downloaders_in_a_fixed_order(int asker, int[] fetching, int answers)
    {
        _w.Start();
        var loader = AssetManager.loadAsynAB;
        var d = new[] { new FakeGroups(), new FakeGroups(), new FakeGroups() };
        (loader._mainDownComponent, loader._backgroundDownComponent, loader._bigBackgoundDownComponent) = (d[0], d[1], d[2]);
        var vo = new ResVO { name = "Assets/ResourcesData/UI/shared.prefab" };
        foreach (var i in fetching) d[i].Fetching.Add(vo.name);
        Assert.Equal(answers >= 0, loader.OnCheckResExclude(d[asker], vo));
        // The link is made on the downloader that answers, which receives the asker; the other two
        // must stay without a partner.
        for (var i = 0; i < 3; i++) Assert.Same(i == answers ? d[asker] : null, d[i].Partner);
        // A downloader that sits in none of the loader's slots gets false, even when others are
        // fetching the record.
        Assert.False(loader.OnCheckResExclude(new FakeGroups { Fetching = { vo.name } }, vo));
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
        // No bundle has been opened yet, so the load really waits for the group and does not fail
        // on a missing file.
        Assert.Equal(0, AssetManager.abAdapter.Count);
        Assert.True(AssetManager.CheckPathNeedDown(asked, out var progress, out var total));
        // A group that waits but does not run still counts as needing a download, with progress
        // and size both 0.
        Assert.Equal((0f, 0L), (progress, total));

        // The completed group makes the loader issue the request again. Were the fake still
        // claiming, it would hold that request once more and the asset would never load.
        front.Claim = false;
        AssetManager.loadAsynAB.OnGroupLoadComplete(front, path, package, [(action, parm)]);
        _w.Frame();
        Assert.IsType<ObjectTemplate>(probe.Asset);
        // The loader restarts the downloader itself after handing out the results, and does it
        // once.
        Assert.Equal(1, front.Restarts);
    }

    /// <summary>
    /// The cases sit on both sides of the limit: keys up to 998 go to the background downloader,
    /// and 999 goes to the one for big files.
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
        // Two frames give a wrongly queued callback time to run. The caller of a failed group
        // hears nothing through its load action.
        _w.Frames(2);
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
        // The panel is neither running nor waiting in a group, so no download is reported for it.
        Assert.False(AssetManager.CheckPathNeedDown(W.Panel, out _, out _));
    }

    [Fact]
    public void A_packaged_copy_counts_as_installed_only_while_the_installed_hash_is_the_shipped_one()
    {
        _w.Start();
        var gv = GameVersion.instance;
        var shipped = gv.GetStreamResVO(W.HudBundle)!;
        Assert.True(AssetManager.CheckResExists(shipped));

        var changed = new ResVO { name = shipped.name, guidName = "other.assetbundles", abHashStr = "new" };
        // The installed record now differs in hash from the shipped one, so the packaged copy is
        // outdated and no longer counts. It takes a file under the new guid in the persistent
        // folder to make the check true again.
        gv.curVersionConfigDic[shipped.name] = changed;
        Assert.False(AssetManager.CheckResExists(changed));
        File.WriteAllText(_w.Persistent + "/ABAsset/other.assetbundles", "x");
        Assert.True(AssetManager.CheckResExists(changed));

        // A record that the package does not know and that has no installed file has nothing to
        // open, so it counts as missing.
        var notShipped = new ResVO { name = "Assets/ResourcesData/new.prefab", guidName = "new.assetbundles" };
        Assert.False(AssetManager.CheckResExists(notShipped));
    }
}
