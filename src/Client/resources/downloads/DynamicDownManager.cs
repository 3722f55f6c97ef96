using System.Collections;
using System.Collections.Concurrent;
using Client.Net;
using Client.Platform;
using Orrin;

namespace Client.Resources;

/// <summary>
/// The on-demand downloader: a worker thread fetches one job at a time into the persistent "DynamicDown" folder,
/// tests its size and MD5 and retries; finished jobs come back to the main thread one per frame. While group
/// downloads run it throttles itself (<see cref="lowSpeed"/>).
/// </summary>
/// <remarks>
/// Each worker carries the generation it was started for; a stop moves the generation on and wakes the worker from
/// any pause, so an old worker never takes another job, and a new one starts only after the old one ended.
/// </remarks>
public sealed class DynamicDownManager
{
    /// <summary>The analytics record type of a failed on-demand download.</summary>
    public const string DYNAMIC_DOWN_ERROR_TYPE = Client.Platform.BigDataType.DYNAMIC_DOWN_ERROR;
    public const int bytebuff = 10240;
    public const int PAUSE_MS = 2000;
    public const int RETRY_PAUSE_MS = 200;
    public const int MAX_RETRIES = 3;
    public const int READ_TIMEOUT_MS = 2000;
    public const int REQUEST_TIMEOUT_MS = 5000;

    static DynamicDownManager? s_instance;
    public static DynamicDownManager instance => s_instance ??= new DynamicDownManager();

    readonly ConcurrentQueue<DyanamicDownVO> _dataQueue = new();
    readonly ConcurrentQueue<DyanamicDownVO> _callBackQueue = new();
    readonly Hashtable _removeDict = Hashtable.Synchronized(new Hashtable());
    readonly byte[] readBytes = new byte[bytebuff];
    readonly object _wakeLock = new();
    bool _wakeRequested;
    readonly object _lock = new();
    Thread? _thread;
    int _generation;
    volatile bool _isEnd;
    volatile DyanamicDownVO? _curData;
    public volatile bool lowSpeed;

    /// <summary>How long the worker pauses; tests shorten it.</summary>
    public static int pauseMs = PAUSE_MS;

    DynamicDownManager()
    {
        try
        {
            Directory.CreateDirectory(PersistentFileUtil.DYNAMIC_DOWN_PATH);
            foreach (var f in Directory.GetFiles(PersistentFileUtil.DYNAMIC_DOWN_PATH, "*", SearchOption.AllDirectories)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info("DynamicDownManager" + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>Stops the worker and forgets the instance; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        s_instance?.StopThread();
        s_instance = null;
        pauseMs = PAUSE_MS;
    }

    public DyanamicDownVO? curData => _curData;

    public void AddData(string url, ResVO resVO, Action<ResVO, string>? complete, Action<ResVO>? progress, Action<ResVO, RequestErorr>? error)
    {
        _isEnd = false;
        _dataQueue.Enqueue(new DyanamicDownVO { url = url, resVO = resVO, complete = complete, progress = progress, error = error });
        CheckLoad();
        Wake();
    }

    public void CheckLoad()
    {
        lock (_lock)
        {
            if (_thread is { IsAlive: true } && CheckThreadState(_thread) == 0) return;
            var generation = _generation;
            _thread = new Thread(() => ThreadHandler(generation)) { IsBackground = true, Name = "DynamicDown" };
            _thread.Start();
        }
    }

    public static int CheckThreadState(Thread thread)
    {
        var s = thread.ThreadState;
        if ((s & ThreadState.Aborted) != 0) return 256;
        if ((s & ThreadState.AbortRequested) != 0) return 128;
        if ((s & ThreadState.Stopped) != 0) return 16;
        if ((s & ThreadState.StopRequested) != 0) return 1;
        if ((s & ThreadState.Suspended) != 0) return 64;
        if ((s & ThreadState.SuspendRequested) != 0) return 2;
        return 0;
    }

    public void SetLowSpeed(bool value) => lowSpeed = value;

    /// <summary>Sets the flag of the instance when one was made, without making one.</summary>
    internal static void SetLowSpeedIfMade(bool value)
    {
        if (s_instance is { } d) d.lowSpeed = value;
    }

    public void RemoveData(ResVO resVO, bool isRemove)
    {
        if (string.IsNullOrEmpty(resVO.name)) return;
        if (isRemove) _removeDict[resVO.name] = resVO;
        else _removeDict.Remove(resVO.name);
    }

    /// <summary>Ends the worker as a stop does (the worker is never left running unseen).</summary>
    public void AbortThread() => EndWorker();

    public void StopThread()
    {
        _dataQueue.Clear();
        _callBackQueue.Clear();
        _removeDict.Clear();
        _isEnd = true;
        _curData = null;
        EndWorker();
    }

    void EndWorker()
    {
        Thread? old;
        lock (_lock)
        {
            _generation++;
            old = _thread;
            _thread = null;
        }
        Wake();
        // The worker wakes from its pause at once; a transfer in progress ends at its next read.
        if (old != null && old != Thread.CurrentThread) old.Join(READ_TIMEOUT_MS + 500);
    }

    bool Stopped(int generation) => _isEnd || Volatile.Read(ref _generation) != generation;

    void Wake()
    {
        lock (_wakeLock)
        {
            _wakeRequested = true;
            Monitor.PulseAll(_wakeLock);
        }
    }

    /// <summary>Sleeps up to ms; a new job or a stop ends the pause early.</summary>
    void Pause(int ms, int generation)
    {
        lock (_wakeLock)
        {
            if (!_wakeRequested && !Stopped(generation)) Monitor.Wait(_wakeLock, ms);
            _wakeRequested = false;
        }
    }

    void ThreadHandler(int generation)
    {
        while (!Stopped(generation))
        {
            if (!_dataQueue.TryDequeue(out var job))
            {
                Pause(pauseMs, generation);
                continue;
            }
            if (_removeDict.ContainsKey(job.resVO.name))
            {
                Pause(pauseMs, generation);
                continue;
            }
            _curData = job;
            while (true)
            {
                try
                {
                    if (!Transfer(job, generation)) return;
                    break;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    if (Stopped(generation)) return;
                    if (job.errorCount < MAX_RETRIES)
                    {
                        job.errorCount++;
                        Pause(RETRY_PAUSE_MS, generation);
                        if (Stopped(generation)) return;
                        continue;
                    }
                    job.DoError("", e.Message + "\n" + e.StackTrace);
                    break;
                }
            }
            if (Stopped(generation)) return;
            _callBackQueue.Enqueue(job);
            _curData = null;
            Pause(pauseMs, generation);
        }
    }

    /// <summary>One attempt; false when a stop ended it. Failures throw.</summary>
    bool Transfer(DyanamicDownVO job, int generation)
    {
        var target = job.GetFileName() ?? throw new InvalidDataException("the server's name leaves the download folder: " + job.resVO.name);
        using var response = WorkerHttp.Send(HttpMethod.Get, job.url, REQUEST_TIMEOUT_MS);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("HTTP/1.1 " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
        var length = response.Content.Headers.ContentLength ?? -1;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (File.Exists(target)) File.Delete(target);
        long total = 0;
        using (var body = response.Content.ReadAsStream())
        using (var file = new FileStream(target, FileMode.Create, FileAccess.Write))
        {
            while (true)
            {
                int n;
                // A body that breaks off before its announced length is a short body: the size test below says so.
                try { n = WorkerHttp.Read(body, readBytes, READ_TIMEOUT_MS); }
                catch (HttpIOException) { n = 0; }
                if (Stopped(generation)) return false;
                if (n <= 0) break;
                file.Write(readBytes, 0, n);
                total += n;
                if (total >= length) break;
                if (lowSpeed) Pause(pauseMs, generation);
                if (Stopped(generation)) return false;
            }
        }
        if (total != length) throw new InvalidDataException("文件大小下载不一致");
        // A compressed record's MD5 is that of the unpacked file: only its length is tested here, and the write
        // worker tests the MD5 after unpacking (testing the packed bytes against it could never succeed).
        if (!job.resVO.isZip && PersistentFileUtil.GetFileMD5(target) != job.resVO.md5) throw new InvalidDataException("MD5校验不一致");
        return true;
    }

    /// <summary>Main-thread step: delivers at most one finished job.</summary>
    public void Update()
    {
        if (!_callBackQueue.TryDequeue(out var job)) return;
        if (!job.isError)
        {
            job.complete?.Invoke(job.resVO, job.GetFileName() ?? "");
            return;
        }
        BigDataManager.instance.Send(new Hashtable
        {
            ["type"] = DYNAMIC_DOWN_ERROR_TYPE,
            ["fileName"] = string.IsNullOrEmpty(job.resVO.name) ? "null" : job.resVO.name,
            ["url"] = job.url,
            ["error"] = job.requestError.error,
            ["overCount"] = RequestErorr.SetOverTimeCount(),
        });
        job.error?.Invoke(job.resVO, job.requestError);
    }
}
