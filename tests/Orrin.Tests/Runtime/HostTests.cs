using Orrin.Rendering;

namespace Orrin.Tests.Runtime;

/// <summary>
/// The headless host as the app runs it (<see cref="IHost.Run"/>): a frame count, the paced run until
/// quit on a clock the test drives, and the calls a host makes into the engine.
/// </summary>
[Collection("Engine")]
public sealed class HostTests : EngineTestBase
{
    /// <summary>Counts its frames, runs a test action in each, quits at a given frame.</summary>
    sealed class Probe : Behaviour
    {
        public readonly List<float> UnscaledDeltas = new();
        public readonly List<string> Events = new();
        public Action<int>? EachFrame;
        public int QuitAt;

        protected override void OnFrame()
        {
            UnscaledDeltas.Add(Time.UnscaledDelta);
            EachFrame?.Invoke(Time.Frame);
            if (Time.Frame == QuitAt) Application.Quit();
        }

        protected override void OnAppPause(bool paused) => Events.Add($"Pause({paused})@{Time.Frame}");
        protected override void OnAppFocus(bool focused) => Events.Add($"Focus({focused})@{Time.Frame}");
        protected override void OnAppQuit() => Events.Add($"Quit@{Time.Frame}");
    }

    public static TheoryData<int, int, int> FrameCounts => new()
    {
        // frames asked for, the frame at which the app quits itself (0: never), frames run
        { 3, 0, 3 },
        { 1, 0, 1 },
        { 10, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(FrameCounts))]
    public void A_frame_count_runs_that_many_frames_records_the_screenshot_with_the_last_and_quits(int frames, int quitAt, int expected)
    {
        var probe = new SceneObject("P").Add<Probe>();
        probe.QuitAt = quitAt;
        var shotsSeen = new List<int>();
        probe.EachFrame = _ => shotsSeen.Add(Host.RenderLog.Screenshots.Count);

        var code = ((IHost)Host).Run(frames, "last.png");

        Assert.Equal(0, code);
        Assert.True(Host.IsStopped);
        Assert.Equal(expected, Host.RenderLog.FramesRendered);
        Assert.Equal($"Quit@{expected}", Assert.Single(probe.Events));
        // Recorded in the last frame, after its steps: no frame before it saw it.
        Assert.All(shotsSeen, n => Assert.Equal(0, n));
        string[] shots = frames == expected ? ["last.png"] : [];
        Assert.Equal(shots, Host.RenderLog.Screenshots);
    }

    /// <summary>A clock that only moves when the run sleeps or a frame does work.</summary>
    sealed class FakeClock
    {
        public double Now = 100;
        public readonly List<double> Sleeps = new();
        public Action? OnSleep;

        public void Sleep(double seconds)
        {
            Sleeps.Add(seconds);
            Now += seconds;
            OnSleep?.Invoke();
        }
    }

    [Fact]
    public void The_paced_run_hands_each_frame_the_real_time_since_the_last_and_sleeps_out_the_rest()
    {
        const double frame = 1.0 / 30;
        var clock = new FakeClock();
        var probe = new SceneObject("P").Add<Probe>();
        probe.QuitAt = 4;
        // The second frame's work takes longer than a frame: no sleep after it, and the next frame sees its time.
        var work = new[] { 0.01, 0.05, 0.01, 0.01 };
        probe.EachFrame = f => clock.Now += work[f - 1];

        Host.RunPaced(() => clock.Now, clock.Sleep);

        Assert.True(Host.IsStopped);
        Assert.Equal(new[] { frame, frame, 0.05, frame }, probe.UnscaledDeltas.Select(d => (double)d), new Tolerance(1e-5));
        Assert.Equal(new[] { frame - 0.01, frame - 0.01 }, clock.Sleeps, new Tolerance(1e-9));
        Assert.Equal(["Quit@4"], probe.Events);
    }

    [Fact]
    public void Time_that_passes_while_paused_reaches_the_first_frame_after_resume()
    {
        const double frame = 1.0 / 30;
        var clock = new FakeClock();
        var probe = new SceneObject("P").Add<Probe>();
        probe.QuitAt = 3;
        probe.EachFrame = f => { if (f == 2) Host.Pause(); };
        var pausedSleeps = 0;
        clock.OnSleep = () =>
        {
            if (probe.Events.Contains("Pause(True)@2") && ++pausedSleeps == 4) Host.Resume();
        };

        Host.RunPaced(() => clock.Now, clock.Sleep);

        // Frame 2 slept once before the paused rounds; three paused rounds of a frame each passed without frames.
        Assert.Equal(new[] { frame, frame, 4 * frame }, probe.UnscaledDeltas.Select(d => (double)d), new Tolerance(1e-5));
        Assert.Equal(["Pause(True)@2", "Pause(False)@3", "Quit@3"], probe.Events);
    }

    [Fact]
    public void Without_a_frame_count_the_run_goes_on_at_the_real_pace_until_the_app_quits()
    {
        var probe = new SceneObject("P").Add<Probe>();
        probe.QuitAt = 3;

        var code = ((IHost)Host).Run();

        Assert.Equal(0, code);
        Assert.True(Host.IsStopped);
        Assert.Equal(3, probe.UnscaledDeltas.Count);
        Assert.All(probe.UnscaledDeltas, d => Assert.True(d > 0));
        Assert.Equal(["Quit@3"], probe.Events);
    }

    [Fact]
    public void A_reported_screen_size_raises_resized_once_and_a_dpi_that_is_not_positive_is_ignored()
    {
        var resized = 0;
        Screen.Resized += () => resized++;
        Engine.ReportScreenSize(800, 600);
        Engine.ReportScreenSize(800, 600);
        Engine.ReportScreenSize(0, 600);
        Assert.Equal((800, 600, 1), (Screen.Width, Screen.Height, resized));

        Engine.ReportDpi(144f);
        foreach (var bad in new[] { 0f, -96f, float.NaN, float.PositiveInfinity }) Engine.ReportDpi(bad);
        Assert.Equal(144f, Screen.Dpi);
    }

    [Fact]
    public void A_requested_window_size_is_taken_once()
    {
        Assert.False(Engine.TakeRequestedWindowSize(out _, out _));
        Screen.SetSize(300, 400);
        Screen.SetSize(320, 480);
        Assert.True(Engine.TakeRequestedWindowSize(out var w, out var h));
        Assert.Equal((320, 480), (w, h));
        Assert.False(Engine.TakeRequestedWindowSize(out _, out _));
    }

    [Fact]
    public void Focus_now_reaches_the_behaviours_at_once_without_a_frame()
    {
        var probe = new SceneObject("P").Add<Probe>();
        Host.Step();
        Engine.FocusNow(false);
        Assert.Equal(["Focus(False)@1"], probe.Events);
        Assert.Equal(1, Host.RenderLog.FramesRendered);
    }

    [Fact]
    public void The_pixel_data_a_backend_uploads_are_the_stored_pixels_bottom_row_first()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 0, new Color32(10, 20, 30, 40));
        t.SetPixel(0, 1, new Color32(50, 60, 70, 80));
        var data = t.PixelData;
        Assert.Equal(4, data.Length);
        Assert.Equal(new Color32(10, 20, 30, 40), data[1]);
        Assert.Equal(new Color32(50, 60, 70, 80), data[2]);
        Assert.Equal(t.GetPixels(), data.ToArray());
    }

    /// <summary>Compares numbers within a bound.</summary>
    sealed class Tolerance(double bound) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= bound;
        public int GetHashCode(double d) => 0;
    }
}
