using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Rendering;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// An installed script bundle damaged in any way stops the start with the failure alert; its button repairs the
/// installation, and the app, run as a user runs it, goes on to the main window. Clicked with XTest in the window.
/// </summary>
[Collection("Engine")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DamagedScriptsWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const string ScriptBundle = "Assets/ResourcesData/LuaScript";
    const string MainWindow = "SampleMainWindow StartWindow";
    static readonly (int R, int G, int B) ButtonColour = (217, 140, 51);

    [DllImport("libc")]
    static extern uint geteuid();

    public static TheoryData<string> Damages => new() { "random bytes", "truncated", "deleted", "unreadable", "a guid name that escapes" };

    /// <summary>The centre of the alert's button in window pixels (from the top left), where the same alert is drawn
    /// on the headless host at the window's size.</summary>
    static (int X, int Row) AlertButton(TempDir tmp)
    {
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        using var host = new HeadlessHost(new EngineSettings
        {
            Width = W, Height = H, Language = "English", PersistentPath = Path.Combine(tmp.Path, "alert-data"),
            BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
        });
        StartScene.CreateUIRoot();
        LayerManager.instance.init();
        new SceneObject("UI Late Pass").Add<TestSupport.UILatePass>();
        GameAlert.CallAlertWindow("The game could not start.", "Repair", _ => { }, "");
        host.Step(10);
        var at = DrawnAreas.Require(host.RenderLog.Recent.Single(f => f.Frame == 10), ButtonColour, "alert button");
        return ((int)(at.x + at.width / 2), H - (int)(at.y + at.height / 2));
    }

    static void Damage(string data, string damage)
    {
        var versionPath = Path.Combine(data, "ABAsset", "Version.txt");
        var list = JsonNode.Parse(File.ReadAllText(versionPath).TrimStart('\uFEFF'))!.AsObject();
        var entry = list["abList"]!.AsArray().Single(e => e!["pathName"]!.GetValue<string>() == ScriptBundle)!.AsObject();
        var bundle = Path.Combine(data, "ABAsset", entry["guidName"]!.GetValue<string>());
        switch (damage)
        {
            case "random bytes":
                var bytes = new byte[new FileInfo(bundle).Length];
                new Random(11).NextBytes(bytes);
                File.WriteAllBytes(bundle, bytes);
                break;
            case "truncated":
                using (var f = new FileStream(bundle, FileMode.Open)) f.SetLength(f.Length / 3);
                break;
            case "deleted":
                File.Delete(bundle);
                break;
            case "unreadable":
                // Root reads whatever the mode bits say: a folder in the file's place cannot be read by anyone.
                if (geteuid() == 0)
                {
                    File.Delete(bundle);
                    Directory.CreateDirectory(bundle);
                }
                else File.SetUnixFileMode(bundle, UnixFileMode.None);
                break;
            default:
                entry["guidName"] = "../../outside.assetbundles";
                File.WriteAllText(versionPath, list.ToJsonString());
                break;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Damages))]
    public void The_failure_alert_repairs_a_damaged_script_bundle_and_the_app_reaches_the_main_window(string damage)
    {
        using var tmp = new TempDir();
        var button = AlertButton(tmp);
        var data = Path.Combine(tmp.Path, "data");
        AppProcess.Install(data);
        Damage(data, damage);
        string[] args = ["--data-dir", data, "--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture)];
        using var app = new RunningApp(args, new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        try
        {
            Assert.True(app.WaitForLine("启动失败", TimeSpan.FromSeconds(60)), "the start did not fail");
            using var x = new X11();
            var win = x.WaitForWindow("Client");
            // The alert's frames: it opens and is laid out.
            Thread.Sleep(700);
            x.Click(win, button.X, button.Row);
            Assert.True(app.WaitForLine("执行 FixGame", TimeSpan.FromSeconds(20)), "the alert's button did not repair");
            // The repair unpacks the built-in package again, at this machine's speed.
            Assert.True(app.WaitForLine(MainWindow, TimeSpan.FromSeconds(90)), "the main window did not open after the repair");
        }
        finally
        {
            app.RequestQuit();
            var code = app.WaitForExit(TimeSpan.FromSeconds(30));
            output.WriteLine(app.Output);
            output.WriteLine(app.Errors);
            Assert.Equal(0, code);
        }
    }
}
