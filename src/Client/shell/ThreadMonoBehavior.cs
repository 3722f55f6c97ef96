using System.Collections.Concurrent;
using System.Diagnostics;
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
    static readonly Lock s_lock = new();
    static readonly List<ThreadMonoBehavior> _monos = new();
    static readonly ConcurrentQueue<ThreadUpdateData> _updateList = new();
    static readonly AutoResetEvent s_wake = new(false);
    static Thread? _thread;
    static int s_isThreadRun;
    /// <summary>1 while the worker is about to wait or waiting for work: only then does queueing wake it.</summary>
    static int s_workerIdle;
    /// <summary>Stopwatch ticks the worker spent running items (the inline mode counts its runs on the main thread).</summary>
    static long s_busyTicks;
    /// <summary>The registry's members for one pass, reused frame after frame (main thread only).</summary>
    static ThreadMonoBehavior[] s_pass = [];
    /// <summary>The managed id of the thread in the registry's pass; 0 outside a pass.</summary>
    static int s_passThread;
    /// <summary>Work was queued during the pass: the worker is woken once when the pass ends.</summary>
    static bool s_wakeAfterPass;
    /// <summary>Grows each time the queue is emptied by a stop: work queued in an earlier round will never run.</summary>
    static int s_queueRound;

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
        s_queueRound = 0;
        InlineMode = false;
        Volatile.Write(ref s_busyTicks, 0);
        Volatile.Write(ref s_workerIdle, 0);
        s_pass = [];
        s_passThread = 0;
        s_wakeAfterPass = false;
    }

    /// <summary>The round of the queue: an item queued while it had another value was thrown away unrun.</summary>
    internal static int QueueRound => Volatile.Read(ref s_queueRound);

    /// <summary>The worker loop runs while this is true.</summary>
    internal static bool _isThreadRun => Volatile.Read(ref s_isThreadRun) == 1;

    internal static bool HasThread
    {
        get { lock (s_lock) return _thread is not null; }
    }

    internal static int QueuedCount => _updateList.Count;

    /// <summary>How long the worker has spent running items since the engine started (a reader compares it with the
    /// frames' time to see that the worker keeps up).</summary>
    internal static TimeSpan WorkerBusy => TimeSpan.FromSeconds(Volatile.Read(ref s_busyTicks) / (double)Stopwatch.Frequency);

    /// <summary>The last worker thread started; joining it waits until a stopped worker has really ended.</summary>
    internal static Thread? LastWorker { get; private set; }

    internal static int RegisteredCount
    {
        get { lock (s_lock) return _monos.Count; }
    }

    // ----- static operations -----

    /// <summary>Main thread, once per frame: every enabled instance queues this frame's work. The pass walks the
    /// registry as it was when the pass began: an instance enabled meanwhile starts in the next frame, one disabled
    /// meanwhile is still stepped in this one, one destroyed meanwhile is not.</summary>
    public static void StaticUpdate()
    {
        // The members are copied into one array kept from frame to frame; a pass started from inside a pass takes
        // an array of its own.
        var reuse = s_passThread == 0;
        ThreadMonoBehavior[] pass;
        int n;
        lock (s_lock)
        {
            n = _monos.Count;
            if (!reuse) pass = new ThreadMonoBehavior[n];
            else if (s_pass.Length >= n) pass = s_pass;
            else pass = s_pass = new ThreadMonoBehavior[Math.Max(n, s_pass.Length * 2)];
            _monos.CopyTo(pass);
        }
        if (reuse) Volatile.Write(ref s_passThread, Environment.CurrentManagedThreadId);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var m = pass[i];
                if (!m.IsAlive) continue;
                // One failing component must not stop the others or the rest of the frame pump.
                try { m.CustomUpdate(); }
                catch (Exception e) { LogManager.LogError("ThreadMonoBehavior.CustomUpdate异常：" + e.Message + "," + e.StackTrace); }
            }
        }
        finally
        {
            if (reuse)
            {
                // The array must not keep destroyed components alive until the next frame.
                Array.Clear(pass, 0, n);
                Volatile.Write(ref s_passThread, 0);
            }
        }
        if (InlineMode) RunQueuedInline();
        else if (reuse && s_wakeAfterPass)
        {
            s_wakeAfterPass = false;
            WakeIfIdle();
        }
    }

    /// <summary>Discards the queued work and stops the worker; no item starts after this returns.</summary>
    public static void DestroyThread()
    {
        Thread? t;
        lock (s_lock)
        {
            _updateList.Clear();
            s_queueRound++;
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
        long busyFrom = 0;
        while (true)
        {
            ThreadUpdateData? item;
            lock (s_lock)
            {
                // A worker that was stopped, or replaced by a newer one, takes no further item.
                if (!_isThreadRun || _thread != me)
                {
                    EndBusy(ref busyFrom);
                    return;
                }
                if (!_updateList.TryDequeue(out item))
                {
                    // Decided under the lock that enqueueing takes, so no item can arrive between the check and the stop.
                    if (_monos.Count == 0)
                    {
                        _thread = null;
                        Volatile.Write(ref s_isThreadRun, 0);
                        EndBusy(ref busyFrom);
                        return;
                    }
                }
            }
            if (item is null)
            {
                EndBusy(ref busyFrom);
                // Idle is announced before the queue is looked at once more: an item queued after that look finds the
                // flag set and wakes the worker, one queued before it is seen here.
                Interlocked.Exchange(ref s_workerIdle, 1);
                if (_updateList.IsEmpty) s_wake.WaitOne(IdleWaitMs);
                Volatile.Write(ref s_workerIdle, 0);
            }
            else
            {
                if (busyFrom == 0) busyFrom = Stopwatch.GetTimestamp();
                Run(item);
            }
        }
    }

    static void EndBusy(ref long busyFrom)
    {
        if (busyFrom == 0) return;
        Interlocked.Add(ref s_busyTicks, Stopwatch.GetTimestamp() - busyFrom);
        busyFrom = 0;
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
        var from = Stopwatch.GetTimestamp();
        for (var i = 0; i < n && _isThreadRun && _updateList.TryDequeue(out var item); i++) Run(item);
        if (n > 0) Interlocked.Add(ref s_busyTicks, Stopwatch.GetTimestamp() - from);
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
        if (InlineMode) return;
        // Within the registry's pass the worker is woken once, when the pass has queued the frame's work: woken for
        // every item, it would sleep and wake again between items as fast as the pass makes them.
        if (Volatile.Read(ref s_passThread) == Environment.CurrentManagedThreadId) s_wakeAfterPass = true;
        else WakeIfIdle();
    }

    /// <summary>The enqueue before this is an interlocked write: either the worker's last look at the queue sees the
    /// item, or this read sees the worker idle.</summary>
    static void WakeIfIdle()
    {
        if (Volatile.Read(ref s_workerIdle) == 1) s_wake.Set();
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
        lock (s_lock) Unregister();
    }

    protected override void OnDestroy()
    {
        lock (s_lock) Unregister();
        _onUpdateFun = null;
    }

    /// <summary>Leaves the registry, keeping the order of the others. Found by reference: the list's own search
    /// would call Equals on every member before this one, reading each of them from memory.</summary>
    void Unregister()
    {
        for (var i = _monos.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_monos[i], this))
            {
                _monos.RemoveAt(i);
                return;
            }
    }
}
