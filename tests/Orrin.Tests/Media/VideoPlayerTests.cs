using Orrin.Media;

namespace Orrin.Tests.Media;

[Collection("Engine")]
public class VideoPlayerTests : EngineTestBase
{
    readonly List<string> _events = new();

    VideoPlayer MakePlayer(float demoLength)
    {
        var v = new SceneObject("screen").Add<VideoPlayer>();
        v.Url = "intro.mp4";
        v.DemoLength = demoLength;
        v.OnResize = (w, h) => _events.Add($"{Time.Frame}:Resize {w}x{h}");
        v.OnReady = () => _events.Add($"{Time.Frame}:Ready");
        v.OnFirstFrameReady = () => _events.Add($"{Time.Frame}:FirstFrame");
        v.OnEnd = () => _events.Add($"{Time.Frame}:End");
        v.OnError = code => _events.Add($"{Time.Frame}:Error {code}");
        return v;
    }

    [Fact]
    public void Without_a_decoder_play_reports_unsupported_in_the_next_frame_once()
    {
        var v = MakePlayer(0);
        Host.Step();
        v.Play();
        Assert.Empty(_events);
        // Three frames are run to show that the error comes in the first of them and is not
        // repeated.
        Host.Step(3);
        Assert.Equal(["2:Error unsupported"], _events);
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void The_demo_reports_ready_and_its_first_frame_next_frame_then_the_end_after_its_length_in_unscaled_time()
    {
        var v = MakePlayer(0.5f);
        Time.Scale = 0;
        Host.Step(0.25);
        v.Play();
        Host.Step(0.25);
        Assert.Equal(["2:Ready", "2:FirstFrame"], _events);
        // The 0.5 s count from frame 2, where the first frame was reported. Frame 3 stands at 0.25
        // s and stays silent, and frame 4 brings the end.
        Host.Step(0.25);
        Assert.Equal(2, _events.Count);
        Host.Step(0.25);
        Assert.Equal(["2:Ready", "2:FirstFrame", "4:End"], _events);
        Assert.False(v.IsPlaying);
        Host.Step(3);
        Assert.Equal(3, _events.Count);
    }

    [Fact]
    public void Stop_ends_a_play_without_further_callbacks_and_a_throwing_callback_is_logged()
    {
        var v = MakePlayer(0.5f);
        v.Play();
        // Stopped before a frame has run, so the callbacks due in the next frame have to be
        // dropped.
        v.Stop();
        Host.Step(3);
        Assert.Empty(_events);

        // Replaces the recording callback. The exception must be logged and must not keep
        // OnFirstFrameReady from being called after it.
        v.OnReady = () => throw new InvalidOperationException("boom");
        v.Play();
        Host.Step();
        Assert.Equal(["4:FirstFrame"], _events);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("boom", StringComparison.Ordinal));
    }
}
