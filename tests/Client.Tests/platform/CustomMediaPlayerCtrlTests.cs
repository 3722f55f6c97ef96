/*
 * Checks how the video adapter passes a player's events on to script callbacks. Attach puts the
 * adapter on the player's own scene object and makes its callbacks write to a shared list; the
 * tests then play, step the host's frames and compare that list, order included.
 */
using Orrin.Media;

namespace Client.Tests.Platform;

/// <summary>The video adapter hands the scripts' callbacks to the video player beside it.</summary>
[Collection("Engine")]
public sealed class CustomMediaPlayerCtrlTests : IDisposable
{
    readonly PlatformWorld _w = new();
    readonly List<string> _calls = new();

    public void Dispose() => _w.Dispose();

    CustomMediaPlayerCtrl Attach(VideoPlayer? player)
    {
        // Without a player the adapter goes on a bare scene object, where it finds none beside it.
        var obj = player?.SceneObject ?? new SceneObject("video");
        var ctrl = obj.Add<CustomMediaPlayerCtrl>();
        ctrl.OnResize = () => _calls.Add("resize");
        ctrl.OnReady = () => _calls.Add("ready");
        ctrl.OnEnd = () => _calls.Add("end");
        ctrl.OnVideoError = (code, extra) => _calls.Add($"error {code},{extra}");
        ctrl.OnVideoFirstFrameReady = () => _calls.Add("first frame");
        return ctrl;
    }

    [Fact]
    public void A_video_that_cannot_play_calls_the_error_callback_in_the_next_frame()
    {
        var player = new SceneObject("video").Add<VideoPlayer>();
        Attach(player);
        player.Play();
        Assert.Empty(_calls);
        _w.Host.Step(2);
        Assert.Equal([$"error {CustomMediaPlayerCtrl.ERROR_CANNOT_PLAY},{CustomMediaPlayerCtrl.EXTRA_UNSUPPORTED}"], _calls);
        // Called directly, since a video that cannot play reports no size here.
        player.OnResize!(640, 360);
        Assert.Equal("resize", _calls[^1]);
    }

    [Fact]
    public void A_demo_video_calls_ready_first_frame_and_end_in_order_and_a_later_callback_replaces_the_first()
    {
        var player = new SceneObject("video").Add<VideoPlayer>();
        player.DemoLength = 1;
        var ctrl = Attach(player);
        // Assigned after attaching, so the adapter must look up the callback when the event comes.
        ctrl.OnEnd = () => _calls.Add("end again");
        player.Play();
        // 40 frames of 1/30 s make about 1.33 s, enough to run past the demo's length of 1.
        _w.Host.Step(40, 1f / 30);
        Assert.Equal(["ready", "first frame", "end again"], _calls);
    }

    [Fact]
    public void Without_a_player_beside_it_nothing_can_be_attached()
    {
        Attach(null);
        var later = _calls.Count;
        var player = new SceneObject("video").Add<VideoPlayer>();
        player.Play();
        _w.Host.Step(2);
        Assert.Equal(later, _calls.Count);
    }
}
