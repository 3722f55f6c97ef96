/*
 * Checks when the map's cell cache asks for a cell and how it groups the requests. Init gives the
 * cache a callback that stores each sent batch in _sent, addToWait queues keys, and
 * loopCheckHandler sends them, called by hand or by the cache's timer. The cache is a single
 * shared instance, so the constructor initialises it for each test and Dispose stops its timer
 * before the host goes.
 */
using Client.Scenes.World;

namespace Client.Tests.Scenes;

[Collection("Engine")]
public sealed class MapCellCacheTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<List<int>> _sent = new();
    readonly MapCellDataManager _cache = MapCellDataManager.GetInstance();

    public MapCellCacheTests() => _cache.Init(k => _sent.Add(k));
    public void Dispose() { _cache.EndTimer(); _host.Dispose(); }

    [Theory]
    [InlineData(10f, false, false)]
    [InlineData(25f, false, true)]
    [InlineData(10f, true, true)]
    public void A_cell_is_asked_for_again_only_when_stale_or_invalidated(float age, bool invalidate, bool asked)
    {
        // The data is stamped with time 100. It still counts as fresh 10 seconds later but not
        // after 25, unless its key was invalidated before.
        TimeUtil.unscaledTime = 100;
        _cache.PushChangeCellData(new MapElementVO { x = 4, y = 6, elemId = 9 });
        var key = GeomUtil.ConvertPointToKey(4, 6);
        Assert.Equal(9, _cache.GetCellData(4, 6)!.elemId);
        if (invalidate) _cache.InvaldateTimeout(key);
        TimeUtil.unscaledTime = 100 + age;
        _cache.addToWait([key]);
        Assert.Equal(asked, _cache.Waiting.Contains(key));
    }

    [Fact]
    public void A_batch_sends_the_first_hundred_keys_and_keeps_the_rest_for_the_next_second()
    {
        _cache.addToWait(Enumerable.Range(1, 150));
        // Keys 1 and 2 already wait and must not be queued twice; otherwise the second batch would
        // hold 52 keys. The third call finds nothing waiting and sends no empty batch.
        _cache.addToWait([1, 2]);
        _cache.loopCheckHandler();
        _cache.loopCheckHandler();
        _cache.loopCheckHandler();
        Assert.Equal(2, _sent.Count);
        Assert.Equal(Enumerable.Range(1, 100), _sent[0]);
        Assert.Equal(Enumerable.Range(101, 50), _sent[1]);
    }

    [Fact]
    public void A_deleted_cell_is_fresh_and_the_timer_asks_even_at_time_scale_zero()
    {
        TimeUtil.unscaledTime = 50;
        _cache.PushChangeCellData(new MapElementVO { x = 2, y = 2 });
        _cache.PushDeleteCellDataByPos(2, 2);
        Assert.Null(_cache.GetCellData(2, 2));
        // A deletion is an answer too: the cell has no data, but its entry is recent, so the key
        // is not queued.
        _cache.addToWait([GeomUtil.ConvertPointToKey(2, 2)]);
        Assert.Empty(_cache.Waiting);

        _cache.addToWait([7]);
        Time.Scale = 0;
        // 70 steps of 1/30 s make about 2.3 s of real time, while scaled time stands still. Single
        // also shows that a sent key is not sent again.
        _host.Step(70, 1.0 / 30);
        Assert.Equal([7], _sent.Single());
    }
}
