/*
 * Tests the start-up progress window through the events that drive it. Report sends a phase
 * number, a value, a share and a pre-ready flag; the window turns them into a target, and the
 * host's frames move the shown progress towards it. The constructor initialises the event manager
 * before the window is added and runs one frame so that the window has started. Later tests cover
 * the tips timer, handler removal, the static text helpers, the resolution cap and the intro
 * video.
 */
namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class GameStartProgressTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly GameStartProgress _window;
    readonly LogCatcher _log = new();

    public GameStartProgressTests()
    {
        EventManager.instance.Init();
        _window = new SceneObject("GameStartContent").Add<GameStartProgress>();
        _host.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        // The event manager is a singleton that outlives the test, so it is initialised again
        // before the host goes.
        EventManager.instance.Init();
        _host.Dispose();
    }

    /// <summary>
    /// The handler reads its arguments by position, so the order type, value, share, preReady and
    /// the boxed types int, float, float, bool matter.
    /// </summary>
    void Report(int type, float value, float share, bool preReady) =>
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, [type, value, share, preReady]);

    [Fact]
    public void Phases_add_up_their_first_shares()
    {
        Report(1, 0.5f, 0.1f, false);
        Assert.Equal(0.05f, _window.TargetProgress, 5);
        // Phase 2 adds the full share of phase 1 to its own part: 0.1 + 0.5 * 0.4 = 0.3.
        Report(2, 0.5f, 0.4f, false);
        Assert.Equal(0.3f, _window.TargetProgress, 5);
        // A later report of phase 1 with another share keeps the first share in the sums.
        Report(1, 1f, 0.3f, false);
        // The first share of phase 1 still counts, so the sum is 0.1 + 1 * 0.4 = 0.5; with the
        // later share it would be 0.7.
        Report(2, 1f, 0.4f, false);
        Assert.Equal(0.5f, _window.TargetProgress, 5);
        // Phase 5 sets the target directly from its value, without shares, and 1.7 is cut to 1.
        Report(5, 1.7f, 0f, false);
        Assert.Equal(1f, _window.TargetProgress);
    }

    [Fact]
    public void A_phase_without_the_share_of_a_lower_one_counts_it_as_nothing()
    {
        Report(3, 0.5f, 0.2f, false);
        Assert.Equal(0.1f, _window.TargetProgress, 5);
        // One warning comes for phase 1 and one for phase 2, as neither has reported a share; the
        // target is then only 0.5 * 0.2.
        Assert.Equal(2, _log.Warnings.Count(w => w.Contains("没有进度份额", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pre_ready_report_of_a_direct_phase_restarts_the_bar_and_it_creeps()
    {
        Report(6, 0.8f, 0f, false);
        // At 0.03 per frame the bar needs fewer than 40 frames to settle on 0.8.
        _host.Step(40);
        Assert.Equal(0.8f, _window.CurProgress);
        Report(7, 0.2f, 0f, true);
        Assert.Equal((0f, 0.2f, 0f), (_window.TargetProgress, _window.PreReadyProgress, _window.CurProgress));
        _host.Step(10);
        // Towards a pre-ready value the bar creeps by 0.0003 per frame, a hundredth of the normal
        // step, so ten frames give 0.003.
        Assert.Equal(0.003f, _window.CurProgress, 5);
    }

    [Fact]
    public void The_bar_jumps_to_a_near_target_and_moves_by_three_hundredths_otherwise()
    {
        Report(4, 0.5f, 0f, false);
        _host.Step();
        Assert.Equal(0.03f, _window.CurProgress, 5);
        // Sixteen frames in all give 16 * 0.03 = 0.48. The rest, 0.02, is less than a step, so the
        // next frame lands exactly on 0.5.
        _host.Step(15);
        Assert.Equal(0.48f, _window.CurProgress, 4);
        _host.Step();
        Assert.Equal(0.5f, _window.CurProgress);
    }

    /// <summary>
    /// Widened to double, 0.02f lies just below 0.02 and 0.98f just above 0.98, so both fall
    /// outside the strict range.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.02f, false)]
    [InlineData(0.021f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.98f, false)]
    [InlineData(0.979f, true)]
    [InlineData(1f, false)]
    public void The_thumb_shows_strictly_inside_the_ends_in_double_precision(float value, bool shown)
    {
        Assert.Equal(shown, GameStartProgress.ThumbShown(value));
    }

    [Fact]
    public void Showing_the_tips_twice_keeps_one_rotation_and_removal_stops_it()
    {
        EventManager.instance.SendEvent(GameEventType.GAME_START_SET_TIPS_SHOW, null, [1]);
        // The flag may come as a number or as text. The second request must replace the running
        // timer, not add another.
        EventManager.instance.SendEvent(GameEventType.GAME_START_SET_TIPS_SHOW, null, ["1"]);
        Assert.True(_window.TipsRotating);
        _host.Step();
        // The cancelled first timer is gone after the walk; one rotation is left.
        Assert.Equal(1, tesk_Timer.EditorGetStats().Active);
        _window.Remove(null);
        Assert.False(_window.TipsRotating);
    }

    [Fact]
    public void Disabling_stops_the_frame_step_and_Dispose_drops_the_handlers()
    {
        EventManager.instance.SendEvent(GameEventType.DISABLE_GAME_START_PROGRESS);
        Assert.False(_window.Enabled);
        // A disabled window still takes reports, so the target becomes 0.5 while the shown
        // progress stays at 0. Only Dispose detaches the handlers, and the later 0.9 is ignored.
        Report(4, 0.5f, 0f, false);
        _host.Step(3);
        Assert.Equal(0f, _window.CurProgress);
        _window.Dispose();
        Report(4, 0.9f, 0f, false);
        Assert.Equal(0.5f, _window.TargetProgress);
    }

    /// <summary>
    /// Empty pieces are dropped, but a separator at the end leaves its line break: "a||b|" ends in
    /// a newline, "a|b|c" does not.
    /// </summary>
    [Theory]
    [InlineData("a|b|c", "a\nb\nc")]
    [InlineData("a||b|", "a\nb\n")]
    [InlineData("", "")]
    [InlineData("|", "")]
    public void Health_tips_join_the_non_empty_pieces(string text, string joined)
    {
        Assert.Equal(joined, GameStartProgress.JoinHealthTips(text));
    }

    /// <summary>
    /// Languages without a logo of their own fall back to "en", as Simplified Chinese does here.
    /// </summary>
    [Theory]
    [InlineData("ChineseTraditional", "zh-TW")]
    [InlineData("Japanese", "jp")]
    [InlineData("Korean", "ko")]
    [InlineData("ChineseSimplified", "en")]
    public void The_logo_follows_the_system_language(string language, string logo)
    {
        Assert.Equal(logo, GameStartProgress.LogoName(language));
    }

    [Fact]
    public void The_version_line_names_the_resource_and_application_versions()
    {
        GameVersion.instance.curVersionTime = "1.0.12";
        Assert.Equal("Version 1.0.12\nAppVersion:" + Application.Version + ".-1", GameStartProgress.VersionLine());
    }

    /// <summary>The start hook hands its resolution cap to the platform facade, which scales the window.</summary>
    [Fact]
    public void The_start_hands_its_resolution_cap_to_the_platform()
    {
        _host.SetScreenSize(1080, 2340);
        var sizes = new List<(int, int)>();
        PlatformManager.setResolution = (w, h) => sizes.Add((w, h));
        var window = new SceneObject("capped").Add<GameStartProgress>();
        // The cap has to be set before the frame in which the start hook reads it.
        window.maxScreenSize = 1200;
        _host.Step();
        Assert.Equal(1200, PlatformManager.instance.curMaxScreenSize);
        // The longer side is brought to the cap and the other follows, cut to a whole number: 1080
        // * 1200 / 2340 = 553.8, so 553.
        Assert.Equal([(553, 1200)], sizes);
    }

    /// <summary>A template with an intro video: the start waits for the video's end before it announces itself again.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_intro_video_holds_the_second_announcement_until_it_is_removed(bool failed)
    {
        var announced = 0;
        EventManager.instance.AddHandler(GameEventType.INIT_GAME_START_PROGRESS, (_, _, _) => announced++);
        var window = new SceneObject("withVideo");
        var video = new SceneObject("video");
        video.Transform.SetParent(window.Transform, false);
        var progress = window.Add<GameStartProgress>();
        // The video fields are filled after Add, which announces once by itself, and before the
        // first frame, in which the start hook decides whether to wait.
        progress._mpc = video.Add<Orrin.Media.VideoPlayer>();
        progress._videoImage = video.Add<Orrin.UI.UITextureWidget>();
        progress._videoImage.MainTexture = progress._myTexture = new Orrin.Rendering.Texture2D(8, 8);
        Assert.Equal(1, announced);
        _host.Step();
        Assert.Equal(1, announced);
        if (failed) progress.OnVideoError(1, 0);
        else progress.OnVideoEnd();
        // Ten frames of 0.1 let the removal finish; an error and a normal end must lead to the
        // same clean-up and a single further announcement.
        _host.Step(10, 0.1f);
        Assert.Equal(2, announced);
        Assert.Null(progress._videoImage.MainTexture);
        Assert.False(video.IsAlive);
        Assert.Null(progress._mpc);
    }
}
