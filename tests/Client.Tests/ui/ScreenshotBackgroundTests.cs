/*
 * Drives ScreenshotsToRT with window events and reads the results from the render log and its
 * texture stack. An open event only requests a capture; the camera performs it when the next host
 * step draws, blurring the frame into the output texture and keeping a picture under the window's
 * path. Showing or closing a window trims the stack and releases textures. The last test covers
 * ShowScreenshotBG, whose static counter turns the background object on and off.
 */
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>The blurred backgrounds of full-screen windows: one capture per window, kept by path, released on close; and the full-screen counter.</summary>
[Collection("Engine")]
public sealed class ScreenshotBackgroundTests : IDisposable
{
    readonly TempDir _tmp = new("shots");
    readonly HeadlessHost _host;
    readonly ScreenshotsToRT _shots;
    /// <summary>
    /// Differs from the 320 by 480 screen on purpose: the kept pictures are expected to have this
    /// size, not the screen's.
    /// </summary>
    readonly RenderTexture _output = new(128, 256, 0);

    public ScreenshotBackgroundTests()
    {
        _host = new HeadlessHost(new EngineSettings
        {
            Width = 320, Height = 480,
            BuiltinPath = Path.Combine(BuiltContent.Output, "builtin"),
            PersistentPath = _tmp.Path,
        });
        var cam = new SceneObject("Main Camera");
        cam.Add<Camera>();
        _shots = cam.Add<ScreenshotsToRT>();
        _shots.BlurMaterial = new Material("UI/Screenshot Blur");
        _shots.OutputRT = _output;
    }

    public void Dispose()
    {
        _host.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// The arguments are the window path and, for open and show, whether the window wants a
    /// background.
    /// </summary>
    static void Send(string type, params object?[] args) => EventManager.instance.SendEvent(type, null, args);

    /// <summary>
    /// Reads the last rendered frame alone, so a test has to step the host before looking at it.
    /// </summary>
    IEnumerable<BlitCommand> Blits => _host.RenderLog.Last!.Commands.OfType<BlitCommand>();

    /// <summary>
    /// Single throws when a window has no picture or more than one, so the lookup also checks for
    /// duplicates.
    /// </summary>
    RenderTexture Kept(string path) => _shots.TextureStack.list.Single(e => e.textureName == path).texture!;

    [Fact]
    public void Each_full_screen_window_is_captured_once_and_showing_an_older_one_again_brings_its_picture_back()
    {
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "A", true);
        _host.Step();
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "B", true);
        _host.Step();
        Assert.Equal(["A", "B"], _shots.TextureStack.list.Select(e => e.textureName));
        Assert.Equal(2, _shots.ShowCount);
        // Both textures are fetched now, because B's entry leaves the stack below and could no
        // longer be found by path.
        var a = Kept("A");
        var b = Kept("B");
        Assert.Equal((128, 256), (a.Width, a.Height));

        Send(GameEventType.WINDOW_SHOW, "A", true);
        _host.Step();
        Assert.False(_shots.shot);
        // Going back to A drops what was stacked above it, so [A, B] becomes [A] and B's texture
        // is released.
        Assert.Equal(["A"], _shots.TextureStack.list.Select(e => e.textureName));
        Assert.False(b.IsAlive);
        Assert.True(a.IsAlive);
        // A's own picture is copied into the output, with no new capture.
        Assert.Contains(Blits, c => ReferenceEquals(c.Source, a) && ReferenceEquals(c.Destination, _output));
        // The blur runs through a material, so a frame without material blits did no blurring.
        Assert.DoesNotContain(Blits, c => c.Material is not null);
    }

    [Fact]
    public void Closing_a_window_releases_its_picture_only_and_windows_without_background_are_not_captured()
    {
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "A", true);
        _host.Step();
        // The false flag means no background: after the close below the stack holds A alone, with
        // no entry for "Plain".
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "Plain", false);
        _host.Step();
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "B", true);
        _host.Step();
        var a = Kept("A");
        var b = Kept("B");
        Send(GameEventType.WINDOW_CLOSE, "B");
        Assert.Equal(["A"], _shots.TextureStack.list.Select(e => e.textureName));
        Assert.Equal(1, _shots.ShowCount);
        Assert.False(b.IsAlive);
        Assert.True(a.IsAlive);
    }

    public static TheoryData<int, int, int> Blurs => new()
    {
        // blur count, blur size -> blits through the blur material (two passes each), last "_BlurSize"
        { 1, 1, 2 },
        { 3, 1, 6 },
        { 2, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(Blurs))]
    public void A_capture_runs_both_blur_passes_per_iteration_into_the_output_and_copies_the_frame_through(int count, int size, int blurBlits)
    {
        _shots.BlurCount = count;
        _shots.BlurSize = size;
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "A", true);
        _host.Step();
        var blurred = Blits.Where(c => ReferenceEquals(c.Material, _shots.BlurMaterial)).ToList();
        Assert.Equal(blurBlits, blurred.Count);
        // The passes alternate 0, 1, 0, 1 and so on. Three iterations make six blits.
        Assert.Equal(Enumerable.Range(0, blurBlits).Select(i => i % 2), blurred.Select(c => c.Pass));
        // The value left after the last iteration is size * count, so size 2 with count 2 ends at
        // 4.
        Assert.Equal(size * count, _shots.BlurMaterial!.GetFloat("_BlurSize"));
        Assert.Contains(Blits, c => ReferenceEquals(c.Destination, _output));
        // The frame itself reaches the screen unchanged.
        Assert.Contains(Blits, c => c.Material is null && c.Destination is null);
        // The pending window name is emptied once the capture is done.
        Assert.Equal("", _shots.shotWinName);
    }

    [Fact]
    public void A_second_request_before_the_camera_draws_replaces_the_first_and_destroying_the_camera_releases_every_picture()
    {
        // No step lies between the two events, so the camera draws once and finds just the later
        // request, B.
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "A", true);
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "B", true);
        _host.Step();
        Assert.Equal(["B"], _shots.TextureStack.list.Select(e => e.textureName));
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "C", true);
        _host.Step();
        // ToList copies the references before the destroy, so the textures can still be checked
        // after their owner is gone.
        var kept = _shots.TextureStack.list.Select(e => e.texture!).ToList();
        EngineObject.Destroy(_shots.SceneObject);
        _host.Step();
        Assert.All(kept, t => Assert.False(t.IsAlive));
        // Nobody listens any more.
        Send(GameEventType.WINDOW_LIFE_READY_OPEN, "D", true);
        // An open event would normally set this flag; it stays false because the destroyed
        // component no longer handles events.
        Assert.False(_shots.shot);
    }

    [Fact]
    public void The_background_stays_on_while_any_full_screen_window_is_shown_and_the_last_one_hidden_announces_it_once()
    {
        var bg = new SceneObject("ScreenShotBG");
        bg.Add<UIPanel>();
        var texture = new SceneObject("Texture");
        texture.Transform.SetParent(bg.Transform, false);
        // The background object and its "Texture" child must exist before init, which is not
        // handed them and leaves the background hidden.
        LayerManager.instance.init();
        Assert.False(bg.ActiveSelf);
        var sent = new List<object?>();
        // Records the event's first argument, true for on and false for off.
        EventManager.instance.AddHandler(ShowScreenshotBG.FullScreenChange, (_, _, args) => sent.Add(args![0]));

        var first = new SceneObject("First");
        first.Add<ShowScreenshotBG>();
        var second = new SceneObject("Second");
        second.Add<ShowScreenshotBG>();
        // The counter is static, so 2 is right only if it stood at 0 before this test.
        Assert.Equal(2, ShowScreenshotBG.stackValue);
        Assert.True(bg.ActiveSelf);
        Assert.True(texture.ActiveSelf);
        WinsManager.instance.Update();
        // Two windows are shown but one "on" is announced, because the second finds the background
        // already on.
        Assert.Equal([true], sent);

        first.SetActive(false);
        Assert.True(bg.ActiveSelf);
        // The counter goes from 2 to 1, so nothing changes and nothing is sent. It takes the step
        // to 0 to send false and hide the background.
        Assert.Equal([true], sent);
        second.SetActive(false);
        Assert.Equal([true, false], sent);
        Assert.False(bg.ActiveSelf);
        Assert.False(WinsManager.instance.closeCamera);
        Assert.Equal(0, ShowScreenshotBG.stackValue);
    }
}
