/*
 * Checks how copy requests travel through the native bridge and come back as JSON texts on a
 * static queue. A request starts the copy, its outcome returns as an event, and the queue is read
 * after the host has stepped. Without the bridge set up, a request leaves no result.
 */
using Client.Platform;
using Client.Resources;
using Client.Shell;
using Orrin;

namespace Client.Tests.Resources;

/// <summary>The packaged-file copier's results queue and its bridge calls.</summary>
[Collection("Engine")]
public class PackagedFileCopierTests : IDisposable
{
    readonly ResourceWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Without_the_bridge_nothing_is_copied_and_progress_is_minus_one()
    {
        // AndroidBright.Init has not been called here, so the request has nowhere to go.
        StreamingAssetsCopyUtil.CopyFile("x", _w.Persistent + "/x");
        _w.Host.Step(2);
        Assert.Empty(StreamingAssetsCopyUtil.queue);
        Assert.Equal(-1, StreamingAssetsCopyUtil.GetCopyFileProgress("x"));
    }

    [Fact]
    public void Results_arrive_through_the_bridge_message_once_each_in_order_and_short_events_queue_nothing()
    {
        _w.Build();
        AndroidBright.Init();
        // Runs each copy inside the call that asks for it, so the results come in request order.
        DesktopNativeCalls.copyRunner = work => work();
        StreamingAssetsCopyUtil.CopyFile("ABAsset/ABAsset", _w.Persistent + "/a");
        StreamingAssetsCopyUtil.CopyFile("ABAsset/missing", _w.Persistent + "/b");
        // An event carrying only the method name has no result to queue, so the count below stays
        // at two.
        EventManager.instance.SendEvent(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, null, ["WriteFileByFileStream"]);
        _w.Host.Step(2);
        var results = StreamingAssetsCopyUtil.queue.ToArray();
        Assert.Equal(2, results.Length);
        Assert.Contains("\"errorMessage\":\"\"", results[0], StringComparison.Ordinal);
        Assert.Contains("missing", results[1], StringComparison.Ordinal);
        Assert.DoesNotContain("\"errorMessage\":\"\"", results[1], StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(_w.Out + "/streaming/ABAsset/ABAsset"), File.ReadAllBytes(_w.Persistent + "/a"));
        Assert.Equal(1, StreamingAssetsCopyUtil.GetCopyFileProgress("ABAsset/ABAsset"));
    }
}
