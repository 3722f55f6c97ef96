using System.Net;
using System.Net.Sockets;
using System.Text;
using Orrin;

namespace Client.Net;

/// <summary>
/// Measures the round trip to the game server's host by echo requests, one step every 3 s, one request in
/// flight, in cycles of 91 samples; each cycle with an answer is reported as "UPLOAD_INFO". A cycle without any
/// answer moves the measurement to the fallback address, when there is one. Times are read from a monotonic
/// clock, and the host name is resolved off the main thread: a slow or failing resolver never stalls a frame
/// nor reaches the calling script.
/// </summary>
public sealed class PingManager : Behaviour
{
    public static PingManager? instance { get; set; }

    /// <summary>Age in ticks (100 ns) after which an unanswered request counts as lost.</summary>
    public static double TIMEOUT = 50_000_000;

    /// <summary>Ticks of 100 ns, monotonic; the engine's real time, which tests advance.</summary>
    public static Func<double> clock = () => Time.RealElapsed * 10_000_000;

    /// <summary>Looks a host name up; the system's resolver unless a test gives another.</summary>
    public static Func<string, Task<IPAddress[]>> resolver = host => Dns.GetHostAddressesAsync(host);

    /// <summary>Starts the echo requests; its socket opens with the first one.</summary>
    public IPingProvider provider = new IcmpPingProvider();

    public string _ip = "";
    public string _extraIp = "";
    public CustomPing? _ping;
    public readonly List<string> _ipList = new();
    public string _ipAllString = "";
    public readonly List<PingVO> cacheList = new();
    public double preTime;
    public double updateTime = 30_000_000;
    public StringBuilder allPing { get; set; } = new(200);
    public string ipAllString => _ipAllString;
    int _resolving;
    // The emptied sample list of the last cycle, handed to the next one, so that cycles after the first allocate nothing.
    List<PingVO>? _spareList;

    internal List<PingVO> TakeSampleList()
    {
        var list = _spareList ?? new List<PingVO>(CustomPing.MaxRecreate + 1);
        _spareList = null;
        return list;
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        _ping?.Destroy();
        _ping = null;
        (provider as IDisposable)?.Dispose();
    }

    /// <summary>Resolves the server's host once per process; a later call only makes the next frame take a step.</summary>
    public void StartGetIp(string serverIp)
    {
        preTime = 0;
        if (_ip.Length > 0 || string.IsNullOrEmpty(serverIp)) return;
        var ticket = ++_resolving;
        Task<IPAddress[]> lookup;
        if (IPAddress.TryParse(serverIp, out var literal)) lookup = Task.FromResult(new[] { literal });
        else
        {
            try { lookup = resolver(serverIp); }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                lookup = Task.FromException<IPAddress[]>(e);
            }
        }
        if (lookup.IsCompleted) Take(serverIp, lookup, ticket);
        else lookup.ContinueWith(t => MainThread.Post(() => Take(serverIp, t, ticket)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void Take(string host, Task<IPAddress[]> lookup, int ticket)
    {
        if (ticket != _resolving || !IsAlive || _ip.Length > 0) return;
        if (!lookup.IsCompletedSuccessfully)
        {
            EngineLog.Warning("PingManager: " + host + " could not be resolved: " + lookup.Exception?.GetBaseException().Message);
            return;
        }
        _ipList.Clear();
        _ipAllString = "";
        _ip = "";
        foreach (var address in lookup.Result)
        {
            var text = address.ToString();
            _ipList.Add(text);
            _ipAllString = _ipAllString.Length == 0 ? text : _ipAllString + CustomPing.FENGE + text;
            if (_ip.Length == 0 && address.AddressFamily == AddressFamily.InterNetwork) _ip = text;
        }
    }

    public void InitExtraIP(string extraIp) => _extraIp = extraIp ?? "";

    public PingVO GetPingVO()
    {
        if (cacheList.Count == 0) return new PingVO();
        var vo = cacheList[0];
        cacheList.RemoveAt(0);
        return vo;
    }

    public void DestroyPingList(List<PingVO> list)
    {
        foreach (var vo in list)
        {
            vo.Init();
            cacheList.Add(vo);
        }
        list.Clear();
    }

    protected override void OnFrame()
    {
        // Answers are read as they arrive, so that a round trip is not stretched to the next step.
        provider.Poll();
        var now = clock();
        // A cleared step time (0) means "step now": the monotonic clock starts at 0 with the process.
        if (preTime != 0 && now - preTime < updateTime) return;
        preTime = now;
        if (_ping is { } cycle)
        {
            if (!cycle.UpdatePing()) return;
            if (cycle.pingTime < CustomPing.MaxRecreate)
            {
                cycle.ReCreate();
                return;
            }
            if (!cycle.Destroy() && _extraIp.Length > 0) _ip = _extraIp;
            _spareList = cycle.list;
            _ping = null;
            return;
        }
        if (_ip.Length > 0) _ping = new CustomPing(this, _ip);
    }

    internal static void ResetStatics()
    {
        instance = null;
        TIMEOUT = 50_000_000;
        clock = () => Time.RealElapsed * 10_000_000;
        resolver = host => Dns.GetHostAddressesAsync(host);
    }
}
