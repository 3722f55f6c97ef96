using System.Globalization;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// A screenshot shows the very frame it was taken of, the right way up: a box whose colour changes every
/// frame, in the window's upper left quarter, must show the colour of that frame at that place.
/// </summary>
[Collection("Engine")]
public sealed class ScreenshotFrameTests(ITestOutputHelper output)
{
    const int W = 320, H = 240;

    /// <summary>In the overlay's top-left pixels: well away from the middle row, so a flipped image misses it.</summary>
    static readonly Rect Box = new(20, 30, 60, 40);

    /// <summary>Each frame its own colour: red steps 40 a frame, so neighbouring frames differ plainly.</summary>
    static (int R, int G, int B) ColourOf(int frame) => (frame * 40 % 256, 200, 60);

    sealed class Painter : Behaviour
    {
        public int CaptureAt = -1;
        public string Path = "";
        public int LastDrawn;

        protected override void OnFrame()
        {
            if (Time.Frame == CaptureAt) Screenshot.Capture(Path);
        }

        protected override void OnOverlay()
        {
            LastDrawn = Time.Frame;
            var (r, g, b) = ColourOf(Time.Frame);
            Overlay.Box(Box, Color.FromBytes((byte)r, (byte)g, (byte)b));
        }
    }

    /// <summary>
    /// One window for both ways of taking a screenshot (each window opened in this process is one more
    /// start of the GL stack): asked for during frame 7 of a run of 10, and the last frame of that run.
    /// </summary>
    [WindowFact]
    public void The_screenshot_shows_the_frame_just_drawn_right_side_up()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        const int askedAt = 7, frames = 10;
        var asked = Path.Combine(tmp.Path, "asked.png");
        var last = Path.Combine(tmp.Path, "last.png");
        int exit;
        Painter painter;
        var title = "screenshot-frame-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        using (var host = new WindowHost(new EngineSettings { Width = W, Height = H, Title = title, PersistentPath = tmp.Path }))
        {
            painter = new SceneObject("painter").Add<Painter>();
            painter.CaptureAt = askedAt;
            painter.Path = asked;
            exit = host.Run(maxFrames: frames, screenshotPath: last);
        }
        Assert.Equal(0, exit);
        Assert.Equal(frames, painter.LastDrawn);
        // Frames after the one asked for kept changing the colour: none of them may end up in its file.
        foreach (var (shot, frame) in new[] { (asked, askedAt), (last, frames) })
        {
            Assert.True(File.Exists(shot), "no screenshot was saved: " + shot);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((W, H), (img.Width, img.Height));
            var (cx, cy) = ((int)(Box.x + Box.width / 2), (int)(Box.y + Box.height / 2));
            var got = SampleLayout.At(img, cx, cy);
            output.WriteLine($"{Path.GetFileName(shot)}: frame {frame}, pixel {got}, expected {ColourOf(frame)}");
            Assert.True(SampleLayout.Distance(got, ColourOf(frame)) <= 6,
                $"{Path.GetFileName(shot)}: the box shows {got}, the colour of frame {frame} is {ColourOf(frame)}; of frame {frame - 1}: {ColourOf(frame - 1)}");
            // The same place counted from the bottom shows nothing drawn.
            Assert.True(SampleLayout.Distance(SampleLayout.At(img, cx, H - 1 - cy), (0, 0, 0)) <= 6,
                $"{Path.GetFileName(shot)}: the box also shows at the mirrored row");
        }
    }
}
