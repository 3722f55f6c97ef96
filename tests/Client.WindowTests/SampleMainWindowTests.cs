/*
 * Runs the client inside the test process, driven by a queue of steps that waits for the main
 * window, captures it, clicks restart and captures it again. The queue is filled before host.Run,
 * and the pixel checks come after the run, on the two saved pictures. Expected positions and most
 * colours come from the window's template through the shared Layout, so the window has to open at
 * the same W by H that Layout was built with. Both pictures go through identical checks, which
 * shows that the restart led back to the same window.
 */
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The sample's Lua-hosted main window in a real window of this process: shown after the start-up road, its
/// restart button clicked through the X server brings the client back through the road to the same window.
/// </summary>
[Collection("Engine")]
public sealed class SampleMainWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;



    const string Template = "SampleMainWindow";
    static readonly SampleLayout Layout = new(W, H);
    /// <summary>
    /// In root units, with the origin at the screen centre and y upwards; Layout.Pixel must convert
    /// it before it can serve as a click position.
    /// </summary>
    static Vector2 ClickPoint => Layout.Find(Template, "RestartBtn").Centre;

    /// <summary>The window as its template places it: the button's face around the click point and at its corners,
    /// the white title above the button and nothing but the background at the same place below it.</summary>
    void AssertLayout(ImageResult img, string name)
    {
        var face = Layout.ColorOf(Template, "RestartBg");
        var bg = Layout.ColorOf(Template, "Bg");
        var button = Layout.RectOf(Template, "RestartBg");
        // RectOf gives the lower left corner in x, y and the upper right in z, w, so each sample
        // lies 4 root units inside the face.
        foreach (var (x, y, corner) in new[] { (button.x + 4, button.y + 4, "lower left"), (button.z - 4, button.w - 4, "upper right"), (button.x + 4, button.w - 4, "upper left") })
        {
            var got = Layout.At(img, x, y);
            Assert.True(SampleLayout.Distance(got, face) <= 12, $"{name}: the restart button's {corner} corner is {got}, its face {face}");
        }
        // Around the click point the face shows between the strokes of the label.
        var (cx, crow) = Layout.Pixel(ClickPoint.x, ClickPoint.y);
        var faceAround = 0;
        for (var row = crow - 10; row <= crow + 10; row++)
            for (var x = cx - 10; x <= cx + 10; x++)
                if (SampleLayout.Distance(SampleLayout.At(img, x, row), face) <= 12) faceAround++;
        var title = Layout.RectOf(Template, "Title");
        // Negating and swapping y and w reflects the rectangle about the screen centre and keeps
        // its bottom below its top: 300 to 340 becomes -340 to -300. A picture drawn upside down
        // would show the title there.
        var mirrored = new Vector4(title.x, -title.w, title.z, -title.y);
        // Of a possible 765, the button's (217, 140, 51) sums to 408 and the background's (31, 51,
        // 41) to 123, so neither counts as text.
        bool IsText((int R, int G, int B) p) => p.R + p.G + p.B > 600;
        var titleText = Layout.Count(img, title, IsText);
        var mirroredText = Layout.Count(img, mirrored, IsText);
        var mirroredBg = Layout.Count(img, mirrored, p => SampleLayout.Distance(p, bg) <= 12);
        output.WriteLine($"{name}: face around the click point {faceAround}/441, title text {titleText}, below {mirroredText} text and {mirroredBg} background");
        Assert.True(faceAround > 441 / 3, $"{name}: only {faceAround} of 441 pixels around the click point show the button");
        Assert.True(titleText >= 50, $"{name}: only {titleText} title pixels above the button");
        Assert.Equal(0, mirroredText);
    }

    [WindowFact]
    public void The_restart_button_brings_the_client_back_to_the_main_window()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        var main = File.ReadAllLines(Path.Combine(app, "..", "..", "..", "..", "..", "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        // Only this path is served from memory, without the lines that mention GameMain.Login;
        // other paths still load through AssetManager.
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
        var title = "sample-main-window-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var first = Path.Combine(tmp.Path, "first.png");
        var again = Path.Combine(tmp.Path, "again.png");
        using var x = new X11();
        StepScript script;
        var restarts = 0;
        try
        {
            // Disposed when the try block ends, so the window is gone before Finish runs.
            using var host = InProcessSample.OpenWindow(W, H, title, tmp);
            script = InProcessSample.Start();
            var waitFrames = 0;
            script.Steps.Enqueue(("main window", StepScript.MainWindowShown, () => Screenshot.Capture(first)));
            // The condition counts its own checks and passes on the sixth, which keeps the click
            // apart from the capture.
            script.Steps.Enqueue(("settle", () => ++waitFrames > 5, () => { }));
            // The button's centre, from the window's template.
            var (px, py) = Layout.Pixel(ClickPoint.x, ClickPoint.y);
            script.EnqueueClick(x, title, px, py, H, "restart");
            // Waits for the old window to go; otherwise the next step could accept it as the
            // restarted one.
            script.Steps.Enqueue(("restarted", () => WinsManager.instance.GetWin(StepScript.MainWindow) is null,
                () => { restarts++; }));
            script.Steps.Enqueue(("main window again", StepScript.MainWindowShown, () => Screenshot.Capture(again)));
            script.Steps.Enqueue(("saved", () => File.Exists(again), () => { }));
            host.Run();
        }
        finally
        {
            InProcessSample.Finish();
        }
        output.WriteLine(string.Join("\n", script.Done));
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        Assert.Equal(1, restarts);
        foreach (var shot in new[] { first, again })
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            var background = Pixels.Share(img, (31, 51, 41));
            var button = Pixels.Share(img, (217, 140, 51));
            output.WriteLine($"{Path.GetFileName(shot)}: background {background:0.000}, button {button:0.000}");
            Assert.True(background > 0.5, "the main window's background does not fill the window");
            // Of 480 by 800 pixels this allows 5,760 to 30,720.
            Assert.InRange(button, 0.015, 0.08);
            AssertLayout(img, Path.GetFileName(shot));
        }
    }
}
