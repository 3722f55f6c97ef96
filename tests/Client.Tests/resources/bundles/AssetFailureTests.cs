/*
 * Breaks the loading of assets at one point per test, such as the catalog, a bundle file, a
 * dependency, an asset name or a stalled read, and checks how the load ends. The usual course is
 * to start the world, do the damage, note the log length, load, and pass the probe to
 * AssertFailedOnce. The time-out tests replace Bundle.Worker, which decides when a read runs, and
 * then step the clock by hand. A load without a manifest is the exception: it gets no answer.
 */
using Client.Resources;
using Orrin;
using Orrin.Assets;
using W = Client.Tests.Resources.ResourceWorld;

namespace Client.Tests.Resources;

/// <summary>Every failed load ends with exactly one callback (null), one log line, and leaves the other loads working.</summary>
[Collection("Engine")]
public class AssetFailureTests : IDisposable
{
    readonly W _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Frames until the probe was called (at most n), then checks that the other loads still work.</summary>
    void AssertFailedOnce(W.Probe probe, int mark, int frames = 10)
    {
        for (var i = 0; i < frames && probe.Calls.Count == 0; i++) _w.Frame();
        // Three frames more, so that a second callback or a late log line would show up.
        _w.Frames(3);
        var (asset, parm) = Assert.Single(probe.Calls);
        Assert.Null(asset);
        Assert.Equal("p", parm);
        // The mark has to be taken before the load, or a line logged at once would be missed. Info
        // lines do not count as failures.
        var failureLines = _w.Lines.Skip(mark).Where(l => l.Level != LogLevel.Info).ToArray();
        Assert.True(failureLines.Length == 1, string.Join("\n", failureLines.Select(l => l.Text)));

        // The text's bundle is not touched by the damage, so it must still load.
        var other = _w.Load(W.Hello);
        _w.Frames(4);
        Assert.IsType<TextAsset>(other.Asset);
    }

    [Fact]
    public void A_path_the_catalog_does_not_know()
    {
        _w.Start();
        var mark = _w.Lines.Count;
        AssertFailedOnce(_w.Load("UI/Nope/none.prefab", "p"), mark);
        Assert.Equal(1, _w.WarningsWith("找不到对应ab资源"));
    }

    [Theory]
    [InlineData("missing", true)]
    [InlineData("garbage", true)]
    [InlineData("truncated", true)]
    [InlineData("missing", false)]
    [InlineData("truncated", false)]
    public void A_bundle_file_that_cannot_be_opened(string damage, bool sync)
    {
        _w.Start(sync);
        // The path is looked up before the damage, while the file is intact.
        var file = _w.OpenPath(W.HudBundle);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "missing": File.Delete(file); break;
            // Zeros of the same length, so only the content is wrong and not the size.
            case "garbage": File.WriteAllBytes(file, new byte[bytes.Length]); break;
            default: File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
        }
        var mark = _w.Lines.Count;
        AssertFailedOnce(_w.Load(W.Hud, "p"), mark);
        // No entry stays in the bundle table for a file that failed to open.
        Assert.False(AssetManager.HasAB(file));
    }

    [Fact]
    public void A_dependency_that_cannot_be_opened_fails_the_bundle_that_needs_it()
    {
        _w.Start();
        // The panel's own file stays intact, so the failure can only come from its atlas.
        File.Delete(_w.OpenPath(W.AtlasBundle));
        var mark = _w.Lines.Count;
        AssertFailedOnce(_w.Load(W.Panel, "p"), mark);
        Assert.False(AssetManager.HasAB(_w.OpenPath(W.PanelBundle)));
        Assert.False(AssetManager.HasAB(_w.OpenPath(W.AtlasBundle)));
    }

    [Fact]
    public void A_dependency_without_a_catalog_record()
    {
        _w.Start();
        var gv = GameVersion.instance;
        // The record leaves both dictionaries, while the manifest still lists the atlas as a
        // dependency of the panel.
        gv.curVersionConfigDic.Remove(W.AtlasBundle);
        gv.resVersionConfigDic.Remove(W.AtlasBundle);
        var mark = _w.Lines.Count;
        AssertFailedOnce(_w.Load(W.Panel, "p"), mark);
        Assert.Equal(1, _w.WarningsWith("依赖资源找不到"));
    }

    [Fact]
    public void An_asset_name_the_bundle_does_not_hold()
    {
        _w.Start();
        var mark = _w.Lines.Count;
        // The path belongs to the atlas folder's bundle, which opens normally; only the lookup
        // inside it finds nothing.
        AssertFailedOnce(_w.Load("UI/Atlas/common_A/nothing.png", "p"), mark);
        Assert.Equal(1, _w.WarningsWith("加载AB的资源返回为空"));
    }

    [Fact]
    public void A_load_before_the_manifest_and_after_everything_was_destroyed()
    {
        _w.Start();
        // Destroying everything drops the manifest too, which gives the same state as before it
        // was loaded.
        AssetManager.DestroyAll();
        Assert.Null(AssetManager.mainManifest);
        var probe = _w.Load(W.Hud, "p");
        var calls = 0;
        AssetManager.LoadSpritesAsset(W.Ok, (_, _) => calls++);
        AssetManager.LoadAssetBackground(W.Panel, (_, _) => calls++, null, false, 100);
        _w.Frames(3);
        // Without the manifest nothing can be resolved, and a load never answers (rather than answering null).
        Assert.Empty(probe.Calls);
        Assert.Equal(0, calls);
        Assert.Null(AssetManager.LoadAssetSync(W.Hud));
        Assert.Null(AssetManager.LoadTextFileStringSync(W.Hello));
        Assert.True(_w.WarningsWith("AB配置文件Manifest还没加载") + _w.Lines.Count(l => l.Text.StartsWith("AB配置文件Manifest还没加载", StringComparison.Ordinal)) >= 3);
    }

    [Fact]
    public void A_compressed_bundle_with_no_unpacking_worker()
    {
        _w.Start();
        AssetManager.loadAsynAB.decompressWorker = null;
        var r = GameVersion.instance.GetResVOByResourcePath(W.HudBundle)!;
        r.isZip = true;
        // The path may have been cached for the uncompressed file, so it must be worked out again
        // with isZip set.
        r.ClearRealPathCache();
        var mark = _w.Lines.Count;
        AssertFailedOnce(_w.Load(W.Hud, "p"), mark);
        Assert.Null(AssetManager.LoadAssetSync(W.Hud));
    }

    [Fact]
    public void A_bundle_that_never_opens_times_out_and_stops_blocking_the_queue()
    {
        _w.Start(sync: false);
        ABAdapter.LOAD_TIME_OUT = 5f;
        // The second read (the panel's own bundle, after its atlas) never finishes.
        var reads = 0;
        // Only the second read is swallowed; later ones run, so the text behind it can load once
        // the queue moves.
        Bundle.Worker = work => { if (++reads != 2) work(); };
        var probe = _w.Load(W.Hud, "p");
        var behind = _w.Load(W.Hello);
        // Four steps of 1 s stay under the limit of 5 s, so the stuck load still holds up the one
        // behind it. The three steps below bring the total to 7 s, past the limit.
        for (var i = 0; i < 4; i++) { _w.Host.Step(1.0); AssetManager.Update(); }
        Assert.Empty(probe.Calls);
        Assert.Empty(behind.Calls);
        for (var i = 0; i < 3; i++) { _w.Host.Step(1.0); AssetManager.Update(); }
        Assert.Null(Assert.Single(probe.Calls).Asset);
        Assert.Equal(1, _w.WarningsWith("加载超时"));
        _w.Frames(3);
        Assert.IsType<TextAsset>(behind.Asset);
    }

    [Fact]
    public void A_later_load_of_a_bundle_that_was_answered_long_ago_gets_a_fresh_time_out()
    {
        _w.Start(sync: false);
        var first = _w.Load(W.Hello);
        _w.Frames(4);
        Assert.IsType<TextAsset>(first.Asset);
        // Without this the second load could be answered from the bundle already open, and no new
        // wait would begin.
        AssetManager.DestroyAsset(W.Hello);
        // Long after the first answer the same bundle heads an empty callback list again.
        for (var i = 0; i < 40; i++) { _w.Host.Step(1.0); AssetManager.Update(); }

        var second = _w.Load(W.Hello);
        _w.Frames(4);
        Assert.IsType<TextAsset>(second.Asset);
        Assert.Equal(0, _w.WarningsWith("加载超时"));
    }

    /// <summary>A load whose read waits for the test to release it.</summary>
    W.Probe HeldLoad(List<Action> held)
    {
        // The read is stored instead of run; the caller finishes it by invoking the stored action.
        Bundle.Worker = held.Add;
        var probe = _w.Load(W.Hello);
        _w.Frames(2);
        Assert.Single(held);
        Assert.Empty(probe.Calls);
        return probe;
    }

    [Fact]
    public void Time_in_the_background_does_not_count_towards_the_time_out()
    {
        _w.Start(sync: false);
        var held = new List<Action>();
        var probe = HeldLoad(held);

        _w.Host.Pause();
        // 45 s would be more than enough to time out if they counted, as the stall test below
        // needs only 31.
        _w.Host.AdvanceRealTime(45);
        _w.Host.Resume();
        _w.Frame();
        Assert.Empty(probe.Calls);
        held[0]();
        _w.Frames(3);
        Assert.IsType<TextAsset>(probe.Asset);
        Assert.Equal(0, _w.WarningsWith("加载超时"));
    }

    /// <summary>
    /// Both cases add up to 31 s of frame time, as many short frames or a single long one, so a
    /// long frame is not excused as time in the background is.
    /// </summary>
    [Theory]
    [InlineData(1.0, 31)]
    [InlineData(31.0, 1)]
    public void A_read_that_stalls_while_frames_run_still_times_out(double frameSeconds, int frames)
    {
        _w.Start(sync: false);
        // The list is not kept, so nothing can release the read.
        var probe = HeldLoad(new List<Action>());
        for (var i = 0; i < frames; i++) { _w.Host.Step(frameSeconds); AssetManager.Update(); }
        _w.Frame();
        Assert.Null(Assert.Single(probe.Calls).Asset);
        Assert.Equal(1, _w.WarningsWith("加载超时"));
    }

    [Fact]
    public void A_callback_that_throws_does_not_stop_the_other_deliveries()
    {
        _w.Start();
        // This request is queued first for the same bundle, so its exception comes before the
        // second delivery.
        AssetManager.LoadAsset(W.Hud, (_, _) => throw new InvalidOperationException("boom"), null);
        var next = _w.Load(W.Hud);
        _w.Frames(2);
        Assert.IsType<ObjectTemplate>(next.Asset);
        Assert.Contains(_w.Lines, l => l.Text.Contains("boom"));
    }

    [Fact]
    public void A_synchronous_lookup_of_a_bundle_still_opening_gives_null_with_a_warning()
    {
        _w.Start(sync: false);
        _w.Load(W.Hud);
        // One frame starts the opening but does not finish it. The synchronous lookup does not
        // wait for it and returns null.
        _w.Frame();
        Assert.Null(AssetManager.LoadAssetSync(W.Hud));
        Assert.Equal(1, _w.WarningsWith("ABAsset还没有打开"));
    }
}
