/*
 * Decides how long a repeated request must wait, with the sign of duration choosing the rule. A
 * negative duration blocks until the reply is removed or 5000 ms pass; a positive one is a
 * cooldown in ms that replies do not shorten; zero records nothing. Each rule has its own table,
 * and one lock guards both.
 */
using System.Globalization;
using Client.Shell;

namespace Client.Net;

/// <summary>Request timing by (module, command); written by the main thread and the receive thread.</summary>
public sealed class SocketRequestManager
{
    public static readonly SocketRequestManager instance = new();

    public sealed class RequestData
    {
        public int sn;
        public int duration;
        public float targetTime;
    }

    readonly object _lock = new();
    Dictionary<string, RequestData> _dic = new();
    Dictionary<string, float> _lastRequestDic = new();

    /// <summary>
    /// The separator keeps pairs apart: (1, 23) gives "1_23" and (12, 3) gives "12_3".
    /// </summary>
    static string Key(int moduleId, int cmd) =>
        moduleId.ToString(CultureInfo.InvariantCulture) + "_" + cmd.ToString(CultureInfo.InvariantCulture);

    public void Reset()
    {
        lock (_lock)
        {
            _dic = new();
            _lastRequestDic = new();
        }
    }

    public void AddRequest(int sn, int moduleId, int cmd, int duration)
    {
        if (duration == 0) return;
        var now = TimeUtil.unscaledTime * 1000f;
        lock (_lock)
        {
            // A newer request overwrites the pending entry under its key, taking over its sn and
            // deadline.
            if (duration < 0) _dic[Key(moduleId, cmd)] = new RequestData { sn = sn, duration = duration, targetTime = now + 5000 };
            else _lastRequestDic[Key(moduleId, cmd)] = now + duration;
        }
    }

    public void RemoveRequest(int sn, int moduleId, int cmd)
    {
        var key = Key(moduleId, cmd);
        lock (_lock)
        {
            // The sn must match, so a late reply to an overwritten request leaves the newer one
            // pending.
            if (_dic.TryGetValue(key, out var d) && d.sn == sn) _dic.Remove(key);
        }
    }

    /// <summary>How long, in ms, (module, command) still has to wait before it may be sent again; 0 when it need not.</summary>
    public int GetRequestCanSendTime(int moduleId, int cmd, int duration)
    {
        var key = Key(moduleId, cmd);
        var now = TimeUtil.unscaledTime * 1000f;
        lock (_lock)
        {
            float target = 0;
            if (duration < 0 && _dic.TryGetValue(key, out var d)) target = d.targetTime;
            else if (duration > 0 && _lastRequestDic.TryGetValue(key, out var t)) target = t;
            // With a cooldown of 300 set at 10000, a call at 10120 returns 180; under one ms left
            // truncates to 0.
            return target > now ? (int)(target - now) : 0;
        }
    }

    /// <summary>
    /// Includes entries past their deadline, since expiry alone removes nothing.
    /// </summary>
    internal int PendingCount { get { lock (_lock) return _dic.Count; } }
}
