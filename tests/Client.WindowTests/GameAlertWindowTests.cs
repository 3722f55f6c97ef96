using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using Orrin.UI;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The built-in alert drawn in a real window from its built-in template, before any bundle or script.</summary>
[Collection("Engine")]
public sealed class GameAlertWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;

    sealed class Shooter : Behaviour
    {
        public string Path = "";
        int _frames;

        protected override void OnFrame()
        {
            WinsManager.instance.Update();
            if (++_frames == 10) Screenshot.Capture(Path);
            if (_frames == 12) Application.Quit();
        }
    }

    static readonly (int R, int G, int B) ShadeOverWhite = (102, 102, 102), BoxColour = (51, 56, 77),
        MainColour = (217, 140, 51), SecondColour = (115, 122, 143);

    EngineSettings Settings(TempDir tmp, string title)
    {
        var app = System.IO.Path.GetDirectoryName(AppProcess.AppDll)!;
        return new EngineSettings
        {
            Width = W, Height = H, Title = title, Language = "English",
            PersistentPath = System.IO.Path.Combine(tmp.Path, "data"),
            BuiltinPath = System.IO.Path.Combine(app, "builtin"), StreamingPath = System.IO.Path.Combine(app, "streaming"),
        };
    }

    static void ShowAlert(string shot)
    {
        var uiRoot = StartScene.CreateUIRoot();
        uiRoot.Transform.Find("Camera")!.SceneObject.Get<Camera>()!.ClearColor = new Color(1, 1, 1);
        LayerManager.instance.init();
        new SceneObject("Shooter").Add<Shooter>().Path = shot;
        new SceneObject("UI Late Pass").Add<UILatePass>();
        GameAlert.CallAlertWindowTwo("The game could not start.", "Restart", _ => { }, "");
    }

    /// <summary>The same scene on the headless host, up to the frame the window's screenshot is taken of.</summary>
    RenderFrame HeadlessFrame(TempDir tmp)
    {
        using var host = new HeadlessHost(Settings(tmp, "game-alert-headless"));
        ShowAlert(System.IO.Path.Combine(tmp.Path, "unused.png"));
        host.Step(10);
        return host.RenderLog.Recent.Single(f => f.Frame == 10);
    }

    [WindowFact]
    public void The_two_button_alert_shows_its_box_and_both_buttons_over_a_shade()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var frame = HeadlessFrame(tmp);
        var shot = System.IO.Path.Combine(tmp.Path, "alert.png");
        using (var host = new WindowHost(Settings(tmp, "game-alert-test")))
        {
            ShowAlert(shot);
            host.Run();
        }
        Assert.True(File.Exists(shot), "no screenshot was saved");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The white clear colour under a 60 % black shade, the box, the orange main button, the grey second one.
        var shade = Pixels.Share(img, ShadeOverWhite);
        var box = Pixels.Share(img, BoxColour);
        var main = Pixels.Share(img, MainColour);
        var second = Pixels.Share(img, SecondColour);
        output.WriteLine($"shade {shade:0.000}, box {box:0.000}, main {main:0.000}, second {second:0.000}");
        Assert.True(shade > 0.5, "the shade does not cover the screen");
        Assert.InRange(box, 0.08, 0.3);
        Assert.InRange(main, 0.01, 0.06);
        Assert.InRange(second, 0.01, 0.06);

        // Each part where the frame drew it: the corners of the box and of both buttons (clear of their
        // labels), and the shade just above and below the box. The buttons lie below the box's middle.
        var boxAt = DrawnAreas.Require(frame, BoxColour, "alert box");
        var mainAt = DrawnAreas.Require(frame, MainColour, "main button");
        var secondAt = DrawnAreas.Require(frame, SecondColour, "second button");
        output.WriteLine($"box {DrawnAreas.Describe(boxAt)}, main {DrawnAreas.Describe(mainAt)}, second {DrawnAreas.Describe(secondAt)}");
        Assert.True(mainAt.YMax < boxAt.y + boxAt.height / 2, "the buttons are not drawn in the box's lower half");
        Assert.True(mainAt.XMax <= secondAt.x, "the main button is not drawn left of the second one");
        foreach (var (colour, at, what) in new[] { (BoxColour, boxAt, "the box"), (MainColour, mainAt, "the main button"), (SecondColour, secondAt, "the second button") })
        {
            Pixels.AssertAt(img, colour, at.x + 3, at.y + 3, what + ", lower left");
            Pixels.AssertAt(img, colour, at.XMax - 3, at.YMax - 3, what + ", upper right");
            Pixels.AssertAt(img, colour, at.x + 3, at.YMax - 3, what + ", upper left");
        }
        var middle = boxAt.x + boxAt.width / 2;
        Pixels.AssertAt(img, ShadeOverWhite, middle, boxAt.YMax + 20, "the shade above the box");
        Pixels.AssertAt(img, ShadeOverWhite, middle, boxAt.y - 20, "the shade below the box");
        // Between the buttons and the box's lower edge only the box shows.
        Pixels.AssertAt(img, BoxColour, mainAt.x + mainAt.width / 2, (mainAt.y + boxAt.y) / 2, "the box below the main button");
    }
}
