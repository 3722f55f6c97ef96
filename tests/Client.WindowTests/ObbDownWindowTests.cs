/*
 * Downloads a generated expansion file through ObbHttpManager from a loopback server and checks
 * that the bar on screen is as wide as the progress reported. The test writes the server's config,
 * file list and file, starts the download, then runs the window. The nested Script calls back on
 * each frame, where the test takes two screenshots at different progress and decides when to quit.
 * After the run, FilledWidth measures the bar in both saved images, and the widths are compared
 * with the recorded percentages.
 */
using System.Globalization;
using System.Security.Cryptography;
using Client.Resources;
using Client.Shell;
using Client.UI;
using DevServer.Http;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>In a real window: the expansion-file download window's bar fills as the file arrives from the resource
/// server on loopback.</summary>
[Collection("Engine")]
public sealed class ObbDownWindowTests(ITestOutputHelper output)
{
    // Half the design size: one design unit is half a pixel, the root's (0, 0) is the window's middle.
    const int W = 320, H = 568;
    const float Scale = 0.5f;
    static readonly (int R, int G, int B) BarColour = (242, 191, 51);

    sealed class Script : Behaviour
    {
        public Action<int>? OnEachFrame;
        protected override void OnFrame() => OnEachFrame?.Invoke(Time.Frame);
    }

    /// <summary>Pixels of the bar's colour along the bar's middle row.</summary>
    static int FilledWidth(ImageResult img)
    {
        // Rows count from the bottom: 568 / 2 - 380 * 0.5 = 94, so the row measured lies 94 pixels
        // above the window's lower edge.
        var y = H / 2f - 380 * Scale;
        var n = 0;
        for (var x = 0; x < W; x++)
        {
            var (r, g, b) = Pixels.AtBottomLeft(img, x, y);
            // The three channel differences are summed against one limit, and matching pixels
            // count wherever they lie in the row, not as one unbroken run.
            if (Math.Abs(r - BarColour.R) + Math.Abs(g - BarColour.G) + Math.Abs(b - BarColour.B) <= 30) n++;
        }
        return n;
    }

    [WindowFact]
    public void The_bar_fills_as_the_expansion_file_arrives()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var server = Path.Combine(tmp.Path, "server");
        Directory.CreateDirectory(server);
        Directory.CreateDirectory(Path.Combine(tmp.Path, "builtin"));
        var file = Enumerable.Range(0, 600_000).Select(i => (byte)(i * 13 + 5)).ToArray();
        using var folder = new ResourceFolderServer(server) { SlowBytesPerSecond = 150_000 };
        using var http = new DevHttpServer(0, folder.MapRoutes);
        var baseUrl = http.BaseAddress + ResourceFolderServer.Prefix;
        var oldConfig = ObbHttpManager.configServerAddress;
        var shots = new[] { Path.Combine(tmp.Path, "early.png"), Path.Combine(tmp.Path, "later.png") };
        var percents = new float[2];
        var restarts = 0;
        var title = "obb-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using var host = new WindowHost(new EngineSettings
            {
                Width = W, Height = H, Title = title, PersistentPath = Path.Combine(tmp.Path, "data"),
                BuiltinPath = Path.Combine(tmp.Path, "builtin"),
            });
            var name = "main.12." + Application.Identifier + ".obb";
            File.WriteAllBytes(Path.Combine(server, name), file);
            File.WriteAllText(Path.Combine(server, ObbHttpManager.SERVER_CONFIG_NAME), "{\"cdn\": \"" + baseUrl + "\"}");
            File.WriteAllText(Path.Combine(server, ObbHttpManager.FILE_LIST_NAME),
                "{\"md5\": [{\"name\": \"" + name + "\", \"hash\": \"" + Convert.ToHexString(MD5.HashData(file)) + "\"}]}");
            // At 150,000 bytes a second the 600,000 bytes take about four seconds, which leaves
            // frames in which to catch the bar partly filled.
            folder.AddFault(ResourceFault.SlowRate, name);
            ObbHttpManager.configServerAddress = baseUrl;
            ObbHttpManager.RetryPauseMs = 10;
            // Counts restart requests instead of acting on them; the frame callback waits for one
            // before a normal quit.
            GameManager.nativeRestart = _ => restarts++;

            StartScene.CreateObbContent(StartScene.CreateUIRoot());
            // The shell's late step runs the UI's panel pass in the app; here the window stands alone.
            new SceneObject("UI Late Pass").Add<UILatePass>();
            var script = new SceneObject("GameStart").Add<Script>();
            Assert.False(ObbHttpManager.NeedLoadObb(script));
            var win = ObbHttpManager.instance.obbWin!;
            Assert.True(ObbHttpManager.instance.DoObb());
            var taken = 0;
            script.OnEachFrame = f =>
            {
                // The counter goes from 0 to 1 to 2, with at most one shot a frame. Capping the
                // first reading at 50 leaves room for the second: from 50 it needs 75, still under
                // 100.
                if (taken == 0 && win.progress is >= 10 and <= 50)
                {
                    // Recorded in the frame that asks for the picture, so the number and the drawn
                    // bar can be compared later.
                    percents[0] = win.progress;
                    Screenshot.Capture(shots[0]);
                    taken = 1;
                }
                else if (taken == 1 && win.progress >= percents[0] + 25 && win.progress < 100)
                {
                    percents[1] = win.progress;
                    Screenshot.Capture(shots[1]);
                    taken = 2;
                }
                // The && binds first: a normal end needs both shots and a restart, while a failed
                // load or a frame past 5000 ends the run by itself, ahead of the 6000-frame limit
                // given to Run.
                if (taken == 2 && restarts > 0 || ObbHttpManager.instance.loadFail || f > 5000) Application.Quit();
            };
            host.Run(maxFrames: 6000);
            output.WriteLine("error: " + ObbHttpManager.instance.errorString);
        }
        finally
        {
            ObbHttpManager.configServerAddress = oldConfig;
        }

        Assert.Equal(1, restarts);
        Assert.True(File.Exists(shots[1]), "the bar never reached a second reading " + percents[0].ToString(CultureInfo.InvariantCulture));
        var widths = shots.Select(s => FilledWidth(ImageResult.FromMemory(File.ReadAllBytes(s), ColorComponents.RedGreenBlueAlpha))).ToArray();
        output.WriteLine($"at {percents[0]}%: {widths[0]} px, at {percents[1]}%: {widths[1]} px");
        // A full bar is 500 design units, 250 pixels here, so a reading of 40% should give 100
        // pixels and passes from 94 to 106.
        for (var i = 0; i < 2; i++)
            Assert.InRange(widths[i], percents[i] / 100 * 500 * Scale - 6, percents[i] / 100 * 500 * Scale + 6);
        Assert.True(widths[1] > widths[0] + 20, $"the bar did not grow: {widths[0]} px, then {widths[1]} px");
    }
}
