/*
 * Drives a headless host one step at a time with chosen frame times and checks the order of
 * callbacks, the clocks and the fixed-step count that result. The tests add recording behaviours
 * to a scene, advance Host from the base class, then compare the logs and the static Time values
 * with exact expectations. A behaviour gets its start callback in the first step after it is
 * added, so several tests step once and clear the logs before the part they measure. Engine, Time
 * and Screen hold static state, so the class joins the "Engine" collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using System.Collections;
using Orrin.Rendering;

namespace Orrin.Tests.Runtime;

/// <summary>The frame's order, time, fixed steps, and the pause, focus and quit callbacks.</summary>
[Collection("Engine")]
public sealed class FrameLoopTests : EngineTestBase
{
    /// <summary>Records the frame's steps with the time each one sees.</summary>
    sealed class TimeProbe : Behaviour
    {
        public readonly List<string> Log = new();
        public readonly List<int> FixedPerFrame = new();
        public readonly List<(float Delta, float Unscaled)> FixedTimes = new();
        /// <summary>
        /// Fixed steps since the last OnFrame. A frame runs its fixed steps before OnFrame, so
        /// reading and zeroing the count there gives one FixedPerFrame entry per frame, 0 included.
        /// </summary>
        int _fixed;

        protected override void OnStart() => Log.Add($"Start@{Time.Frame}");
        protected override void OnFixedStep()
        {
            _fixed++;
            // Read inside the step because Delta differs here from what OnFrame sees: in a 0.05
            // frame at scale 1 it is 0.02 here and 0.05 there.
            FixedTimes.Add((Time.Delta, Time.UnscaledDelta));
            Log.Add("Fixed");
        }
        protected override void OnFrame()
        {
            FixedPerFrame.Add(_fixed);
            _fixed = 0;
            Log.Add("Frame");
        }
        protected override void OnLateFrame() => Log.Add("Late");
        protected override void OnOverlay() => Log.Add("Overlay");
        protected override void OnAppPause(bool p) => Log.Add($"Pause({p})@{Time.Frame}");
        protected override void OnAppFocus(bool f) => Log.Add($"Focus({f})@{Time.Frame}");
        protected override void OnAppQuit() => Log.Add("Quit");
        protected override void OnDisable() => Log.Add("Disable");
        protected override void OnDestroy() => Log.Add("Destroy");
    }

    [Fact]
    public void One_frame_runs_every_step_in_order()
    {
        var probe = new SceneObject("P").Add<TimeProbe>();
        var doomed = new SceneObject("D").Add<TimeProbe>();
        var log = probe.Log;
        Host.Step(); // started; from here only the probe's own log matters
        log.Clear();
        doomed.Log.Clear();
        probe.StartRoutine(Routine());
        IEnumerator Routine()
        {
            // The yield comes first, so starting the routine logs nothing; the entry appears when
            // the measured frame resumes it, after FrameHook and before Late.
            while (true) { yield return null; log.Add("Routine"); }
        }
        Engine.FixedStepped += OnFixed;
        Engine.AfterFrameStep += OnAfterFrame;
        Engine.AfterLateStep += OnAfterLate;
        void OnFixed() => log.Add("FixedHook");
        void OnAfterFrame() => log.Add("FrameHook");
        void OnAfterLate() => log.Add("LateHook");
        try
        {
            Host.Focus(false);
            MainThread.Post(() => log.Add("Posted"));
            EngineObject.Destroy(doomed.SceneObject);
            // Cleared after Destroy, so the two entries checked at the end can only have been
            // written during the step that follows.
            doomed.Log.Clear();
            Host.Step(0.04);
        }
        finally
        {
            // These events are static and would go on calling into this test's log from later
            // tests, so they are detached even when the step throws.
            Engine.FixedStepped -= OnFixed;
            Engine.AfterFrameStep -= OnAfterFrame;
            Engine.AfterLateStep -= OnAfterLate;
        }
        Assert.Equal(["Focus(False)@2", "Posted", "Fixed", "FixedHook", "Fixed", "FixedHook", "Frame", "FrameHook", "Routine",
            "Late", "LateHook", "Overlay"], log);
        // The destroyed one got nothing more from the moment of Destroy, only its end-of-frame callbacks.
        Assert.Equal(["Disable", "Destroy"], doomed.Log);
    }

    /// <summary>
    /// Each frame adds dt times scale to what the last one left over and takes out whole steps of
    /// 0.02. For 1/30: 0.0333 gives 1 and leaves 0.0133, 0.0467 gives 2 and leaves 0.0067, 0.04
    /// gives 2 and leaves nothing, and the pattern repeats.
    /// </summary>
    [Theory]
    // dt, scale, fixed steps in each frame
    [InlineData(1.0 / 30, 1f, new[] { 1, 2, 2, 1, 2, 2 })]
    [InlineData(0.01, 1f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.05, 1f, new[] { 2, 3, 2, 3 })]
    [InlineData(0.02, 2f, new[] { 2, 2, 2 })]
    [InlineData(0.02, 0.5f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.02, 0f, new[] { 0, 0, 0 })]
    // Clamped to MaxDelta 0.333: 16.65 steps' worth, at most 17 a frame.
    [InlineData(1.0, 1f, new[] { 16, 17 })]
    public void Fixed_steps_follow_accumulated_scaled_time(double dt, float scale, int[] expected)
    {
        var probe = new SceneObject("P").Add<TimeProbe>();
        Time.Scale = scale;
        Host.Step(expected.Length, dt);
        Assert.Equal(expected, probe.FixedPerFrame);
        // Inside a fixed step Delta is the fixed step, UnscaledDelta the frame's.
        Assert.All(probe.FixedTimes, t => Assert.Equal((0.02f, (float)dt), t));
        // FixedElapsed counts only steps that ran, not the remainder: ten steps of 0.02 make 0.2.
        Assert.Equal(expected.Sum() * (double)Time.FixedDelta, Time.FixedElapsed, 6);
    }

    /// <summary>
    /// The row with 2.0 and scale 3 pins the order: clamping first gives 0.333 * 3 = 0.999, while
    /// scaling first would give 6 clamped to 0.333. Delta may therefore exceed MaxDelta when the
    /// scale is above 1.
    /// </summary>
    [Theory]
    // dt, scale, expected Delta
    [InlineData(0.1, 1f, 0.1f)]
    [InlineData(0.1, 0.5f, 0.05f)]
    [InlineData(0.1, 0f, 0f)]
    [InlineData(2.0, 1f, 0.333f)]
    [InlineData(2.0, 3f, 0.999f)]
    public void Scaled_time_is_clamped_then_scaled_and_unscaled_time_is_not(double dt, float scale, float delta)
    {
        Time.Scale = scale;
        Host.Step(3, dt);
        Assert.Equal(3, Time.Frame);
        Assert.Equal(delta, Time.Delta, 5);
        Assert.Equal(3 * (double)delta, Time.Elapsed, 5);
        Assert.Equal((float)dt, Time.UnscaledDelta, 5);
        Assert.Equal(3 * dt, Time.UnscaledElapsed, 9);
        Assert.Equal(3 * dt, Time.RealElapsed, 9);
    }

    [Fact]
    public void Frame_numbers_start_at_one()
    {
        // Adding the behaviour does not start it. The frame number goes up before the start pass,
        // so OnStart already sees 1.
        var probe = new SceneObject("P").Add<TimeProbe>();
        Assert.Equal(0, Time.Frame);
        Host.Step();
        Assert.Equal("Start@1", probe.Log[0]);
        Assert.Equal(1, Time.Frame);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_negative_time_scale_is_refused(float bad)
    {
        // A value other than 1, so that keeping the previous scale can be told from a fall back to
        // normal speed. Zero is accepted further down, as it stops scaled time without being
        // negative.
        Time.Scale = 0.25f;
        Time.Scale = bad;
        Assert.Equal(0.25f, Time.Scale);
        Assert.Single(Warnings);
        Time.Scale = 0f;
        Assert.Equal(0f, Time.Scale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void A_fixed_step_or_max_delta_that_is_not_positive_is_refused(float bad)
    {
        // A step of zero length could never use up the time a frame adds, so both setters keep
        // their old value, for NaN as well.
        Time.FixedDelta = bad;
        Time.MaxDelta = bad;
        Assert.Equal(0.02f, Time.FixedDelta);
        Assert.Equal(0.333f, Time.MaxDelta);
        Host.Step(); // the loop still advances
        Assert.Equal(1, Time.Frame);
    }

    [Fact]
    public void Pause_runs_no_frames_and_the_time_away_reaches_unscaled_time_on_resume()
    {
        var probe = new SceneObject("P").Add<TimeProbe>();
        Host.Step(2, 0.1);
        probe.Log.Clear();

        // Unlike focus, pause is delivered at once, without a step: the entry carries the number
        // of the frame already finished.
        Host.Pause();
        Assert.Equal(["Pause(True)@2"], probe.Log);
        // Steps while paused run no frame and add no time either: RealElapsed below is 0.2 + 60,
        // without the five times 0.1.
        Host.Step(5, 0.1);
        Host.AdvanceRealTime(60);
        Assert.Equal(2, Time.Frame);
        Assert.Equal(60.2, Time.RealElapsed, 9);
        Assert.Equal(0.2, Time.UnscaledElapsed, 9);
        Assert.Equal(0.2, Time.ActiveElapsed, 9);

        // Resume only takes effect in the next frame, whose unscaled delta is the 60 seconds away
        // plus its own 0.1.
        Host.Resume();
        Host.Step(0.1);
        Assert.Equal("Pause(False)@3", probe.Log[1]);
        Assert.Equal(3, Time.Frame);
        Assert.Equal(60.1f, Time.UnscaledDelta, 4);
        Assert.Equal(60.3, Time.UnscaledElapsed, 9);
        Assert.Equal(60.3, Time.RealElapsed, 9);
        // The clock of running frames leaves out the time away.
        Assert.Equal(0.3, Time.ActiveElapsed, 9);
        Assert.Equal(0.333f, Time.Delta, 5);     // scaled time is clamped
        Assert.Equal(0.2 + 0.333, Time.Elapsed, 5);
        // The two earlier frames of 0.1 used up exactly five steps each, so 0.333 / 0.02 = 16.65
        // starts from no remainder and gives 16.
        Assert.Equal(16, probe.FixedPerFrame[^1]);
    }

    [Fact]
    public void Application_events_come_before_the_start_pass_and_reach_behaviours_that_are_not_running()
    {
        var a = new SceneObject("A").Add<TimeProbe>();
        var off = new SceneObject("Off").Add<TimeProbe>();
        off.Enabled = false;
        var fresh = new SceneObject("Fresh");
        Host.Step();
        // Added after frame 1, so it has not started when focus changes, and its log is left
        // uncleared to show both events ahead of Start. The two opposite changes are both
        // delivered, in order, rather than cancelling out.
        var late = fresh.Add<TimeProbe>();
        off.Log.Clear();
        Host.Focus(false);
        Host.Focus(true);
        Host.Step();
        Assert.Equal(["Focus(False)@2", "Focus(True)@2", "Start@2", "Fixed"], late.Log.Take(4));
        Assert.Equal(["Focus(False)@2", "Focus(True)@2"], off.Log);
        Assert.Contains("Focus(True)@2", a.Log);
    }

    [Fact]
    public void Quit_ends_the_frame_then_sends_quit_destroys_everything_and_stops_the_host()
    {
        var a = new SceneObject("A");
        var child = new SceneObject("Child");
        child.Transform.SetParent(a.Transform);
        a.Add<Rec>();
        child.Add<Rec>();
        var kept = new SceneObject("Kept");
        kept.KeepAcrossLoads();
        kept.Add<Rec>();
        var off = new SceneObject("Off");
        // Inactive from the beginning, so it appears nowhere in the expected log, not even for
        // quit or destruction, although the object itself is destroyed with the rest.
        off.SetActive(false);
        off.Add<Rec>();
        new SceneObject("Q").Add<Rec>();
        Host.Step();
        Rec.Log.Clear();
        // Runs Quit when Q logs its frame step, which is the last frame step of the four, so the
        // late steps that follow show that the request does not cut the frame short.
        Rec.At("Q.Frame", Application.Quit);
        Host.Step();
        // The frame runs to its end (A's late step after the quit request), then quit, then destruction.
        Assert.Equal(
            "A.Fixed Child.Fixed Kept.Fixed Q.Fixed A.Fixed Child.Fixed Kept.Fixed Q.Fixed A.Frame Child.Frame Kept.Frame Q.Frame"
            + " A.Late Child.Late Kept.Late Q.Late A.Quit Child.Quit Kept.Quit Q.Quit"
            + " Child.Disable Child.Destroy A.Disable A.Destroy Kept.Disable Kept.Destroy Q.Disable Q.Destroy",
            string.Join(" ", Rec.Log));
        Assert.True(Host.IsStopped);
        Assert.False(Application.IsRunning);
        // The references themselves are still set; comparing a destroyed object with null yields
        // true. Kept is included because KeepAcrossLoads does not spare it from quitting.
        Assert.True(a == null && child == null && kept == null);
        Assert.False(off.Exists());
        Assert.Throws<DestroyedObjectException>(() => off.Transform);
        var frame = Time.Frame;
        Host.Step(3);
        Assert.Equal(frame, Time.Frame);
        // The condition is never met, so a running host would use up its ten frames; a stopped one
        // returns false and leaves the frame number alone.
        Assert.False(Host.RunUntil(() => false, 10));
        Assert.Equal(frame, Time.Frame);
    }

    [Fact]
    public void Pending_time_away_does_not_leak_into_the_next_host()
    {
        // No step follows on this host, so the 100 seconds are still waiting when it is disposed.
        // The next host's first frame must see only its own 0.1.
        Host.AdvanceRealTime(100);
        Host.Dispose();
        using var next = new HeadlessHost();
        next.Step(0.1);
        Assert.Equal(0.1f, Time.UnscaledDelta, 5);
        Assert.Equal(0.1, Time.RealElapsed, 9);
    }

    [Fact]
    public void Screen_size_and_global_shader_values()
    {
        var resized = 0;
        Screen.Resized += () => resized++;
        Host.SetScreenSize(800, 600);
        // The same size again is no change and raises nothing, so the count stays at 1.
        Host.SetScreenSize(800, 600);
        Assert.Equal((800, 600, 1), (Screen.Width, Screen.Height, resized));
        var id = Shader.IdOf("_RealTime");
        Assert.Equal(id, Shader.IdOf("_RealTime"));
        Assert.NotEqual(id, Shader.IdOf("_Other"));
        // Written by id and read by name, which works because a name maps to the same id on each
        // lookup.
        ShaderGlobals.SetVector(id, new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), ShaderGlobals.GetVector("_RealTime"));
    }
}
