/*
 * Runs the tesk_Timer scheduler on simulated frames. A test schedules callbacks with In or Start,
 * moves the clock with Host.Step, then checks call counts, firing times, handle readings or the
 * scheduler's statistics. Callbacks run during frames and not inside the scheduling call, so
 * expected times are ranges that allow for at least one frame of delay. Events sit in one shared
 * list that is walked from the newest down, partly per frame when it is long, and finished events
 * go to a pool for reuse. A handle follows its event by id and must become inert once that event
 * is done.
 */
using Client.Shell;
using Orrin;

namespace Client.Tests.Shell.Timers;

[Collection("Engine")]
public sealed class TimerTests : ShellTestBase
{
    /// <summary>
    /// Seconds per simulated frame, so ten frames make one second. It is also the usual lateness
    /// allowed in the ranges, since an event can only fire on a frame.
    /// </summary>
    const double Dt = 0.1;

    [Fact]
    public void A_timer_due_at_clock_zero_fires_on_the_first_frame_not_inside_the_call()
    {
        var calls = 0;
        tesk_Timer.In(0f, () => calls++);
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(0f, () => calls++, handle);
        Assert.Equal(0, calls);
        // Two frames are needed because a fresh scheduler's first frame examines only the oldest
        // event; the second frame reaches the other one.
        Host.Step(Dt);
        Host.Step(Dt);
        Assert.Equal(2, calls);
        Assert.False(handle.Active);
    }

    [Fact]
    public void Execute_of_a_handle_at_clock_zero_fires_the_event()
    {
        var calls = 0;
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(5f, () => calls++, handle);
        // The two frames that follow cover only 0.2 s of the 5 s delay, so the single call can
        // only come from Execute.
        handle.Execute();
        Host.Step(2, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Three_iterations_fire_about_a_second_apart_then_the_handle_is_spent()
    {
        var times = new List<double>();
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(1f, () => times.Add(Time.Elapsed), 3, handle);
        Assert.Equal(3, handle.IterationsTotal);
        Assert.Equal(3, handle.IterationsLeft);
        // Five seconds run well past the third firing, so a fourth would show up in the count.
        Host.Step(50, Dt);
        Assert.Equal(3, times.Count);
        // Firing i is due at i + 1 seconds and may come up to one frame late; 1e-6 absorbs
        // floating-point error.
        for (var i = 0; i < 3; i++) Assert.InRange(times[i], i + 1.0 - 1e-6, i + 1.0 + Dt + 1e-6);
        Assert.False(handle.Active);
        Assert.Equal(0, handle.IterationsLeft);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Zero_or_minus_one_iterations_repeat_until_cancelled(int iterations)
    {
        var calls = 0;
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(0.5f, () => calls++, iterations, handle);
        Host.Step(30, Dt);
        // Due times at 0.5, 1.0 and so on up to 3.0 give six calls in 3 s, but the last falls on
        // the final frame and may just miss it.
        Assert.InRange(calls, 5, 6);
        handle.Cancel();
        var before = calls;
        Host.Step(30, Dt);
        Assert.Equal(before, calls);
        Assert.Equal(0, tesk_Timer.EditorGetStats().Active);
    }

    [Fact]
    public void With_time_scale_zero_only_the_unscaled_event_runs()
    {
        // With scale zero the 20 frames add nothing to the scaled clock, while 2 s pass on the
        // unscaled one.
        Time.Scale = 0;
        var scaled = 0;
        var unscaled = 0;
        var sh = new tesk_Timer.Handle();
        tesk_Timer.In(0.5f, () => scaled++, sh);
        // The final true puts this event on the unscaled clock; the null before it means that no
        // handle is bound.
        tesk_Timer.In(0.5f, () => unscaled++, null, true);
        Host.Step(20, Dt);
        Assert.Equal(0, scaled);
        Assert.Equal(1, unscaled);
        Assert.True(sh.Active);
        Assert.Equal(0, sh.Duration);
    }

    [Fact]
    public void A_paused_event_waits_and_resumes_its_remaining_time()
    {
        var fired = -1.0;
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(1f, () => fired = Time.Elapsed, handle);
        Host.Step(5, Dt);                       // 0.5 s waited
        handle.Paused = true;
        Assert.True(handle.Paused);
        // Read after pausing, because a paused event's due time moves forward with the clock. Two
        // paused seconds must push it by about 2, checked as more than 1.9.
        var next = handle.TimeOfNextIteration;
        Host.Step(20, Dt);                      // 2 s paused
        Assert.Equal(-1.0, fired);
        Assert.True(handle.TimeOfNextIteration > next + 1.9);
        Assert.InRange(handle.Duration, 0.5 - 1e-6, 0.5 + 1e-6);
        handle.Paused = false;
        Host.Step(20, Dt);
        // A delay of 1 s plus 2 s paused makes the event due at 3.0.
        Assert.InRange(fired, 3.0 - 1e-6, 3.0 + Dt + 1e-6);
    }

    [Fact]
    public void Pause_and_duration_stay_right_with_more_than_500_events()
    {
        // These fillers never come due here. They make the list long enough that a full pass takes
        // several frames, so paused time and durations must not depend on how often an event is
        // examined.
        for (var i = 0; i < 1200; i++) tesk_Timer.In(1000f, () => { });
        var fired = -1.0;
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(3f, () => fired = Time.Elapsed, handle);
        var watch = new tesk_Timer.Handle();
        tesk_Timer.Start(watch);

        Host.Step(10, Dt);                      // 1 s
        handle.Paused = true;
        Host.Step(20, Dt);                      // 2 s paused
        handle.Paused = false;
        // The watch started at clock zero and was not paused, so it shows all 30 frames as 3 s,
        // while the handle counts only the 1 s it waited.
        Assert.InRange(watch.Duration, 3.0 - 1e-6, 3.0 + 1e-6);
        Assert.InRange(handle.Duration, 1.0 - 1e-6, 1.0 + 1e-6);

        Host.Step(15, Dt);                      // 4.5 s: 1.5 s of the remaining 2 s waited
        Assert.Equal(-1.0, fired);
        Host.Step(15, Dt);
        // Due at 5 s; with 1 202 events a pass takes three frames, so it may fire a few frames late, never early.
        Assert.InRange(fired, 5.0 - 1e-6, 5.0 + 3 * Dt + 1e-6);
    }

    [Fact]
    public void With_1200_events_each_is_examined_once_every_three_frames()
    {
        var counts = new int[1200];
        for (var i = 0; i < counts.Length; i++)
        {
            // The callback needs its own copy of the index: closures over i would share one
            // variable, which ends at 1200 and lies outside the array.
            var k = i;
            // Zero iterations means endless, and with a zero interval the event is due whenever it
            // is examined, so its count equals the number of examinations.
            tesk_Timer.In(0f, () => counts[k]++, 0, 0f);
        }
        Host.Step(1, Dt);                       // the walk starts from index 0: one event, then the end
        Array.Clear(counts);
        // At three frames per pass, 30 frames make exactly 10 passes.
        Host.Step(30, Dt);
        Assert.All(counts, c => Assert.Equal(10, c));
    }

    [Fact]
    public void Scheduling_again_with_an_active_handle_cancels_the_old_event()
    {
        var first = 0;
        var second = 0;
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(0.5f, () => first++, handle);
        var oldId = handle.Id;
        // Rebinding an active handle cancels its earlier event first, so the handle gets a new id
        // and only the second callback runs.
        tesk_Timer.In(0.5f, () => second++, handle);
        Assert.NotEqual(oldId, handle.Id);
        Host.Step(10, Dt);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_stale_handle_acts_on_nothing_when_its_event_was_reused()
    {
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(0f, () => { }, handle);
        // After firing, the one-shot moves to the pool, where the next In call picks it up again.
        Host.Step(2, Dt);
        Assert.False(handle.Active);
        Assert.Equal(1, tesk_Timer.EditorGetStats().Inactive);

        var other = 0;
        var otherHandle = new tesk_Timer.Handle();
        tesk_Timer.In(1f, () => other++, otherHandle);   // reuses the pooled event
        Assert.Equal(0, tesk_Timer.EditorGetStats().Inactive);

        // These operations go through the old handle while its former event object serves another
        // handle. They must have no effect, which the checks on otherHandle confirm.
        handle.Execute();
        handle.Paused = true;
        handle.Id = 0;
        tesk_Timer.Cancel(handle);
        handle.Cancel();
        Assert.False(handle.Paused);
        Assert.Equal(0, handle.TimeOfNextIteration);

        // Only 0.5 s of the new event's 1 s delay, so a call at this point would mean that the old
        // handle triggered it.
        Host.Step(5, Dt);
        Assert.Equal(0, other);                 // not fired early
        Assert.True(otherHandle.Active);
        Assert.False(otherHandle.Paused);
        Host.Step(10, Dt);
        Assert.Equal(1, other);
    }

    [Fact]
    public void Cancel_all_by_method_name_matches_named_methods_and_anonymous_ones_as_delegate()
    {
        var named = new Counter();
        var anonymous = 0;
        tesk_Timer.In(0.2f, named.Tick);
        tesk_Timer.In(0.2f, named.Other);
        tesk_Timer.In(0.2f, () => anonymous++);
        // The index follows scheduling order. Only the first four characters are compared, since
        // the argument list comes after the name.
        Assert.Equal("Tick", tesk_Timer.EditorGetMethodInfo(0)[..4]);
        Assert.Equal("delegate()", tesk_Timer.EditorGetMethodInfo(2));

        tesk_Timer.CancelAll("Tick");
        Host.Step(10, Dt);
        Assert.Equal(0, named.Ticks);
        Assert.Equal(1, named.Others);
        Assert.Equal(1, anonymous);

        tesk_Timer.In(0.2f, () => anonymous++);
        // Lambdas are addressed together by the word delegate; the one scheduled just above is
        // cancelled, so the count stays at 1.
        tesk_Timer.CancelAll("delegate");
        Host.Step(10, Dt);
        Assert.Equal(1, anonymous);
    }

    /// <summary>
    /// Supplies methods with real names, because lambdas are all reported as delegate. Take has an
    /// empty body, as only its name and arguments are looked at.
    /// </summary>
    sealed class Counter
    {
        public int Ticks;
        public int Others;
        public void Tick() => Ticks++;
        public void Other() => Others++;
        public void Take(object? o) { }
    }

    [Fact]
    public void Editor_queries_describe_events_and_refuse_indexes_out_of_range()
    {
        var c = new Counter();
        // An object array is spelled out as an argument list, a single value is shown alone and
        // null gives empty parentheses.
        tesk_Timer.In(1f, c.Take, new object?[] { 1, "x", 2.5 });
        tesk_Timer.In(1f, c.Take, 7);
        tesk_Timer.In(1f, c.Take, null);
        Assert.Equal("Take(1, x, 2.5)", tesk_Timer.EditorGetMethodInfo(0));
        Assert.Equal("Take(7)", tesk_Timer.EditorGetMethodInfo(1));
        Assert.Equal("Take()", tesk_Timer.EditorGetMethodInfo(2));
        Assert.Equal("Argument out of range.", tesk_Timer.EditorGetMethodInfo(-1));
        Assert.Equal("Argument out of range.", tesk_Timer.EditorGetMethodInfo(3));
        // Out of range, the id query answers 0 where the text query answers with a message.
        Assert.Equal(0, tesk_Timer.EditorGetMethodId(3));
        Assert.Equal(tesk_Timer.EditorGetMethodId(0) + 1, tesk_Timer.EditorGetMethodId(1));
        // One object for each of the three events: none in the pool, all three active.
        Assert.Equal(new tesk_Timer.Stats(3, 0, 3), tesk_Timer.EditorGetStats());
    }

    [Fact]
    public void The_argument_callback_receives_its_arguments_and_repeats_at_its_interval()
    {
        var got = new List<(object? Arg, double At)>();
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(0.5f, a => got.Add((a, Time.Elapsed)), "p", 3, 1f, handle);
        Assert.Equal(0.5, handle.Delay, 6);
        // The total counts the first delay plus one interval per iteration, 0.5 + 3 × 1 = 3.5,
        // although the last call is already due at 2.5.
        Assert.Equal(0.5 + 3 * 1.0, handle.DurationTotal, 6);
        Assert.Equal(1.0, handle.Interval, 6);
        Host.Step(40, Dt);
        Assert.Equal(3, got.Count);
        Assert.All(got, g => Assert.Equal("p", g.Arg));
        // The gap between calls must be the 1 s interval and not the 0.5 s first delay.
        Assert.InRange(got[1].At - got[0].At, 1.0 - 1e-6, 1.0 + Dt + 1e-6);
    }

    [Fact]
    public void A_stopwatch_reports_its_running_time_and_ten_years_of_delay()
    {
        // Lets 0.3 s pass first, so that the start time read below differs from clock zero.
        Host.Step(3, Dt);
        var watch = new tesk_Timer.Handle();
        tesk_Timer.Start(watch);
        Host.Step(20, Dt);
        Assert.InRange(watch.Duration, 2.0 - 1e-6, 2.0 + 1e-6);
        // Ten years of 365 days: 10 × 365 × 86400 seconds.
        Assert.Equal(315360000.0, watch.Delay);
        Assert.Equal(0.3, watch.TimeOfInitiation, 6);
        Assert.Equal("Empty()", watch.MethodInfo);
    }

    [Fact]
    public void A_throwing_callback_is_logged_counted_and_does_not_stall_the_walk()
    {
        var ok = 0;
        var thrown = 0;
        // Scheduled first, so the walk reaches it after the two throwing events; an exception that
        // ended the walk would starve it.
        tesk_Timer.In(0.5f, () => ok++, 0, 0.5f);
        tesk_Timer.In(0.5f, () => { thrown++; throw new InvalidOperationException("boom"); }, 0, 1f);
        tesk_Timer.In(0.2f, () => throw new InvalidOperationException("once"));
        Host.Step(30, Dt);                      // 3 s
        Assert.InRange(ok, 5, 6);
        Assert.InRange(thrown, 2, 3);           // at its interval, not every frame
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("Error: (tesk_Timer.Event)") && l.Contains("boom"));
        Assert.Single(Lines(LogLevel.Error), l => l.Contains("once"));   // a one-shot is spent by its failed call
    }

    [Fact]
    public void A_schedule_without_a_callback_is_refused_and_leaves_the_handle_alone()
    {
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(1f, () => { }, handle);
        var id = handle.Id;
        // The cast fixes which overload of In receives the null.
        tesk_Timer.In(1f, (tesk_Timer.Callback)null!, handle);
        Assert.Contains("Error: (tesk_Timer) Aborted event because function is null.", Lines(LogLevel.Error));
        // The refusal comes before the handle is touched; a valid In with this active handle would
        // have cancelled its event.
        Assert.Equal(id, handle.Id);
        Assert.True(handle.Active);
        Assert.Equal(1, tesk_Timer.EditorGetStats().Active);
    }

    [Fact]
    public void An_event_that_lost_its_callback_reports_it_when_due()
    {
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(0.1f, () => { }, handle);
        var e = tesk_Timer.FindActive(handle.Id)!;
        // Clears the callback on the live event itself, past the null check in In, to reach the
        // check made when the event is due.
        e.Function = null;
        Host.Step(3, Dt);
        Assert.Contains("Error: (tesk_Timer.Event) Aborted event because function is null.", Lines(LogLevel.Error));
        // The event is not left active after the report: one object exists and it is in the pool.
        Assert.Equal(new tesk_Timer.Stats(1, 1, 0), tesk_Timer.EditorGetStats());
    }

    [Fact]
    public void Binding_a_handle_to_an_unknown_id_logs_and_holds_no_event()
    {
        // Assigning an unknown id logs an error instead of throwing and leaves the handle empty,
        // so its readings answer with defaults.
        var handle = new tesk_Timer.Handle { Id = 42 };
        Assert.Contains("Error: (tesk_Timer.Handle) Failed to assign event with Id '42'.", Lines(LogLevel.Error));
        Assert.False(handle.Active);
        Assert.Null(handle.MethodName);
    }

    [Fact]
    public void Destroy_all_drops_every_event_and_leaves_handles_inert()
    {
        var calls = 0;
        var handle = new tesk_Timer.Handle();
        tesk_Timer.In(0.2f, () => calls++, handle);
        tesk_Timer.In(0.2f, () => calls++);
        tesk_Timer.CancelAll();
        tesk_Timer.DestroyAll();
        // DestroyAll empties the pool as well, whereas cancelling alone would leave the events
        // there as inactive.
        Assert.Equal(new tesk_Timer.Stats(0, 0, 0), tesk_Timer.EditorGetStats());
        Host.Step(10, Dt);
        Assert.Equal(0, calls);
        Assert.False(handle.Active);
        Assert.Equal(0, handle.DurationLeft);
        tesk_Timer.In(0.2f, () => calls++);
        Host.Step(10, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Events_scheduled_by_a_callback_wait_for_the_next_pass()
    {
        var inner = 0;
        var outer = 0;
        // The inner event is due at once, yet it must wait for the next frame; otherwise callbacks
        // that reschedule themselves with no delay could keep one pass going forever.
        tesk_Timer.In(0f, () => { outer++; tesk_Timer.In(0f, () => inner++); });
        Host.Step(Dt);
        Assert.Equal(1, outer);
        Assert.Equal(0, inner);
        Host.Step(Dt);
        Assert.Equal(1, inner);
    }

    /// <summary>
    /// The values vary how many older events lie below the destroying one, and so where the walk
    /// stands in the list when the callback replaces it with two new events.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Events_scheduled_right_after_destroy_all_in_a_callback_wait_for_the_next_pass(int othersBefore)
    {
        // The walk goes from the newest event down; the events scheduled first are examined after the destroying one.
        var others = 0;
        for (var i = 0; i < othersBefore; i++) tesk_Timer.In(5f, () => others++);
        var inner = 0;
        tesk_Timer.In(0f, () =>
        {
            tesk_Timer.DestroyAll();
            tesk_Timer.In(0f, () => inner++);
            tesk_Timer.In(0f, () => inner++);
        });
        for (var i = 0; i < 4; i++) tesk_Timer.In(5f, () => others++);
        // A fresh scheduler's first frame examines only the oldest event; the pass over all of them comes next.
        Host.Step(Dt);
        // The destroying event and the four scheduled after it add 5 to othersBefore, and nothing
        // has fired yet.
        Assert.Equal(new tesk_Timer.Stats(othersBefore + 5, 0, othersBefore + 5), tesk_Timer.EditorGetStats());
        Host.Step(Dt);
        Assert.Equal(0, inner);
        // Only the two inner events remain, active but not yet run.
        Assert.Equal(new tesk_Timer.Stats(2, 0, 2), tesk_Timer.EditorGetStats());
        Host.Step(Dt);
        Assert.Equal(2, inner);
        // Ten seconds exceed the 5 s delay, so a destroyed event that survived would be counted.
        Host.Step(100, Dt);
        Assert.Equal(0, others);
    }

    [Fact]
    public void The_scheduler_runs_once_per_frame_on_its_kept_host_object()
    {
        tesk_Timer.In(1f, () => { });
        var host = SceneObject.Find("Timers")!;
        Assert.True(host.IsKept);
        var timer = host.Get<tesk_Timer>()!;
        Assert.True(timer.WasAddedCorrectly);

        var stray = new SceneObject("Stray").Add<tesk_Timer>();
        Assert.False(stray.IsAlive);             // a second scheduler removes itself
        var calls = 0;
        tesk_Timer.In(0f, () => calls++, 0, 0f);
        // The first of the four frames can go to the older 1 s event alone, which leaves about
        // three calls; a second working scheduler would raise the count above that.
        Host.Step(4, Dt);
        Assert.InRange(calls, 2, 3);             // once per frame, not twice
    }

    [Fact]
    public void Handle_readings_follow_the_event()
    {
        var handle = new tesk_Timer.Handle();
        Host.Step(10, Dt);                       // clock 1.0
        tesk_Timer.In(2f, () => { }, 4, 0.5f, handle);
        Assert.Equal(1.0, handle.TimeOfInitiation, 6);
        Assert.Equal(3.0, handle.TimeOfFirstIteration, 6);
        Assert.Equal(2.0, handle.Delay, 6);
        Assert.Equal(2.0 + 4 * 0.5, handle.DurationTotal, 6);
        // Four firings have three intervals between them, so 2 + 3 × 0.5 = 3.5 remain, while
        // DurationTotal above counts four intervals and gives 4.
        Assert.Equal(2.0 + 3 * 0.5, handle.DurationLeft, 6);
        Assert.Equal(1.0 + 3.5, handle.TimeOfLastIteration, 6);
        Host.Step(5, Dt);
        // Half a second of the 2 s delay has passed.
        Assert.Equal(1.5, handle.TimeUntilNextIteration, 5);
        handle.Cancel();
        Assert.Equal(0, handle.TimeUntilNextIteration);
        Assert.Equal(0, handle.Duration);
    }
}
