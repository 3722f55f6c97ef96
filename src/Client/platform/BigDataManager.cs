using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell.Json;
using Orrin;

namespace Client.Platform;

/// <summary>
/// The analytics poster: reports queued from any thread are posted one by one, by one worker thread, as form
/// posts to the report server's "/log/". Each field value is URL-encoded, as the form's content type says: a
/// report whose JSON holds "&amp;", "=" or "%" (a download address with a query) reaches the server whole.
/// A report answered 200 is done; another answer below 400 counts as failed and is posted again at once, up
/// to four posts; 400 and above, or no answer, give it up. Reports are not kept: one that fails is lost.
/// </summary>
public sealed class BigDataManager
{
    public const string GAME_ID = "Brastova";
    public const string ContentType = "application/x-www-form-urlencoded";
    /// <summary>Fewer free bytes than this mark a device as low on storage.</summary>
    public const long LowStorageBytes = 524_288_000;
    const int MaxRepeatCount = 2;
    const int BacklogPauseMs = 100, IdlePollMs = 800;

    static BigDataManager? s_instance;
    public static BigDataManager instance => s_instance ??= new BigDataManager();

    /// <summary>Sees every report handed to <see cref="Send"/>, before it is queued.</summary>
    public static Action<Hashtable>? sent;

    static readonly HttpClient s_client = new(new SocketsHttpHandler { MaxConnectionsPerServer = 20 })
    {
        Timeout = TimeSpan.FromSeconds(15),
    };

    readonly ConcurrentQueue<Hashtable> _sendQueue = new();
    readonly object _wake = new();
    Thread? _thread;
    volatile bool _isEnd;
    readonly string _deviceId;
    readonly string _appVersionCode;
    readonly string _packageName;
    string _gameVersionCode = "";
    string _adId = "";
    volatile string _headInfo = "";
    bool _warnedNoUrl;

    public BigDataManager()
    {
        var p = PlatformManager.instance;
        _deviceId = p.getHardWareUniqueCode;
        _appVersionCode = p.GetAppPackageVersion();
        _packageName = p.GetAppPackageName();
    }

    /// <summary>Queues one report (its "type" says which) and makes sure a poster runs.</summary>
    public void Send(Hashtable map)
    {
        if (map is null) return;
        sent?.Invoke(map);
        var changed = false;
        if (_gameVersionCode.Length == 0)
        {
            _gameVersionCode = GameVersion.instance.curVersionTime ?? "";
            changed |= _gameVersionCode.Length > 0;
        }
        if (_adId.Length == 0)
        {
            _adId = PlatformManager.instance.GetAdId();
            changed |= _adId.Length > 0;
        }
        if (changed || _headInfo.Length == 0) _headInfo = BuildHead();
        if (PlatformSettings.LogUrl() is null)
        {
            if (!_warnedNoUrl) EngineLog.Info("BigDataManager: no report server is set; reports stay local");
            _warnedNoUrl = true;
            return;
        }
        _sendQueue.Enqueue(map);
        Wake();
        var t = _thread;
        if (t is not null && CheckThreadState(t) == 0 && t.IsAlive) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "BigDataManager" };
        _thread.Start();
    }

    public void SendSetupRegisterData(int progress, string name) => Send(new Hashtable
    {
        ["progress"] = progress.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["name"] = name,
        ["type"] = BigDataType.SETUP_STEP,
    });

    public void SendDownSpeedReport(string report)
    {
        try
        {
            if (string.IsNullOrEmpty(report)) return;
            Send(new Hashtable { ["report"] = report, ["type"] = BigDataType.DOWN_SPEED });
        }
        catch (Exception e)
        {
            EngineLog.Info("SendDownSpeedReport" + e.Message);
        }
    }

    /// <summary>Ends the posting for the rest of the process: later reports are queued and never posted.</summary>
    public void StopThread()
    {
        _isEnd = true;
        Wake();
        _thread = null;
    }

    /// <summary>Forgets the poster without ending it.</summary>
    public void AbortThread() => _thread = null;

    /// <summary>The thread's state flags that mean it is going or gone (abort, stop, suspend); 0 for none.</summary>
    public static int CheckThreadState(Thread thread)
    {
        const ThreadState flags = ThreadState.Aborted | ThreadState.AbortRequested | ThreadState.Stopped
            | ThreadState.StopRequested | ThreadState.Suspended | ThreadState.SuspendRequested;
        return (int)(thread.ThreadState & flags);
    }

    void Wake()
    {
        lock (_wake) Monitor.PulseAll(_wake);
    }

    /// <summary>The head part of every body, "headInfo=" + the head's JSON + "&amp;".</summary>
    public string headInfo => _headInfo;

    string BuildHead()
    {
        var head = new BigDataHeadInfo
        {
            deviceId = _deviceId, appVersion = _appVersionCode, gameVersion = _gameVersionCode,
            packageName = _packageName, adId = _adId, gameId = GAME_ID,
        };
        return "headInfo=" + Uri.EscapeDataString(LuaManager.ObjectToJsonString(head)) + "&";
    }

    /// <summary>The body of one post: the head, "dataType=" + type and "info=" + the JSON of the rest, keys in order.</summary>
    public string BuildBody(string type, Hashtable rest)
    {
        var info = new JSONClass();
        if (SamePropertyObjectUtil.HashtableToJson(rest) is JSONClass all)
            foreach (var key in all.keys.OrderBy(k => k, StringComparer.Ordinal).ToArray()) info.Add(key, all[key]!);
        return _headInfo + "dataType=" + Uri.EscapeDataString(type) + "&info=" + Uri.EscapeDataString(info.ToString());
    }

    void Run()
    {
        while (!_isEnd)
        {
            if (_sendQueue.TryDequeue(out var map))
            {
                try { Post(map); }
                catch (Exception e) when (e is not OutOfMemoryException) { _ = e; }
            }
            if (_isEnd) break;
            if (!_sendQueue.IsEmpty) Thread.Sleep(BacklogPauseMs);
            else lock (_wake) if (_sendQueue.IsEmpty && !_isEnd) Monitor.Wait(_wake, IdlePollMs);
        }
    }

    /// <summary>Posts one report, again at once while it fails with an answer below 400, at most four times.</summary>
    void Post(Hashtable map)
    {
        var url = PlatformSettings.LogUrl();
        if (url is null) return;
        var type = Convert.ToString(map["type"], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        map.Remove("type");
        var count = map.ContainsKey("count") ? Convert.ToInt32(map["count"], System.Globalization.CultureInfo.InvariantCulture) + 1 : 0;
        map.Remove("count");
        while (true)
        {
            var status = PostOnce(url, Encoding.UTF8.GetBytes(BuildBody(type, map)));
            var failed = status is not null && status != 200 && status < 400;
            if (!failed || count > MaxRepeatCount || _isEnd) return;
            count++;
        }
    }

    /// <summary>The answer's status, or null when there was none.</summary>
    static int? PostOnce(Uri url, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Version = HttpVersion.Version10,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = new ByteArrayContent(body),
        };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(ContentType);
        request.Content.Headers.ContentLength = body.Length;
        try
        {
            using var response = s_client.Send(request);
            return (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    internal static void ResetStatics()
    {
        s_instance?.StopThread();
        s_instance = null;
        sent = null;
    }
}
