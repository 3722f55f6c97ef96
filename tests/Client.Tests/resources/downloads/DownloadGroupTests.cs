/*
 * Runs the real group downloaders against a local resource server, from the request through the
 * transfer to the installed file and the events sent to listeners. The constructor first checks
 * for the newer version, which supplies the server records, then sets the server address, the
 * end-of-group callbacks and the event handlers. Some tests use the three downloaders of the
 * fixture, others let InstallInto equip a loader with its own. RunUntil drives the engine until a
 * condition holds, so transfers advance inside it. The wait list is static and shared by the
 * downloaders, and server faults decide how fast or whether a file arrives.
 */
using DevServer.Http;

namespace Client.Tests.HotUpdate;

/// <summary>The three group downloaders against the resource server on loopback: bundles of the newer version that
/// are not installed are fetched in groups named by the requested path.</summary>
[Collection("Engine")]
public sealed class DownloadGroupTests : IDisposable
{
    /// <summary>
    /// These prefabs are written into the update content alone, so their bundles count as not
    /// installed and each makes a group with one record.
    /// </summary>
    static readonly string[] Groups = ["UI/Extra/GroupFront.prefab", "UI/Extra/GroupBack.prefab", "UI/Extra/GroupBig.prefab"];
    readonly HotUpdateWorld _h = new(update =>
    {
        Directory.CreateDirectory(update + "/UI/Extra");
        // The filler makes the content large enough to catch a throttled transfer midway. If the
        // bundle carried the text as it is, 120,000 bytes at 400,000 bytes per second would take
        // about 0.3 seconds.
        var filler = new string('x', 120_000);
        foreach (var g in Groups)
            File.WriteAllText(update + "/" + g, "{ \"name\": \"" + Path.GetFileNameWithoutExtension(g) + "\", \"components\": [ { \"type\": \"UILabel\", \"fields\": { \"Text\": \"" + filler + "\" } } ] }");
    });
    readonly List<(string Kind, object?[] Args)> _events = new();
    readonly DownLoadResComponent _front = new(DownLoadResComponent.DownLoadType.front);
    readonly DownLoadResComponent _back = new(DownLoadResComponent.DownLoadType.back);
    readonly DownLoadResComponent _big = new(DownLoadResComponent.DownLoadType.big_back);
    readonly List<string> _completedGroups = new();

    public DownloadGroupTests()
    {
        // The check has to come first: Record looks its results up among the server records and
        // has no answer for a missing one.
        Assert.True(_h.Check()!.Value.Has);
        ResManager.instance.resIPAddress = _h.BaseUrl;
        foreach (var c in new[] { _front, _back, _big })
        {
            // Whoever owns a downloader has to call StartDownLoadGroup after a group ends, whether
            // it succeeded or failed, so that the next waiting group can start. The tests with a
            // loader leave this to the wiring of InstallInto.
            c.onGroupLoadComplete = (comp, g) => { _completedGroups.Add(g.pathName); comp.StartDownLoadGroup(); };
            c.onGroupLoadError = comp => comp.StartDownLoadGroup();
        }
        ListenToGroups();
    }

    /// <summary>
    /// The path is part of the event name, so a handler hears just the group requested under
    /// exactly this full path. It is a method of its own because the restart test has to register
    /// the handlers a second time.
    /// </summary>
    void ListenToGroups()
    {
        foreach (var g in Groups)
        {
            var path = Full(g);
            EventManager.instance.AddHandler(GameEventType.DYNAMIC_RES_DOWN_LOAD_PROGRESS + "_" + path, (_, _, a) => _events.Add(("progress", a ?? [])), ResManager.instance);
            EventManager.instance.AddHandler(GameEventType.DYNAMIC_RES_DOWN_LOAD_COMPLETE + "_" + path, (_, _, a) => _events.Add(("complete", a ?? [])), ResManager.instance);
            EventManager.instance.AddHandler(GameEventType.DYNAMIC_RES_DOWN_LOAD_ERROR + "_" + path, (_, _, a) => _events.Add(("error", a ?? [])), ResManager.instance);
        }
    }

    public void Dispose() => _h.Dispose();

    static string Full(string g) => PathData.URL_RESOURCES + "/" + g;

    static ResVO Record(string g) => GameVersion.instance.GetServerResVO(Full(g))!;

    /// <summary>
    /// The file must exist under its guid name and match the md5 of the server record, so a partial
    /// or wrong file does not count. The existence test comes first, so a missing file is never
    /// hashed.
    /// </summary>
    bool Installed(string g) => File.Exists(_h.W.Persistent + "/ABAsset/" + Record(g).guidName)
        && PersistentFileUtil.GetFileMD5(_h.W.Persistent + "/ABAsset/" + Record(g).guidName) == Record(g).md5;

    /// <summary>
    /// Relies on the first event argument being the group path, and returns the argument arrays in
    /// the order they arrived.
    /// </summary>
    List<object?[]> Of(string kind, string g) => _events.Where(e => e.Kind == kind && (string?)e.Args[0] == Full(g)).Select(e => e.Args).ToList();

    [Fact]
    public void Three_groups_download_side_by_side_with_their_events()
    {
        // The slow rate keeps the groups alive long enough for the checks on isLoading below, and
        // the fault matches everything under ABAsset.
        _h.Folder.SlowBytesPerSecond = 400_000;
        _h.Folder.AddFault(ResourceFault.SlowRate, "ABAsset/");
        Assert.True(_front.AddDynamicDownLoad(Full(Groups[0]), Record(Groups[0]), null, null, null, false));
        Assert.True(_back.AddBackgroundDownLoad(Full(Groups[1]), Record(Groups[1]), null, null, null, false, 100));
        Assert.True(_big.AddBackgroundDownLoad(Full(Groups[2]), Record(Groups[2]), null, null, null, false, 1000));
        Assert.True(_front.isLoading && _back.isLoading && _big.isLoading, "the three run at once");
        // The on-demand throttle is on while groups run.
        Assert.True(DynamicDownManager.instance.lowSpeed);
        _h.RunUntil(() => _completedGroups.Count == 3);
        Assert.Equal(Groups.Select(Full).Order(), _completedGroups.Order());
        foreach (var g in Groups)
        {
            Assert.True(Installed(g), g);
            // Complete events carry the path, the record and a flag that is false here; Single
            // also shows that the event is not sent twice.
            var complete = Assert.Single(Of("complete", g));
            Assert.Same(Record(g), complete[1]);
            Assert.Equal(false, complete[2]);
            var progress = Of("progress", g);
            Assert.NotEmpty(progress);
            // Progress events carry the path, the fraction and the total size. Each group has one
            // record, so the total is that record's size; the cast makes it a long like the boxed
            // argument.
            Assert.All(progress, p => Assert.Equal((long)Record(g).size, p[2]));
            Assert.True((float)progress[^1][1]! > 0);
        }
        Assert.False(_front.isLoading || _back.isLoading || _big.isLoading);
    }

    /// <summary>The loader's own downloaders: the on-demand throttle holds while a group runs and ends with it.</summary>
    [Fact]
    public void The_loaders_downloaders_lift_the_on_demand_throttle_when_their_last_group_ends()
    {
        var loader = new LoadAsynAB(new ABAdapter());
        DownLoadResComponent.InstallInto(loader);
        // InstallInto fills the loader's slots with real downloaders, and the cast gives access to
        // members such as isLoading.
        var front = (DownLoadResComponent)loader._mainDownComponent!;
        Assert.True(front.AddDynamicDownLoad(Full(Groups[0]), Record(Groups[0]), null, null, null, false));
        Assert.True(DynamicDownManager.instance.lowSpeed);
        // Both conditions are needed, because the event alone does not show that the downloader
        // has finished its own clean-up.
        _h.RunUntil(() => Of("complete", Groups[0]).Count == 1 && !front.isLoading);
        Assert.True(Installed(Groups[0]));
        Assert.False(DynamicDownManager.instance.lowSpeed);
    }

    /// <summary>The loader's own downloaders: a group that fails for good sends its error event under the path as
    /// the caller passed it, never calls its waiting loads, and frees its downloader.</summary>
    [Fact]
    public void A_dropped_group_of_the_loader_tells_only_its_error_event_under_the_callers_path()
    {
        var loader = new LoadAsynAB(new ABAdapter());
        DownLoadResComponent.InstallInto(loader);
        var front = (DownLoadResComponent)loader._mainDownComponent!;
        var errors = new List<object?[]>();
        // The fixture listens under the full paths, so this short path needs a handler of its own.
        EventManager.instance.AddHandler(GameEventType.DYNAMIC_RES_DOWN_LOAD_ERROR + "_" + Groups[0], (_, _, a) => errors.Add(a ?? []), ResManager.instance);
        // No count is given here, unlike in the retry test, where a limited number of requests
        // fail.
        _h.Folder.AddFault(ResourceFault.NotFound, Record(Groups[0]).wwwPath);
        var called = 0;
        Assert.True(front.AddDynamicDownLoad(Groups[0], Record(Groups[0]), null, (_, _) => called++, null, false));
        _h.RunUntil(() => errors.Count > 0 && !front.isLoading);
        // The condition can never hold, so this just lets the engine run up to the limit of 10 and
        // gives a late event or callback the chance to show up.
        _h.RunUntil(() => false, 10);
        Assert.Equal(Groups[0], Assert.Single(errors)[0]);
        Assert.Equal(0, called);
        Assert.False(front.isLoading);
        Assert.False(DynamicDownManager.instance.lowSpeed);
    }

    /// <summary>The loader wires its exclusion hook into each downloader: a group's re-check sees the file another
    /// downloader fetches as taken, and once it is installed drops it from the group.</summary>
    [Fact]
    public void A_re_check_sees_a_file_another_of_the_loaders_downloaders_is_fetching()
    {
        var loader = new LoadAsynAB(new ABAdapter());
        DownLoadResComponent.InstallInto(loader);
        var front = (DownLoadResComponent)loader._mainDownComponent!;
        var back = (DownLoadResComponent)loader._backgroundDownComponent!;
        var record = Record(Groups[0]);
        // Slowed down so that the front downloader is still fetching the file when the other one
        // re-checks its group.
        _h.Folder.SlowBytesPerSecond = 100_000;
        _h.Folder.AddFault(ResourceFault.SlowRate, "ABAsset/", 1);
        Assert.True(front.AddDynamicDownLoad(Full(Groups[0]), record, null, null, null, false));
        var shared = new DownLoadResVOGroup { pathName = "shared", isBackground = true };
        shared.AddDownLoadResVO(record);
        // False means the group cannot go on yet. The record stays in its map, because the other
        // transfer may still fail.
        Assert.False(back.ReCheckDownLoadMap(shared));
        Assert.True(shared.downLoadMap.ContainsKey(record.name));
        // A missing file nobody fetches stays in its group, and the re-check lets the group go on.
        var alone = new DownLoadResVOGroup { pathName = "alone", isBackground = true };
        alone.AddDownLoadResVO(Record(Groups[1]));
        Assert.True(back.ReCheckDownLoadMap(alone));
        Assert.Single(alone.downLoadMap);
        _h.RunUntil(() => Of("complete", Groups[0]).Count == 1 && !front.isLoading);
        // Now the file is installed, so the same call removes the record and returns true with
        // nothing left to fetch.
        Assert.True(back.ReCheckDownLoadMap(shared));
        Assert.Empty(shared.downLoadMap);
    }

    [Fact]
    public void An_installed_path_makes_no_group()
    {
        var installed = GameVersion.instance.GetCurResVO(HotUpdateWorld.ScriptBundle)!;
        // False tells the caller that no group took the request, so its load does not have to wait
        // for a download.
        Assert.False(_front.AddDynamicDownLoad(installed.name, installed, null, null, null, false));
        Assert.Empty(DownLoadResComponent.waitList);
        Assert.False(_front.isLoading);
    }

    public static TheoryData<int, string> FrontFailures => new()
    {
        // A front group gets one retry, from the end of the wait list.
        { 1, "complete" },
        { 2, "error" },
    };

    [Theory]
    [MemberData(nameof(FrontFailures))]
    public void A_failed_front_group_is_retried_once(int failures, string outcome)
    {
        // The fault is used up after this many requests: with 1 the retry succeeds, with 2 the
        // retry fails as well.
        _h.Folder.AddFault(ResourceFault.NotFound, Record(Groups[0]).wwwPath, failures);
        _front.AddDynamicDownLoad(Full(Groups[0]), Record(Groups[0]), null, null, null, false);
        _h.RunUntil(() => Of("complete", Groups[0]).Count + Of("error", Groups[0]).Count > 0);
        Assert.Single(Of(outcome, Groups[0]));
        // Two requests are expected in both rows: a failure and then a success, or two failures
        // and no third try.
        Assert.Equal(failures < 2 ? 2 : 2, _h.Folder.RequestCountOf("ABAsset/" + Record(Groups[0]).wwwPath));
        Assert.Equal(outcome == "complete", Installed(Groups[0]));
    }

    /// <summary>The restart ends the transfers without a callback; the reset it runs frees the downloaders so
    /// that the next group of the same kind runs.</summary>
    [Fact]
    public void After_a_restart_during_a_group_the_next_group_runs()
    {
        // Both records are taken before the restart, so the later request does not depend on what
        // GameVersion holds after it.
        var first = Record(Groups[1]);
        var next = Record(Groups[2]);
        _h.Folder.SlowBytesPerSecond = 20_000;
        _h.Folder.AddFault(ResourceFault.SlowRate, "ABAsset/", 1);
        _back.AddBackgroundDownLoad(Full(Groups[1]), first, null, null, null, false, 100);
        // Waiting for a progress event makes sure that the restart hits a transfer under way and
        // not one still waiting.
        _h.RunUntil(() => Of("progress", Groups[1]).Count > 0);
        // The restart ends the transfer with the start-up component, without a callback.
        GameManager.instance.RestartGame();
        _h.RunUntil(() => !_back.isLoading, 300);
        Assert.False(_back.isLoading);
        Assert.False(DynamicDownManager.instance.lowSpeed);
        Assert.Empty(DownLoadResComponent.waitList);
        // The new start's scripts listen again and ask for the next group of the same kind: it runs.
        _h.RunUntil(() => false, 30);
        // Stands in for the start-up component that the restart ended, giving the new transfers a
        // host for their routines.
        AssetManager.gameStartMono = new SceneObject("GameStart").Add<RoutineHost>();
        ListenToGroups();
        Assert.True(_back.AddBackgroundDownLoad(Full(Groups[2]), next, null, null, null, false, 200));
        Assert.True(_back.isLoading);
        _h.RunUntil(() => Of("complete", Groups[2]).Count > 0);
        Assert.Single(Of("complete", Groups[2]));
    }

    [Fact]
    public void Group_progress_weighs_records_by_size_and_a_zero_total_splits_evenly()
    {
        var group = new DownLoadResVOGroup();
        ResVO Vo(string n, int size)
        {
            var vo = new ResVO { size = size };
            vo.SetResData(n, n, n, false);
            return vo;
        }
        group.AddDownLoadResVO(Vo("a", 300));
        group.AddDownLoadResVO(Vo("b", 100));
        group.progressMap["a"] = 0.5f;
        group.progressMap["b"] = 1f;
        // (0.5 * 300 + 1 * 100) / 400 = 0.625, where a plain average would give 0.75.
        Assert.Equal(0.625f, group.curProgress, 4);
        Assert.Equal(400, group.totalSize);
        var empty = new DownLoadResVOGroup();
        empty.AddDownLoadResVO(Vo("a", 0));
        empty.AddDownLoadResVO(Vo("b", 0));
        empty.progressMap["a"] = 1f;
        // The total size is 0, so weighing by size would divide by zero. Each record counts the
        // same instead, and one finished out of two gives 0.5; "b" has no progress entry and
        // counts as 0.
        Assert.Equal(0.5f, empty.curProgress, 4);
    }

    [Fact]
    public void Background_keys_order_the_wait_list()
    {
        DownLoadResComponent.InitDownLoadResVOGroupBackground("k100", 100);
        DownLoadResComponent.InitDownLoadResVOGroupBackground("k200", 200);
        DownLoadResComponent.InitDownLoadResVOGroupBackground("k150", 150);
        DownLoadResComponent.InitDownLoadResVOGroupBackground("k300", 300);
        DownLoadResComponent.InitDownLoadResVOGroupBackground("k50", 50);
        // Lower keys come first, but k50 lands behind k100 although its key is lower: the group at
        // the head keeps its place, and the ordering applies behind it.
        Assert.Equal(["k100", "k50", "k150", "k200", "k300"], DownLoadResComponent.waitList.Select(g => g.pathName));
        // Key 0 is the exception: the group, already waiting further back, moves ahead of even the
        // head.
        DownLoadResComponent.InitDownLoadResVOGroupBackground("k200", 0);
        Assert.Equal("k200", DownLoadResComponent.waitList[0].pathName);
    }
}
