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

    [SkippableTheory]
    [InlineData("asked for during the frame", 7)]
    [InlineData("the last frame of a counted run", 9)]
    public void The_screenshot_shows_the_frame_just_drawn_right_side_up(string how, int frame)
    {
        WindowDisplay.Require();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "frame.png");
        int exit;
        Painter painter;
        var title = "screenshot-frame-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        using (var host = new WindowHost(new EngineSettings { Width = W, Height = H, Title = title, PersistentPath = tmp.Path }))
        {
            painter = new SceneObject("painter").Add<Painter>();
            if (how == "asked for during the frame")
            {
                painter.CaptureAt = frame;
                painter.Path = shot;
                // Frames after the shot keep changing the colour: a later frame must not end up in the file either.
                exit = host.Run(maxFrames: frame + 3);
            }
            else
            {
                exit = host.Run(maxFrames: frame, screenshotPath: shot);
                Assert.Equal(frame, painter.LastDrawn);
            }
        }
        Assert.Equal(0, exit);
        Assert.True(File.Exists(shot), "no screenshot was saved");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((W, H), (img.Width, img.Height));

        var (cx, cy) = ((int)(Box.x + Box.width / 2), (int)(Box.y + Box.height / 2));
        var got = SampleLayout.At(img, cx, cy);
        output.WriteLine($"{how}: frame {frame}, pixel {got}, expected {ColourOf(frame)}");
        Assert.True(SampleLayout.Distance(got, ColourOf(frame)) <= 6,
            $"the box shows {got}, the colour of frame {frame} is {ColourOf(frame)}; of frame {frame - 1}: {ColourOf(frame - 1)}");
        // The same place counted from the bottom shows nothing drawn.
        Assert.True(SampleLayout.Distance(SampleLayout.At(img, cx, H - 1 - cy), (0, 0, 0)) <= 6, "the box also shows at the mirrored row");
    }
}
