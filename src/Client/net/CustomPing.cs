using Client.Platform;
using Client.Shell;

namespace Client.Net;

/// <summary>One cycle of the ping measurement: up to 91 echo requests to one address, one at a time.</summary>
public sealed class CustomPing
{
    public const string FENGE = "|";
    public const int MaxRecreate = 90;

    readonly PingManager _owner;
    IPendingPing? _ping;
    public double _startTime;
    public string _ip;
    public int pingTime;
    public readonly List<PingVO> list;

    public CustomPing(PingManager owner, string ip)
    {
        _owner = owner;
        _ip = ip;
        list = owner.TakeSampleList();
        _ping = owner.provider.Start(ip);
        _startTime = PingManager.clock();
    }

    public bool IsDone => _ping?.IsDone ?? false;
    public int RoundTripTime => _ping?.RoundTripTime ?? 0;
    public double TimeSinceCreation => PingManager.clock() - _startTime;

    /// <summary>Takes a sample when the request answered or timed out; false while it still waits.</summary>
    public bool UpdatePing()
    {
        int time;
        if (IsDone) time = RoundTripTime;
        else if (TimeSinceCreation >= PingManager.TIMEOUT) time = -1;
        else return false;
        var vo = _owner.GetPingVO();
        vo.ip = _ip;
        vo.time = time;
        list.Add(vo);
        return true;
    }

    public void ReCreate()
    {
        pingTime++;
        _ping?.Dispose();
        _ping = _owner.provider.Start(_ip);
        _startTime = PingManager.clock();
    }

    /// <summary>Ends the cycle: reports its samples when any got an answer; returns whether one did.</summary>
    public bool Destroy()
    {
        _ping?.Dispose();
        _ping = null;
        if (list.Count == 0) return true;
        var text = _owner.allPing;
        text.Clear();
        var answered = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) text.Append('|');
            text.Append(list[i].ToUploadString());
            answered |= !list[i].isPingOut();
        }
        var first = list[0].ip;
        if (answered)
            EventManager.instance.SendEvent(GameEventType.UPLOAD_INFO, null, [BigDataType.PING_TIME, text.ToString(), _owner.ipAllString, first]);
        _owner.DestroyPingList(list);
        return answered;
    }
}
