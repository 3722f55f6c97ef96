using System.Collections.Concurrent;
using Orrin;

namespace Client.Shell;

/// <summary>
/// Base of components whose per-frame computation runs on one shared worker thread. Once per frame
/// <see cref="StaticUpdate"/> asks every enabled instance to queue its callback with the frame's time
/// steps; the worker drains the queue in order. The main thread never waits for the worker; a
/// subclass applies its results in its next <see cref="CustomUpdate"/>.
/// </summary>
public abstract class ThreadMonoBehavior : Behaviour
{
    /// <summary>Guards the registry, the thread reference and the worker's stop decision.</summary>
    static readonly object s_lock = new();
    static readonly List<ThreadMonoBehavior> _monos = new();
    static readonly ConcurrentQueue<ThreadUpdateData> _updateList = new();
    static readonly AutoResetEvent s_wake = new(false);
    static Thread? _thread;
    static int s_isThreadRun;

    const int IdleWaitMs = 33;
    const int StopJoinMs = 1000;

    /// <summary>
    /// The inline mode: no worker thread is started and the queued items run on the main thread, in order, at the
    /// end of each <see cref="StaticUpdate"/>. Each frame's results are then ready by its end and the same on every
    /// run, for a host that steps frames by a clock of its own or a platform without threads. Off in a new engine.
    /// </summary>
    public static bool InlineMode { get; set; }

    Action<float, float>? _onUpdateFun;

    /// <summary>The instances belong to the engine's scene: no worker, no registry, no queued work and the threaded
    /// mode. The framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        DestroyThread();
        lock (s_lock) _monos.Clear();
        _updateList.Clear();
        InlineMode = false;
    }

    /// <summary>The worker loop runs while this is true.</summary>
    internal static bool _isThreadRun => Volatile.Read(ref s_isThreadRun) == 1;

    internal static bool HasThread
    {
        get { lock (s_lock) return _thread is not null; }
    }

    internal static int QueuedCount => _updateList.Count;

    /// <summary>The last worker thread started; joining it waits until a stopped worker has really ended.</summary>
    internal static Thread? LastWorker { get; private set; }

    internal static int RegisteredCount
    {
        get { lock (s_lock) return _monos.Count; }
    }

    // ----- static operations -----

    /// <summary>Main thread, once per frame: every enabled instance queues this frame's work.</summary>
    public static void StaticUpdate()
    {
        ThreadMonoBehavior[] copy;
        lock (s_lock) copy = _monos.Count == 0 ? [] : _monos.ToArray();
        foreach (var m in copy)
        {
            if (!m.IsAlive) continue;
            // One failing component must not stop the others or the rest of the frame pump.
            try { m.CustomUpdate(); }
            catch (Exception e) { LogManager.LogError("ThreadMonoBehavior.CustomUpdate异常：" + e.Message + "," + e.StackTrace); }
        }
        if (InlineMode) RunQueuedInline();
    }

    /// <summary>Discards the queued work and stops the worker; no item starts after this returns.</summary>
    public static void DestroyThread()
    {
        Thread? t;
        lock (s_lock)
        {
            _updateList.Clear();
            Volatile.Write(ref s_isThreadRun, 0);
            t = _thread;
            _thread = null;
        }
        s_wake.Set();
        // An item already running may finish; the worker itself only drops its reference (it cannot join itself).
        if (t is not null && t != Thread.CurrentThread) t.Join(StopJoinMs);
    }

    public static void InitThread()
    {
        lock (s_lock) InitThreadLocked();
    }

    static void InitThreadLocked()
    {
        if (InlineMode)
        {
            Volatile.Write(ref s_isThreadRun, 1);
            return;
        }
        if (_thread is not null) return;
        Volatile.Write(ref s_isThreadRun, 1);
        var t = new Thread(ThreadExecuteUpdate) { IsBackground = true, Name = "ThreadMonoBehavior" };
        _thread = t;
        LastWorker = t;
        t.Start();
    }

    static bool WorkerRunsLocked => InlineMode ? _isThreadRun : _thread is not null;

    static void ThreadExecuteUpdate()
    {
        var me = Thread.CurrentThread;
        while (true)
        {
            ThreadUpdateData? item;
            lock (s_lock)
            {
                // A worker that was stopped, or replaced by a newer one, takes no further item.
                if (!_isThreadRun || _thread != me) return;
                if (!_updateList.TryDequeue(out item))
                {
                    // Decided under the lock that enqueueing takes, so no item can arrive between the check and the stop.
                    if (_monos.Count == 0)
                    {
                        _thread = null;
                        Volatile.Write(ref s_isThreadRun, 0);
                        return;
                    }
                }
            }
            if (item is null) s_wake.WaitOne(IdleWaitMs);
            else Run(item);
        }
    }

    static void Run(ThreadUpdateData item)
    {
        if (!item.target.IsAlive) return;
        try { item.onUpdateFun(item.deltaTime, item.unscaledDeltaTime); }
        catch (Exception e)
        {
            LogManager.LogNormal("ThreadMonoBehavior异常：" + e.Message);
            LogManager.LogNormal("ThreadMonoBehavior异常：" + e.StackTrace);
        }
    }

    /// <summary>The worker's work in the inline mode: this frame's items, then the idle stop check.</summary>
    static void RunQueuedInline()
    {
        if (!_isThreadRun) return;
        var n = _updateList.Count;
        for (var i = 0; i < n && _isThreadRun && _updateList.TryDequeue(out var item); i++) Run(item);
        lock (s_lock)
            if (_updateList.IsEmpty && _monos.Count == 0) Volatile.Write(ref s_isThreadRun, 0);
    }

    // ----- instance operations -----

    public void SetUpdateFun(Action<float, float>? callback)
    {
        _onUpdateFun = callback;
        InitThread();
    }

    public void ClearUpdateFun() => _onUpdateFun = null;

    /// <summary>Queues this frame's work with the engine's time steps of this moment.</summary>
    public void AddUpdateToThread()
    {
        var fun = _onUpdateFun;
        if (fun is null) return;
        var item = new ThreadUpdateData(this, Time.Delta, Time.UnscaledDelta, fun);
        lock (s_lock)
        {
            _updateList.Enqueue(item);
            // An instance enabled after the worker stopped itself, with its callback set earlier, is served again.
            if (!WorkerRunsLocked) InitThreadLocked();
        }
        if (!InlineMode) s_wake.Set();
    }

    /// <summary>The main-thread step of each frame; the base queues this frame's work.</summary>
    public virtual void CustomUpdate() => AddUpdateToThread();

    protected override void OnStart() { }

    protected override void OnEnable()
    {
        lock (s_lock) _monos.Add(this);
    }

    protected override void OnDisable()
    {
        lock (s_lock) _monos.Remove(this);
    }

    protected override void OnDestroy()
    {
        lock (s_lock) _monos.Remove(this);
        _onUpdateFun = null;
    }
}
