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

        protected override void OnLateFrame()
        {
            UIRect.StaticUpdate();
            UIPanel.StaticLateUpdate();
        }
    }

    [SkippableFact]
    public void The_two_button_alert_shows_its_box_and_both_buttons_over_a_shade()
    {
        WindowDisplay.Require();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var app = System.IO.Path.GetDirectoryName(AppProcess.AppDll)!;
        var shot = System.IO.Path.Combine(tmp.Path, "alert.png");
        using (var host = new WindowHost(new EngineSettings
        {
            Width = W, Height = H, Title = "game-alert-test", Language = "English",
            PersistentPath = System.IO.Path.Combine(tmp.Path, "data"),
            BuiltinPath = System.IO.Path.Combine(app, "builtin"), StreamingPath = System.IO.Path.Combine(app, "streaming"),
        }))
        {
            var uiRoot = StartScene.CreateUiRoot();
            uiRoot.Transform.Find("Camera")!.SceneObject.Get<Camera>()!.ClearColor = new Color(1, 1, 1);
            LayerManager.instance.init();
            new SceneObject("Shooter").Add<Shooter>().Path = shot;
            GameAlert.CallAlertWindowTwo("The game could not start.", "Restart", _ => { }, "");
            host.Run();
        }
        Assert.True(File.Exists(shot), "no screenshot was saved");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The white clear colour under a 60 % black shade, the box, the orange main button, the grey second one.
        var shade = Pixels.Share(img, (102, 102, 102));
        var box = Pixels.Share(img, (51, 56, 77));
        var main = Pixels.Share(img, (217, 140, 51));
        var second = Pixels.Share(img, (115, 122, 143));
        output.WriteLine($"shade {shade:0.000}, box {box:0.000}, main {main:0.000}, second {second:0.000}");
        Assert.True(shade > 0.5, "the shade does not cover the screen");
        Assert.InRange(box, 0.08, 0.3);
        Assert.InRange(main, 0.01, 0.06);
        Assert.InRange(second, 0.01, 0.06);
    }
}
