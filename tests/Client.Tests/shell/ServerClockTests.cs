/*
 * Drives the server clock on a headless engine and checks its time, its refresh event and its
 * per-second callbacks. A stamp is in milliseconds and is stored against TimeUtil.unscaledTime,
 * which is in seconds, so the current time is the last stamp plus the unscaled time since. Tests
 * of the arithmetic set unscaledTime by hand and step no frames, while tests of the ticker call
 * InitTime and step the host, where the pump overwrites that value. The ticker fires once per
 * second, so with half-second frames two steps make one tick.
 */
using Client.Shell;
using Orrin;

namespace Client.Tests.Shell;

/// <summary>
/// Tests that share a collection name run one after another; the engine and the single instances
/// are static, so a parallel test would disturb them.
/// </summary>
[Collection("Engine")]
public sealed class ServerClockTests : ShellTestBase
{
    const double Dt = 0.5;
    readonly List<float> _refreshes = new();
    readonly List<object?[]?> _refreshArgs = new();

    public ServerClockTests()
    {
        // The pump goes in before a test can start the ticker, so a tick reads the time of its own
        // frame; the recorded refresh times depend on that.
        new SceneObject("Pump").Add<ClockPump>();
        EventManager.instance.AddHandler(GameEventType.GAME_SERVER_TIME_UPDATE, (_, _, args) =>
        {
            _refreshes.Add(TimeUtil.unscaledTime);
            _refreshArgs.Add(args);
        });
    }

    static ServerTimeManager Clock => ServerTimeManager.instance;

    [Fact]
    public void The_clock_runs_on_unscaled_time_from_the_last_stamp()
    {
        Assert.Equal(0, Clock.curTime);
        TimeUtil.unscaledTime = 10f;
        Clock.UpdateTime(1_000_000);
        TimeUtil.unscaledTime = 12.5f;
        Assert.Equal(2500, Clock.passUpdateTime);
        Assert.Equal(1_002_500, Clock.curTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_stamp_of_zero_or_below_only_rearms_the_refresh(double stamp)
    {
        // The clock starts with IsSending true, which holds the refresh back until a stamp clears
        // it.
        Assert.True(Clock.IsSending);
        TimeUtil.unscaledTime = 1f;
        Clock.UpdateTime(500_000);
        Clock.UpdateTime(stamp);
        Assert.False(Clock.IsSending);
        TimeUtil.unscaledTime = 2f;
        // Both stamps came at 1 s, so one second later the clock reads 500 000 + 1000; the second
        // stamp must not have replaced the base.
        Assert.Equal(501_000, Clock.curTime);
    }

    [Fact]
    public void A_non_positive_stamp_before_any_stamp_leaves_the_clock_at_zero()
    {
        Clock.UpdateTime(0);
        TimeUtil.unscaledTime = 5f;
        Assert.Equal(0, Clock.curTime);
    }

    [Fact]
    public void The_refresh_goes_out_once_on_the_first_tick_after_the_limit()
    {
        Clock.InitTime();
        Host.Step(2, Dt);                        // unscaled 1.0: the first tick
        Clock.UpdateTime(1_000_000);             // stamped at 1.0
        Host.Step(30, Dt);                       // 16.0: exactly 15 000 ms, not more
        Assert.Empty(_refreshes);
        Host.Step(2, Dt);                        // 17.0
        Assert.Equal([17f], _refreshes);
        Assert.Null(Assert.Single(_refreshArgs));   // the scripts' handler gets nil, not an empty array
        Host.Step(20, Dt);
        Assert.Single(_refreshes);               // not again until the next stamp
        Clock.UpdateTime(2_000_000);             // 27.0
        Host.Step(34, Dt);                       // 44.0: 17 000 ms since the stamp
        Assert.Equal([17f, 43f], _refreshes);
    }

    [Fact]
    public void Without_a_stamp_no_refresh_is_sent()
    {
        Clock.InitTime();
        // 60 half-second frames are 30 s, twice the 15 000 ms limit, so only the missing stamp can
        // explain the silence.
        Host.Step(60, Dt);
        Assert.Empty(_refreshes);
    }

    [Fact]
    public void One_throwing_callback_does_not_silence_the_others_or_the_refresh()
    {
        var calls = new List<string>();
        Clock.AddTimeCountEvent("a", p => calls.Add("a:" + p), 1);
        Clock.AddTimeCountEvent("bad", _ => throw new InvalidOperationException("broken"), null);
        Clock.AddTimeCountEvent("c", p => calls.Add("c:" + p), 3);
        Clock.InitTime();
        // With a limit of 1000 ms and a stamp at 0 s, the tick at 1 s is exactly on the limit, the
        // tick at 2 s sends, and the one at 3 s stays quiet.
        Clock.updateTime = 1000;
        Clock.UpdateTime(1);
        Host.Step(6, Dt);                        // ticks at 1, 2 and 3 s
        Assert.Equal(["a:1", "c:3", "a:1", "c:3", "a:1", "c:3"], calls);
        Assert.Single(_refreshes);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("key=bad") && l.Contains("broken"));
    }

    [Fact]
    public void A_callback_may_remove_its_own_key_and_another_during_the_pass()
    {
        var calls = new List<string>();
        Clock.AddTimeCountEvent("first", _ =>
        {
            calls.Add("first");
            Clock.RemoveTimeCountEvent("first");
            Clock.RemoveTimeCountEvent("second");
            // A key added during a pass waits for the next tick, and one removed during it is
            // skipped even if its turn had not come.
            Clock.AddTimeCountEvent("late", _ => calls.Add("late"), null);
        }, null);
        Clock.AddTimeCountEvent("second", _ => calls.Add("second"), null);
        Clock.RemoveTimeCountEvent("never-added");
        Clock.InitTime();
        Host.Step(2, Dt);
        Assert.Equal(["first"], calls);
        Host.Step(2, Dt);
        Assert.Equal(["first", "late"], calls);
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void Adding_an_existing_key_replaces_callback_and_argument()
    {
        var calls = new List<object?>();
        Clock.AddTimeCountEvent("k", p => calls.Add("old"), "x");
        Clock.AddTimeCountEvent("k", p => calls.Add(p), "new");
        Clock.InitTime();
        Host.Step(2, Dt);
        Assert.Equal(["new"], calls);
    }

    [Fact]
    public void Init_again_restarts_the_one_ticker_instead_of_adding_one()
    {
        var ticks = 0;
        Clock.AddTimeCountEvent("k", _ => ticks++, null);
        Clock.InitTime();
        Host.Step(Dt);
        Clock.InitTime();
        Host.Step(20, Dt);                       // 10 s more
        // A leftover first ticker would bring the count to about twice this range.
        Assert.InRange(ticks, 9, 10);
        Assert.Equal(1, tesk_Timer.EditorGetStats().Active);
    }

    [Fact]
    public void The_ticker_counts_unscaled_time_and_flushes_the_error_log()
    {
        // At scale zero a ticker on scaled time would not fire.
        Time.Scale = 0;
        var ticks = 0;
        Clock.AddTimeCountEvent("k", _ => ticks++, null);
        Clock.InitTime();
        LogManager.LogWarning("to the store");
        Host.Step(2, Dt);
        Assert.Equal(1, ticks);
        var table = Store.Table(LogManager.ERROR_LOG_FILE_KEY);
        // The log table is read in two steps: one entry holds the name of the current log, and the
        // text is stored under that name.
        var name = (string)table[LogManager.ERROR_LOG_FILE_NUM_KEY]!;
        Assert.Contains("to the store", (string)table[name]!);
    }

    [Fact]
    public void A_throwing_upload_handler_does_not_stop_the_tick()
    {
        var ticks = 0;
        EventManager.instance.AddHandler(GameEventType.LOG_WRITE, (_, _, _) => throw new InvalidOperationException("upload"));
        Clock.AddTimeCountEvent("k", _ => ticks++, null);
        Clock.InitTime();
        for (var i = 0; i < 60; i++) LogManager.LogWarning(new string('x', 40));   // over the upload size
        Host.Step(2, Dt);
        Assert.Equal(1, ticks);
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("upload"));
    }

    [Fact]
    public void Time_since_the_stamp_does_not_wrap_after_weeks()
    {
        TimeUtil.unscaledTime = 1f;
        Clock.UpdateTime(1_000_000);
        TimeUtil.unscaledTime = 1f + 30 * 86400f;
        // 30 days are 2 592 000 000 ms, above int.MaxValue (2 147 483 647), so the int property
        // stops at its maximum while curTime, a double, goes on counting.
        Assert.Equal(int.MaxValue, Clock.passUpdateTime);
        Assert.Equal(1_000_000 + 30 * 86400_000.0, Clock.curTime, 0);
    }
}
