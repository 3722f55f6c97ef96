/*
 * Keeps the client's picture of the map's cells and decides which of them to ask for again.
 * Callers hand the keys they need to addToWait, which queues those that are stale; a repeating
 * timer drains the queue in batches into the callback given to Init. Answers come back through the
 * Push methods, which stamp the cell's time and store or remove its element, and GetCellData reads
 * the result. Init must run before anything is requested, since it sets the callback and starts
 * the timer.
 */
using System.Collections;
using Client.Shell;
using Client.Shell.Timers;
using Orrin;

namespace Client.Scenes.World;

/// <summary>
/// The elements standing on map cells, with a freshness time per cell, and a once-a-second batched request of the
/// stale cells. At most 100 keys go per request; the rest wait for the next second rather than being lost. The check
/// runs on unscaled time, as freshness does, so a paused game still fills the map.
/// </summary>
public sealed class MapCellDataManager
{
    /// <summary>
    /// In seconds of unscaled time; a stamp exactly this old already counts as stale.
    /// </summary>
    [ProcessWide("a constant that scripts read under this field's name")]
    public static float DATA_TIMEOUT_VALUE = 20;
    public const int MaxKeysPerRequest = 100;

    static MapCellDataManager? s_instance;
    public static MapCellDataManager GetInstance() => s_instance ??= new MapCellDataManager();

    readonly List<int> _waitRequestList = new();
    /// <summary>
    /// Holds the same keys as _waitRequestList, for a quick duplicate test while the list keeps the
    /// order; change both together.
    /// </summary>
    readonly HashSet<int> _waiting = new();
    readonly Dictionary<int, float> _cellTimeoutDict = new();
    readonly Hashtable _cellDataTable = new();
    Action<List<int>>? _reqMapCellInfo;
    readonly tesk_Timer.Handle _timer = new();

    internal IReadOnlyList<int> Waiting => _waitRequestList;

    static float Now => TimeUtil.unscaledTime;

    public void Init(Action<List<int>>? callback)
    {
        _reqMapCellInfo = callback;
        ClearAllData();
        StartTimer();
    }

    public void ClearAllData()
    {
        _waitRequestList.Clear();
        _waiting.Clear();
        _cellTimeoutDict.Clear();
        _cellDataTable.Clear();
    }

    public void StartTimer()
    {
        tesk_Timer.Cancel(_timer);
        tesk_Timer.In(1f, loopCheckHandler, -1, _timer, true);
    }

    public void EndTimer() => tesk_Timer.Cancel(_timer);

    public void SetAllTimeOut()
    {
        // Only the stamps go to 0: the elements stay readable until newer data replaces them.
        foreach (var k in _cellTimeoutDict.Keys.ToArray()) _cellTimeoutDict[k] = 0;
    }

    public void addToWait(IEnumerable<int> keys)
    {
        var now = Now;
        foreach (var k in keys)
        {
            if (_waiting.Contains(k)) continue;
            var t = GetCellPrevUpdateTime(k);
            // A stamp of 0 means never fetched or invalidated. Without the t > 0 test, an unknown
            // cell at time 5 would give 5 − 0 < 20 and pass as fresh. A cell stamped at 30 is
            // skipped at 49 and queued at 50.
            if (t > 0 && now - t < DATA_TIMEOUT_VALUE) continue;
            _waiting.Add(k);
            _waitRequestList.Add(k);
        }
        if (_waitRequestList.Count == 0) LogManager.LogNormal("当前没有格子需要获取");
    }

    /// <summary>The once-a-second check: the first 100 waiting keys go to the callback, the others keep waiting.</summary>
    public void loopCheckHandler()
    {
        if (_waitRequestList.Count == 0 || _reqMapCellInfo is null) return;
        var n = Math.Min(MaxKeysPerRequest, _waitRequestList.Count);
        var batch = _waitRequestList.GetRange(0, n);
        _waitRequestList.RemoveRange(0, n);
        // Sending sets no stamp, so from here until an answer arrives addToWait can queue these
        // keys again.
        foreach (var k in batch) _waiting.Remove(k);
        _reqMapCellInfo(batch);
    }

    public void UpdateCellTimeout(int key) => _cellTimeoutDict[key] = Now;
    public void InvaldateTimeout(int key) => _cellTimeoutDict[key] = 0;
    public float GetCellPrevUpdateTime(int key) => _cellTimeoutDict.TryGetValue(key, out var t) ? t : 0;
    public void ClearCellData(int key) => _cellDataTable.Remove(key);

    public void UpdateCellData(int key, MapElementVO? element)
    {
        if (element is null) _cellDataTable.Remove(key);
        else _cellDataTable[key] = element;
    }

    public void PushChangeCellData(MapElementVO element) => PushChangeCellData([element]);

    public void PushChangeCellData(IEnumerable<MapElementVO> elements)
    {
        foreach (var e in elements)
        {
            var key = GeomUtil.ConvertPointToKey(e.x, e.y);
            UpdateCellTimeout(key);
            UpdateCellData(key, e);
        }
    }

    public void PushDeleteCellData(MapElementVO element) => PushDeleteCellDataByPos(element.x, element.y);

    public void PushDeleteCellData(IEnumerable<MapElementVO> elements)
    {
        foreach (var e in elements) PushDeleteCellDataByPos(e.x, e.y);
    }

    public void PushDeleteCellDataByPos(int x, int y)
    {
        var key = GeomUtil.ConvertPointToKey(x, y);
        // A removed cell is stamped too: it is known to be empty, so it is not requested again
        // until the stamp ages out.
        UpdateCellTimeout(key);
        ClearCellData(key);
    }

    /// <summary>
    /// Null means either an empty cell or one never fetched; GetCellPrevUpdateTime tells them
    /// apart.
    /// </summary>
    public MapElementVO? GetCellData(int key) => _cellDataTable[key] as MapElementVO;
    public MapElementVO? GetCellData(int x, int y) => GetCellData(GeomUtil.ConvertPointToKey(x, y));

    internal static void ResetStatics()
    {
        // The timer's handler is bound to the old instance, so it would go on running after the
        // reference is dropped.
        if (s_instance is not null) tesk_Timer.Cancel(s_instance._timer);
        s_instance = null;
    }
}
