/*
 * Checks when routines started with StartRoutine run, wait and end. A test drives the frames
 * itself through Host.Step, so frame numbers are exact: routines append a tag and Time.Frame to
 * _log, and the test compares the whole list. The counter stands at 0 before the first step, and a
 * routine's first part runs inside StartRoutine, which is why logs begin with entries such as a0.
 * RoutineHost can start a routine from within a frame, Condition counts the polls of a custom
 * wait, and Frames is the shared routine body.
 */
using System.Collections;

namespace Orrin.Tests.Core;

[Collection("Engine")]
public sealed class RoutineTests : EngineTestBase
{
    sealed class RoutineHost : Behaviour
    {
        public Func<IEnumerator>? StartInFrame;
        public RoutineHandle? StartedInFrame;

        protected override void OnFrame()
        {
            if (StartInFrame is null) return;
            StartedInFrame = StartRoutine(StartInFrame());
            // Cleared after use, so the routine starts in one frame only and not again in each
            // later one.
            StartInFrame = null;
        }
    }

    sealed class Condition : IYieldCondition
    {
        public int Polls;
        public bool Done;
        public bool Throws;
        public bool IsDone
        {
            get
            {
                // Counted before the throw, so a poll that fails is counted too.
                Polls++;
                if (Throws) throw new InvalidOperationException("broken condition");
                return Done;
            }
        }
    }

    readonly List<string> _log = new();

    RoutineHost NewHost(string name = "H")
    {
        var o = new SceneObject(name);
        return o.Add<RoutineHost>();
    }

    /// <summary>
    /// Logs once a frame for count frames, then an end entry one frame later. Frames("a", 2)
    /// started in frame 0 gives a0, a1, aend2.
    /// </summary>
    IEnumerator Frames(string tag, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add($"{tag}{Time.Frame}");
            yield return null;
        }
        _log.Add($"{tag}end{Time.Frame}");
    }

    [Fact]
    public void A_null_yield_resumes_in_the_next_frame_whether_started_between_frames_or_in_a_frame_step()
    {
        var h = NewHost();
        h.StartRoutine(Frames("a", 2));       // before frame 1: its first part runs at once
        h.StartInFrame = () => Frames("b", 2); // in frame 1's frame step, before the routines step
        Host.Step(4);
        // In frame 1 the host's OnFrame logs b1 before the routines step resumes a. The new
        // routine is not resumed in that same step, so b2 comes a frame later.
        Assert.Equal(["a0", "b1", "a1", "aend2", "b2", "bend3"], _log);
    }

    [Fact]
    public void Wait_seconds_follows_scaled_time_and_real_seconds_the_real_clock()
    {
        var h = NewHost();
        IEnumerator Scaled() { yield return Wait.Seconds(0.25f); _log.Add($"scaled{Time.Frame}"); }
        IEnumerator Real() { yield return Wait.RealSeconds(0.25f); _log.Add($"real{Time.Frame}"); }
        Time.Scale = 0.5f;
        h.StartRoutine(Scaled());
        h.StartRoutine(Real());
        Host.Step(6, 0.125);                   // scaled time 0.0625 a frame, real 0.125
        // Both wait 0.25 seconds: real time needs 0.25 / 0.125 = 2 frames, scaled time 0.25 /
        // 0.0625 = 4.
        Assert.Equal(["real2", "scaled4"], _log);

        _log.Clear();
        Time.Scale = 0f;
        h.StartRoutine(Scaled());
        h.StartRoutine(Real());
        // Six frames have already passed, so the real wait ends in frame 6 + 2 = 8.
        Host.Step(10, 0.125);
        Assert.Equal(["real8"], _log);         // scaled time stands still
    }

    [Fact]
    public void Real_seconds_count_the_time_away_while_paused()
    {
        var h = NewHost();
        IEnumerator Real() { yield return Wait.RealSeconds(30f); _log.Add($"real{Time.Frame}"); }
        h.StartRoutine(Real());
        Host.Step();
        Host.Pause();
        // The 31 seconds pass without a frame. They exceed the 30 second wait, so the first frame
        // after resuming, frame 2, ends it.
        Host.AdvanceRealTime(31);
        Host.Resume();
        Host.Step();
        Assert.Equal(["real2"], _log);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var h = NewHost();
        IEnumerator Inner()
        {
            _log.Add($"in{Time.Frame}");
            yield return null;
            _log.Add($"in{Time.Frame}");
            yield return Frames("deep", 1);
        }
        IEnumerator Outer()
        {
            _log.Add($"out{Time.Frame}");
            yield return Inner();
            _log.Add($"out{Time.Frame}");
            yield return null;
            _log.Add($"out{Time.Frame}");
        }
        var handle = h.StartRoutine(Outer());
        Host.Step(4);
        // Starting and finishing a nested routine costs no frame of its own: in0 follows out0 in
        // frame 0, and out2 follows deepend2 in frame 2. Only the null yields move on to the next
        // frame.
        Assert.Equal(["out0", "in0", "in1", "deep1", "deepend2", "out2", "out3"], _log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_condition_is_polled_once_a_frame_until_done()
    {
        var h = NewHost();
        var c = new Condition();
        IEnumerator R() { yield return c; _log.Add($"done{Time.Frame}"); }
        h.StartRoutine(R());
        Host.Step(3);
        // Three polls for three frames: StartRoutine itself does not poll the condition.
        Assert.Equal(3, c.Polls);
        c.Done = true;
        Host.Step(2);
        // The fourth poll, in frame 4, sees Done and resumes the routine; frame 5 polls no more.
        Assert.Equal(4, c.Polls);
        Assert.Equal(["done4"], _log);
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged_with_the_host()
    {
        var h = NewHost("Thrower");
        // The yield comes first so that the throw happens during a frame step and not inside the
        // StartRoutine call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var broken = new Condition { Throws = true };
        IEnumerator BadCondition() { yield return broken; _log.Add("never"); }
        var bad = h.StartRoutine(Bad());
        var badCondition = h.StartRoutine(BadCondition());
        var good = h.StartRoutine(Frames("g", 3));
        Host.Step(4);
        Assert.Equal(["g0", "g1", "g2", "gend3"], _log);
        Assert.False(bad.IsRunning);
        Assert.False(badCondition.IsRunning);
        // One poll in four frames shows that the throwing condition ended its routine instead of
        // being tried again.
        Assert.Equal(1, broken.Polls);
        Assert.Equal(2, Errors.Count(e => e.Contains("Thrower", StringComparison.Ordinal)));
        Assert.Contains(Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.True(h.IsRunning);
    }

    [Theory]
    // What happens to the host between frames 1 and 2, and whether the routine still runs afterwards.
    [InlineData("destroy object", false)]
    [InlineData("destroy component", false)]
    [InlineData("deactivate", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("deactivate and reactivate", false)]
    [InlineData("disable", true)]
    [InlineData("disable and deactivate and reactivate", false)]
    public void A_routine_ends_with_its_host_destroyed_or_deactivated_but_not_disabled(string what, bool goesOn)
    {
        var parent = new SceneObject("P");
        var h = NewHost();
        h.Transform.SetParent(parent.Transform);
        // A second host that nothing happens to; its entries show that the other routines keep
        // running.
        var other = NewHost("O");
        var handle = h.StartRoutine(Frames("h", 100));
        other.StartRoutine(Frames("o", 100));
        Host.Step();
        switch (what)
        {
            case "destroy object": EngineObject.Destroy(h.SceneObject); break;
            case "destroy component": EngineObject.Destroy(h); break;
            case "deactivate": h.SceneObject.SetActive(false); break;
            // The host's own active flag is untouched here; it becomes inactive only through its
            // parent.
            case "deactivate parent": parent.SetActive(false); break;
            case "deactivate and reactivate": h.SceneObject.SetActive(false); h.SceneObject.SetActive(true); break;
            case "disable": h.Enabled = false; break;
            case "disable and deactivate and reactivate":
                h.Enabled = false; h.SceneObject.SetActive(false); h.SceneObject.SetActive(true); break;
        }
        _log.Clear();
        Host.Step(2);
        // Frames 0 and 1 ran before the log was cleared, so the two steps here are frames 2 and 3.
        // Reactivating the host does not bring its routine back.
        Assert.Equal(goesOn ? ["h2", "o2", "h3", "o3"] : ["o2", "o3"], _log);
        Assert.Equal(goesOn, handle.IsRunning);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Stop_and_stop_all_end_routines_and_an_inactive_host_starts_none()
    {
        var h = NewHost();
        var a = h.StartRoutine(Frames("a", 10));
        h.StartRoutine(Frames("b", 10));
        Host.Step();
        h.StopRoutine(a);
        Host.Step();
        h.StopAllRoutines();
        Host.Step();
        // Routine a is stopped after frame 1 and b after frame 2, so neither ever reaches its end
        // entry.
        Assert.Equal(["a0", "b0", "a1", "b1", "b2"], _log);

        _log.Clear();
        h.SceneObject.SetActive(false);
        // Refused with one warning and a handle that is not running. The first part does not run
        // either, and activating the host later does not start it.
        var none = h.StartRoutine(Frames("x", 3));
        h.SceneObject.SetActive(true);
        Host.Step(2);
        Assert.Empty(_log);
        Assert.False(none.IsRunning);
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_routine_started_on_a_destroyed_host_throws()
    {
        var h = NewHost();
        EngineObject.Destroy(h.SceneObject);
        Host.Step();
        Assert.Throws<DestroyedObjectException>(() => h.StartRoutine(Frames("x", 1)));
    }
}
