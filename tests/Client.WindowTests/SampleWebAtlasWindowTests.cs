/*
 * Runs the main window with a local resource server beside it, opens the widgets window by a real
 * click, and checks the badge in one screenshot. The server starts first, and its address goes
 * into the atlas manager before the window's loop begins, so the badge's atlas can ask for its
 * texture there. Queued steps then wait for the atlas material, let some frames pass and capture
 * the picture. After the window has closed, the server's request count shows where the texture
 * came from, and the pixel counts show that it was drawn.
 */
using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using Orrin.UI;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The widget sample window's web badge in a real window of this process: its atlas gets the texture from the
/// local resource server over the app's built server folder, and the badge shows its magenta face in its frame.
/// </summary>
[Collection("Engine")]
public sealed class SampleWebAtlasWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const string Main = "SampleMainWindow";
    const string Window = "SampleWidgetsWindow";
    const string WindowPath = "UI/Sample/SampleWidgetsWindow.prefab";
    static readonly (int R, int G, int B) Face = (230, 40, 200), Frame = (40, 20, 60);

    /// <summary>
    /// Gives null unless the window is a shown LuaWindows whose winUpdateId is 1, so callers can
    /// poll it from before the window exists.
    /// </summary>
    static Windows? Win() => WinsManager.instance.GetWin(WindowPath) is LuaWindows { winUpdateId: 1, isShow: true } w ? w : null;

    /// <summary>
    /// Any missing link (window, child, sprite or atlas) yields null, which fails the pattern and
    /// gives false; CheckMaterial is reached only with an atlas in hand.
    /// </summary>
    static bool BadgeReady() => Win()?.getChild("WebBadge")?.Get<UISprite>()?.Atlas is { } atlas && atlas.CheckMaterial();

    [WindowFact]
    public void The_widgets_window_shows_the_web_badge_with_the_texture_from_the_resource_server()
    {
        Client.Samples.SampleGame.Register();
        // Makes Mesa render in software; it has to be set before the window creates its GL
        // context.
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var tmp = new TempDir();
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        // Only the main script is swapped for the copy without its login lines; other paths still
        // load through the asset manager. The delegate is static, so the finally block clears it
        // for later tests in this process.
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
        var title = "sample-web-atlas-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var shot = Path.Combine(tmp.Path, "badge.png");
        var layout = new SampleLayout(W, H);
        // The app's own local resource server over the folder the build wrote beside it.
        var address = DevServer.Http.EmbeddedResourceServer.Start(Path.Combine(app, "resserver"));
        using var x = new X11();
        using var log = new LogCatcher();
        StepScript script;
        try
        {
            using var host = new WindowHost(new EngineSettings
            {
                Width = W, Height = H, Title = title, PersistentPath = Path.Combine(tmp.Path, "data"),
                BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
            });
            StartScene.Create();
            // As the start scene does with a resource server; the scripts' hot update is left out of this run.
            WebUIAtlasManager.instance.webUrl = WebUIAtlasManager.WebAtlasUrl(address);
            var holder = new SceneObject("script");
            // Keeps the step script alive when a scene load would otherwise destroy its holder and
            // end the run's steps.
            holder.KeepAcrossLoads();
            script = holder.Add<StepScript>();
            script.MaxWaitFrames = 900;
            // One counter serves three steps. Settle ends at 6, closed carries on from there to 11
            // (five more checks), and the reset once the badge is textured gives the drawing
            // eleven checks of its own.
            var wait = 0;
            script.Steps.Enqueue(("main window", StepScript.MainWindowShown, () => { }));
            script.Steps.Enqueue(("settle", () => ++wait > 5, () =>
            {
                foreach (var other in new[] { "SampleMenuWindow", "SampleDialogWindow", "SampleTipWindow", "SampleLoginWindow" })
                    WinsManager.instance.CloseWin("UI/Sample/" + other + ".prefab", true);
            }));
            script.Steps.Enqueue(("closed", () => ++wait > 10, () => { }));
            script.EnqueueClick(x, title, () => { var c = layout.Find(Main, "WidgetsBtn").Centre; return layout.Pixel(c.x, c.y); }, H, "the widgets button");
            script.Steps.Enqueue(("badge textured", BadgeReady, () => { wait = 0; }));
            script.Steps.Enqueue(("badge drawn", () => ++wait > 10, () => Screenshot.Capture(shot)));
            // The picture is read only after the host is gone, so the run must last until the file
            // exists.
            script.Steps.Enqueue(("saved", () => File.Exists(shot), () => { }));
            host.Run();
        }
        finally
        {
            LuaState.loaderDelegate = null;
        }
        output.WriteLine(string.Join("\n", script.Done));
        // Warnings are written before the assertions, so that a failing run still shows why a
        // texture did not arrive; 20 lines at most.
        foreach (var line in log.Lines.Where(l => l.Level >= LogLevel.Warning).Take(20)) output.WriteLine(line.Level + ": " + line.Text);
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        // Exactly one request: zero would mean the texture came from elsewhere, two that it was
        // fetched again.
        Assert.Equal(1, DevServer.Http.EmbeddedResourceServer.Folder!.RequestCountOf("webatlas/UI/WebAtlas/sample_web.png"));

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var badge = layout.RectOf(Window, "WebBadge");
        // Layout y grows upwards but pixel rows count from the top, so the rectangle's upper edge
        // (w) gives the smaller row. Swapped, the area would turn negative and the share checks
        // below would pass for any picture.
        var (x0, row0) = layout.Pixel(badge.x, badge.w);
        var (x1, row1) = layout.Pixel(badge.z, badge.y);
        var area = (x1 - x0) * (row1 - row0);
        var face = layout.Count(img, badge, p => SampleLayout.Distance(p, Face) <= 30);
        var frame = layout.Count(img, badge, p => SampleLayout.Distance(p, Frame) <= 30);
        output.WriteLine($"badge: {face} face and {frame} frame pixels of {area}");
        // The face is the inner 40 of 48 units (69 %), the frame the rest; edges blend.
        Assert.True(face > area / 2, $"only {face} of {area} badge pixels show the texture's face");
        // By the same sizes the frame fills about 31 % of the badge; a tenth is enough, since its
        // narrow border loses much to blending.
        Assert.True(frame > area / 10, $"only {frame} of {area} badge pixels show the texture's frame");
        // The counts ignore position; this point ties the face to the middle of the badge.
        var centre = layout.At(img, (badge.x + badge.z) / 2, (badge.y + badge.w) / 2);
        Assert.True(SampleLayout.Distance(centre, Face) <= 30, $"the badge's centre is {centre}");
    }
}
