using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Orrin;
using Orrin.Raylib;
using StbImageSharp;

namespace Client.WindowTests;

/// <summary>
/// One run of the sample app's main window in a real window of this process, with a button of the main window
/// clicked through the X server and then the test's own steps; the main script without its login line. The test
/// opens the window itself (each in-process window test runs in a test process of its own).
/// </summary>
sealed class MapCityWindowRun
{
    public const int W = 480, H = 800;
    const string Template = "SampleMainWindow";

    public List<string> Done { get; private set; } = new();

    public static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>
    /// Runs the window: the main window, a click on the named button, then the given steps with the X server. With
    /// login the main script logs in to the local game server started in this process, as the app does.
    /// </summary>
    public void Run(string tempDir, string button, Func<EngineSettings, WindowHost> open, Action<StepScript, X11, Func<ulong>> steps, bool login = false)
    {
        Client.Samples.SampleGame.Register();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        if (login)
        {
            var address = DevServer.DevGameServer.StartEmbedded();
            var colon = address.LastIndexOf(':');
            Client.Net.SocketConnection.gameServerIp = address[..colon];
            Client.Net.SocketConnection.gameServerPort = int.Parse(address[(colon + 1)..], CultureInfo.InvariantCulture);
        }
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => login || !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
        var title = "map-city-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var layout = new SampleLayout(W, H);
        using var x = new X11();
        StepScript script;
        try
        {
            using var host = open(new EngineSettings
            {
                Width = W, Height = H, Title = title, PersistentPath = Path.Combine(tempDir, "data"),
                BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
            });
            StartScene.Create();
            var holder = new SceneObject("script");
            holder.KeepAcrossLoads();
            script = holder.Add<StepScript>();
            script.MaxWaitFrames = 900;
            var (px, py) = layout.Pixel(layout.Find(Template, button).Centre.x, layout.Find(Template, button).Centre.y);
            script.EnqueueMainWindow();
            script.EnqueueClick(x, title, px, py, H, "the button");
            steps(script, x, () => script.XWindow);
            host.Run();
        }
        finally
        {
            LuaState.loaderDelegate = null;
        }
        Done = script.Done;
    }
}
