using Client.Shell.Timers;

namespace Client.Shell;

/// <summary>
/// The client's clock of server time: each server stamp resets it, between stamps it runs on the
/// cached unscaled engine time. Also owns the one-second ticker that flushes the error log, calls the
/// keyed per-second callbacks and asks for a fresh stamp when none came for a while. Main thread only.
/// </summary>
public sealed class ServerTimeManager
{
    static ServerTimeManager? s_instance;
    public static ServerTimeManager instance => s_instance ??= new ServerTimeManager();

    readonly Dictionary<string, Action<object?>> _timeCountAction = new();
    readonly Dictionary<string, object?> _timeCountParm = new();
    // The keys of one tick, taken before its callbacks run (one may add or remove keys); kept between ticks.
    readonly List<string> _tickKeys = new();
    /// <summary>Milliseconds the clock may run without a stamp before a refresh is requested.</summary>
    public uint updateTime = 15000;
    double _lastUpdateTime;
    double _lastUpdateClientTime;
    bool _isSending = true;
    readonly tesk_Timer.Handle _timeHandler = new();

    /// <summary>Forgets the server clock and its count events; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    internal bool IsSending => _isSending;

    /// <summary>Milliseconds since the last stamp, unclamped.</summary>
    long PassMs => (long)((TimeUtil.unscaledTime - _lastUpdateClientTime) * 1000.0);

    /// <summary>Milliseconds since the last stamp; held at the int range rather than wrapping after 24.8 days.</summary>
    public int passUpdateTime => (int)Math.Clamp(PassMs, int.MinValue, int.MaxValue);

    /// <summary>Server time in milliseconds; 0 until the first stamp.</summary>
    public double curTime => _lastUpdateTime > 0 ? _lastUpdateTime + PassMs : 0;

    /// <summary>(Re)starts the one-second ticker on unscaled time.</summary>
    public void InitTime()
    {
        tesk_Timer.Cancel(_timeHandler);
        tesk_Timer.In(1f, TimeCount, -1, _timeHandler, true);
    }

    public void UpdateTime(double time)
    {
        _isSending = false;
        if (time <= 0) return;
        _lastUpdateTime = time;
        _lastUpdateClientTime = TimeUtil.unscaledTime;
    }

    public void AddTimeCountEvent(string key, Action<object?> callback, object? parm)
    {
        _timeCountAction[key] = callback;
        _timeCountParm[key] = parm;
    }

    public void RemoveTimeCountEvent(string key)
    {
        _timeCountAction.Remove(key);
        _timeCountParm.Remove(key);
    }

    void TimeCount()
    {
        try { LogManager.WriteLog(false); }
        catch (Exception e) { LogManager.LogWarning("ServerTimeManager.TimeCount,WriteLog error:" + e.Message + "," + e.StackTrace); }
        _tickKeys.Clear();
        _tickKeys.AddRange(_timeCountAction.Keys);
        foreach (var key in _tickKeys)
        {
            if (!_timeCountAction.TryGetValue(key, out var callback)) continue;
            _timeCountParm.TryGetValue(key, out var parm);
            // One failing callback must not silence the others or the refresh request below.
            try { callback(parm); }
            catch (Exception e) { LogManager.LogWarning("ServerTimeManager.TimeCount,key=" + key + ",error:" + e.Message + "," + e.StackTrace); }
        }
        if (_lastUpdateTime > 0 && !_isSending && PassMs > updateTime)
        {
            _isSending = true;
            EventManager.instance.SendEvent(GameEventType.GAME_SERVER_TIME_UPDATE, null, null);
        }
    }
}
