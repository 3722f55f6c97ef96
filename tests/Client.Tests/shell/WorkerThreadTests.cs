/*
 * Checks how ThreadMonoBehavior queues one callback per enabled instance in StaticUpdate and runs
 * it, either inline or on a worker thread. RecordingWorker supplies the callbacks and notes what
 * they saw. The inline tests can assert straight after a frame, while the real-thread tests must
 * wait, bounded by ten seconds, for the worker to catch up. InlineMode and the Order list are
 * static and outlive a test, so each constructor sets the mode and empties the list before a
 * worker component is made.
 */
using Client.Shell;
using Orrin;

namespace Client.Tests.Shell;

/// <summary>A worker-thread component that records what its callback saw.</summary>
public sealed class RecordingWorker : ThreadMonoBehavior
{
    /// <summary>
    /// Shared by the instances so that their order relative to one another can be seen; Calls holds
    /// the details of one instance. Both are locked because the callback may run on the worker
    /// while the test thread reads.
    /// </summary>
    public static readonly List<string> Order = new();
    public readonly List<(float Delta, float Unscaled, int Thread)> Calls = new();
    public Action? AfterQueue;
    public bool ThrowInCustomUpdate;

    /// <summary>
    /// Replaces the instance's callback, so a second Record with another name changes what later
    /// runs add to Order. The thread id is taken inside the callback, which makes it the id of the
    /// thread that ran the item, not of the one that queued it.
    /// </summary>
    public void Record(string name) => SetUpdateFun((dt, udt) =>
    {
        lock (Order) Order.Add(name);
        lock (Calls) Calls.Add((dt, udt, Environment.CurrentManagedThreadId));
    });

    public int CallCount
    {
        get { lock (Calls) return Calls.Count; }
    }

    /// <summary>
    /// The main-thread half of a frame. A throw here comes before the base call, so the instance
    /// queues nothing in that pass; AfterQueue runs once the base call has had its chance to queue
    /// the item, which lets a test interfere between queueing and running.
    /// </summary>
    public override void CustomUpdate()
    {
        if (ThrowInCustomUpdate) throw new InvalidOperationException("custom");
        base.CustomUpdate();
        AfterQueue?.Invoke();
    }
}

[Collection("Engine")]
public sealed class WorkerThreadInlineTests : ShellTestBase
{
    public WorkerThreadInlineTests()
    {
        ThreadMonoBehavior.InlineMode = true;
        lock (RecordingWorker.Order) RecordingWorker.Order.Clear();
    }

    static RecordingWorker Make(string name, bool record = true)
    {
        var w = new SceneObject(name).Add<RecordingWorker>();
        if (record) w.Record(name);
        return w;
    }

    /// <summary>
    /// The host must step first, because the callbacks receive the time steps of the current frame.
    /// In inline mode the queued items have run by the time this returns.
    /// </summary>
    void Frame(double dt = 0.1)
    {
        Host.Step(dt);
        ThreadMonoBehavior.StaticUpdate();
    }

    [Fact]
    public void Every_enabled_instance_runs_once_per_frame_in_registry_order_with_the_frame_steps()
    {
        Time.Scale = 0.5f;
        var a = Make("a");
        var b = Make("b");
        Frame(0.1);
        Frame(0.2);
        Assert.Equal(["a", "b", "a", "b"], RecordingWorker.Order);
        // The scale of 0.5 touches only the first figure: a step of 0.1 arrives as 0.05 scaled and
        // 0.1 unscaled, and the next one of 0.2 as 0.1 and 0.2.
        Assert.Equal(0.05f, a.Calls[0].Delta, 5);
        Assert.Equal(0.1f, a.Calls[0].Unscaled, 5);
        Assert.Equal(0.1f, b.Calls[1].Delta, 5);
        Assert.Equal(0.2f, b.Calls[1].Unscaled, 5);
    }

    [Fact]
    public void An_instance_disabled_and_enabled_again_moves_to_the_end_and_runs_once()
    {
        var a = Make("a");
        Make("b");
        Frame();
        a.Enabled = false;
        a.Enabled = true;
        Frame();
        // The first frame gives a, b. Enabling a again puts it behind b, so the second gives b, a;
        // a stale entry left at the front would show as an extra a.
        Assert.Equal(["a", "b", "b", "a"], RecordingWorker.Order);
    }

    [Fact]
    public void The_item_of_an_instance_destroyed_after_queueing_is_skipped()
    {
        // The creation order matters: b is registered first, so its item is already in the queue
        // when a's hook destroys it.
        var b = Make("b");
        var a = Make("a");
        a.AfterQueue = () => EngineObject.Destroy(b);
        Frame();
        Assert.Equal(["a"], RecordingWorker.Order);
    }

    [Fact]
    public void A_pass_started_from_inside_a_pass_leaves_the_outer_pass_whole()
    {
        var steps = new Dictionary<string, int>();
        var workers = new[] { Make("a"), Make("b"), Make("c") };
        foreach (var w in workers) w.AfterQueue = () => steps[w.Name] = steps.GetValueOrDefault(w.Name) + 1;
        var nested = false;
        // Added behind the counting hook, so b's own step is counted before the inner pass starts.
        // The inner pass calls this hook again, and without the nested flag it would recurse
        // without end.
        workers[1].AfterQueue += () =>
        {
            if (nested) return;
            nested = true;
            ThreadMonoBehavior.StaticUpdate();
        };
        Frame();
        // The inner pass stepped everyone once and the outer pass went on to its end: no member was lost or doubled.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 2, ["c"] = 2 }, steps);
        // The flag is still set, so this frame has no inner pass and takes each count from 2 to 3.
        Frame();
        Assert.Equal(3, steps["c"]);
    }

    [Fact]
    public void A_throwing_callback_logs_two_normal_lines_per_frame_and_the_others_go_on()
    {
        var bad = Make("bad", record: false);
        bad.SetUpdateFun((_, _) => throw new InvalidOperationException("boom"));
        Make("good");
        Frame();
        Frame();
        Assert.Equal(["good", "good"], RecordingWorker.Order);
        // Two frames with two lines each give four: the first line of a pair carries the exception
        // message, the second names this test class, where the throwing callback was written.
        var lines = Lines(LogLevel.Info).Where(l => l.StartsWith("ThreadMonoBehavior异常：", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.Equal("ThreadMonoBehavior异常：boom", lines[0]);
        Assert.Contains("WorkerThreadInlineTests", lines[1]);
        LogManager.WriteLog(true);
        Assert.Equal(0, Store.Writes);           // NORMAL lines are not buffered
    }

    [Fact]
    public void A_throwing_main_thread_step_does_not_stop_the_other_instances()
    {
        var bad = Make("bad");
        // This throw happens before the item is queued, so bad's recorded name must be missing
        // from Order. It is logged as an error, unlike a throwing callback, which gives normal
        // lines.
        bad.ThrowInCustomUpdate = true;
        Make("good");
        Frame();
        Assert.Equal(["good"], RecordingWorker.Order);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("custom"));
    }

    [Fact]
    public void After_clearing_its_callback_an_instance_stays_registered_but_queues_nothing()
    {
        var a = Make("a");
        Frame();
        a.ClearUpdateFun();
        Frame();
        Assert.Equal(["a"], RecordingWorker.Order);
        Assert.Equal(1, ThreadMonoBehavior.RegisteredCount);
        Assert.Equal(0, ThreadMonoBehavior.QueuedCount);
    }

    [Fact]
    public void Destroy_thread_discards_queued_items_and_the_next_callback_starts_a_worker()
    {
        var a = Make("a");
        // Both items are queued without a frame, so in inline mode they wait until DestroyThread
        // discards them. The later Order holds a2 alone, which shows that neither came back.
        a.AddUpdateToThread();
        a.AddUpdateToThread();
        ThreadMonoBehavior.DestroyThread();
        Assert.False(ThreadMonoBehavior._isThreadRun);
        Assert.Equal(0, ThreadMonoBehavior.QueuedCount);
        a.Record("a2");
        Assert.True(ThreadMonoBehavior._isThreadRun);
        Frame();
        Assert.Equal(["a2"], RecordingWorker.Order);
    }

    [Fact]
    public void With_no_enabled_instance_the_idle_worker_stops_after_one_check()
    {
        var a = Make("a");
        Frame();
        Assert.True(ThreadMonoBehavior._isThreadRun);
        EngineObject.Destroy(a.SceneObject);
        // The step carries the destruction through, so the registry is empty before StaticUpdate
        // makes its idle check.
        Host.Step();
        Assert.Equal(0, ThreadMonoBehavior.RegisteredCount);
        ThreadMonoBehavior.StaticUpdate();
        Assert.False(ThreadMonoBehavior._isThreadRun);
    }

    [Fact]
    public void An_instance_enabled_after_the_worker_went_idle_is_served_again()
    {
        var a = Make("a");
        Frame();
        a.Enabled = false;
        Frame();                                 // nothing registered: the worker stops itself
        Assert.False(ThreadMonoBehavior._isThreadRun);
        a.Enabled = true;                        // its callback was set long ago
        Frame();
        Frame();
        // One run comes from before the pause, none from the disabled frame and two from after it.
        // Enabling alone must bring the worker back, in time for the very next frame, as no
        // callback is set again.
        Assert.Equal(["a", "a", "a"], RecordingWorker.Order);
    }

    [Fact]
    public void Queueing_without_a_callback_is_a_no_op()
    {
        var a = Make("a", record: false);
        a.AddUpdateToThread();
        Frame();
        Assert.Empty(RecordingWorker.Order);
        Assert.Equal(0, ThreadMonoBehavior.QueuedCount);
    }
}

[Collection("Engine")]
public sealed class WorkerThreadRealTests : ShellTestBase
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public WorkerThreadRealTests()
    {
        ThreadMonoBehavior.InlineMode = false;
        lock (RecordingWorker.Order) RecordingWorker.Order.Clear();
    }

    [Fact]
    public void The_worker_runs_off_the_main_thread_stops_when_idle_and_restarts_cleanly()
    {
        var main = Environment.CurrentManagedThreadId;
        var w = new SceneObject("w").Add<RecordingWorker>();
        w.Record("w");
        for (var i = 0; i < 3; i++)
        {
            Host.Step();
            ThreadMonoBehavior.StaticUpdate();
        }
        // The worker lags behind the loop, so the test waits for all three items before it looks
        // at the thread ids.
        Assert.True(SpinWait.SpinUntil(() => w.CallCount == 3, Bound));
        Assert.All(w.Calls, c => Assert.NotEqual(main, c.Thread));

        w.Enabled = false;
        // Kept before the restart below, because LastWorker then refers to the new thread and the
        // old one could no longer be joined or compared.
        var first = ThreadMonoBehavior.LastWorker!;
        Assert.True(first.Join(Bound));          // nothing registered, nothing queued: it stopped itself
        Assert.False(ThreadMonoBehavior.HasThread);

        w.Enabled = true;
        // No host step is needed here: StaticUpdate alone queues the fourth item and gets a new
        // worker going.
        ThreadMonoBehavior.StaticUpdate();
        Assert.True(SpinWait.SpinUntil(() => w.CallCount == 4, Bound));
        Assert.NotSame(first, ThreadMonoBehavior.LastWorker);

        ThreadMonoBehavior.DestroyThread();
        Assert.False(ThreadMonoBehavior.HasThread);
        Assert.True(ThreadMonoBehavior.LastWorker!.Join(Bound));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_worker_busy_time_counts_the_time_its_items_ran_and_a_new_engine_starts_it_at_zero(bool inline)
    {
        ThreadMonoBehavior.InlineMode = inline;
        var w = new SceneObject("w").Add<RecordingWorker>();
        // The sleep gives the busy time a known lower bound of 30 ms. Inline the time is already
        // booked at the first poll, while on a real thread the wait below covers the delay.
        w.SetUpdateFun((_, _) => Thread.Sleep(30));
        Assert.Equal(TimeSpan.Zero, ThreadMonoBehavior.WorkerBusy);
        Host.Step();
        ThreadMonoBehavior.StaticUpdate();
        Assert.True(SpinWait.SpinUntil(() => ThreadMonoBehavior.WorkerBusy >= TimeSpan.FromMilliseconds(30), Bound));
        Restart();
        Assert.Equal(TimeSpan.Zero, ThreadMonoBehavior.WorkerBusy);
    }

    /// <summary>
    /// Aims at the gap between the worker finding its queue empty and actually stopping. Each round
    /// waits until its item has run, so the worker is about to stop just as the next item arrives.
    /// If item 7 were lost, done would stay at 6 and the wait would fail after ten seconds with
    /// that number.
    /// </summary>
    [Fact]
    public void Work_queued_while_the_worker_decides_to_stop_is_never_dropped()
    {
        var w = new SceneObject("w").Add<RecordingWorker>();
        var done = 0;
        w.SetUpdateFun((_, _) => Interlocked.Increment(ref done));
        w.Enabled = false;                       // the registry is empty: an idle worker stops at once
        for (var i = 1; i <= 300; i++)
        {
            w.AddUpdateToThread();
            var expected = i;
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref done) == expected, Bound), $"item {i} was dropped");
        }
    }

    [Fact]
    public void No_item_starts_after_destroy_thread_returns()
    {
        var w = new SceneObject("w").Add<RecordingWorker>();
        // The two events pin the worker inside its first item: entered tells the test that the
        // item is running, and gate keeps it there until the test lets go.
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var started = 0;
        w.SetUpdateFun((_, _) =>
        {
            Interlocked.Increment(ref started);
            entered.Set();
            gate.Wait(Bound);
        });
        // The other 49 items are still waiting when the thread is destroyed. The gate must open
        // only after DestroyThread has returned, otherwise the worker could rightly start a second
        // item and the count of 1 would mean nothing.
        for (var i = 0; i < 50; i++) w.AddUpdateToThread();
        Assert.True(entered.Wait(Bound));
        var worker = ThreadMonoBehavior.LastWorker!;
        ThreadMonoBehavior.DestroyThread();      // the running item may finish; no other may start
        gate.Set();
        Assert.True(worker.Join(Bound));
        Assert.Equal(1, Volatile.Read(ref started));
        Assert.Equal(0, ThreadMonoBehavior.QueuedCount);

        // A restart of the client starts a fresh worker.
        w.Record("again");
        w.AddUpdateToThread();
        Assert.True(SpinWait.SpinUntil(() => w.CallCount == 1, Bound));
    }
}
