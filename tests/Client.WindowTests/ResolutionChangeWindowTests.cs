using System.Globalization;
using Client.Platform;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// A cap on the rendering resolution (the platform facade's <c>curMaxScreenSize</c>) resizes the real window: the
/// screen reports the capped size, and the screenshot has that size with the picture laid out over all of it.
/// </summary>
[Collection("Engine")]
public sealed class ResolutionChangeWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800, Cap = 400;
    static readonly (int R, int G, int B) Green = (40, 200, 60);

    /// <summary>Fills the right half of whatever the screen is now; caps the resolution, then captures once the window took it.</summary>
    sealed class Painter : Behaviour
    {
        public string Path = "";
        public string Done = "";
        public (int W, int H) Before, After;
        int _settled = -1;

        protected override void OnFrame()
        {
            if (Time.Frame == 5)
            {
                Before = (Screen.Width, Screen.Height);
                PlatformManager.instance.curMaxScreenSize = Cap;
            }
            if (Time.Frame > 5 && _settled < 0 && Screen.Width != Before.W) _settled = Time.Frame;
            if (_settled > 0 && Time.Frame == _settled + 5)
            {
                After = (Screen.Width, Screen.Height);
                Screenshot.Capture(Path);
            }
            if (_settled > 0 && Time.Frame == _settled + 8) { Done = "captured"; Application.Quit(); }
            if (Time.Frame > 300) { Done = "timed out"; Application.Quit(); }
        }

        protected override void OnOverlay() =>
            Overlay.Box(new Rect(Screen.Width / 2f, 0, Screen.Width / 2f, Screen.Height), Color.FromBytes((byte)Green.R, (byte)Green.G, (byte)Green.B));
    }

    [WindowFact]
    public void Capping_the_resolution_resizes_the_window_and_its_picture()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "capped.png");
        var title = "resolution-change-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        Painter painter;
        using (var host = new WindowHost(new EngineSettings { Width = W, Height = H, Title = title, PersistentPath = tmp.Path }))
        {
            painter = new SceneObject("painter").Add<Painter>();
            painter.Path = shot;
            host.Run();
        }
        output.WriteLine($"{painter.Done}: {painter.Before} -> {painter.After}");
        Assert.Equal("captured", painter.Done);
        Assert.Equal((W, H), painter.Before);
        // Portrait: the longer side takes the cap, the shorter one its share, truncated.
        const int w = (int)((float)Cap / H * W);
        Assert.Equal((w, Cap), painter.After);

        Assert.True(File.Exists(shot), "no screenshot was saved");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, Cap), (img.Width, img.Height));
        // The right half of the new size is filled, the left half is not: the picture spans the resized target.
        foreach (var y in new[] { 10, Cap / 2, Cap - 10 })
        {
            Pixels.AssertAt(img, Green, w * 3 / 4, y, "right half");
            Pixels.AssertAt(img, Green, w / 2 + 4, y, "just right of the middle");
            Pixels.AssertAt(img, (0, 0, 0), w / 2 - 4, y, "just left of the middle");
            Pixels.AssertAt(img, (0, 0, 0), w / 4, y, "left half");
        }
        Assert.InRange(Pixels.Share(img, Green), 0.45, 0.55);
    }
}
