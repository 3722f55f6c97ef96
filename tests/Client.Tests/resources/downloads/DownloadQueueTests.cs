namespace Client.Tests.HotUpdate;

/// <summary>The download queue against the resource server on loopback.</summary>
[Collection("Engine")]
public sealed class DownloadQueueTests : IDisposable
{
    readonly HotUpdateWorld _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>The manifest names the bundles of the new version: fetched last, it is never installed before them.</summary>
    [Fact]
    public void The_manifest_is_fetched_after_every_other_file()
    {
        Assert.True(_h.Check()!.Value.Has);
        var list = ResManager.instance.list!;
        Assert.True(list.Count >= 3);
        // The manifest at the front of the list, where a queue that keeps the list's order would fetch it first.
        var ordered = new Dictionary<string, ResVO>(StringComparer.Ordinal) { [PathData.MAIN_FEAST_NAME] = list[PathData.MAIN_FEAST_NAME] };
        foreach (var (k, v) in list) ordered.TryAdd(k, v);
        // One request at a time (the queue's default), so the files finish in the order they were started.
        var queue = new DownQueuest();
        var finished = new List<string>();
        var end = false;
        queue.OnStartDownAssets(_h.BaseUrl, ordered, (c, r) =>
        {
            if (r?.resVO is { } vo) finished.Add(vo.name);
            end |= c.isEnd;
        }, null, null);
        Assert.True(_h.RunUntil(() => end));
        Assert.Equal(ordered.Count, finished.Count);
        Assert.Equal(PathData.MAIN_FEAST_NAME, finished[^1]);
    }
}
