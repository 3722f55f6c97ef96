using System.Diagnostics;
using System.Runtime.InteropServices;
using Client.App;
using Client.Shell;
using Orrin;
using Orrin.Raylib;

// Exit codes: 0 normal close, 1 failure while running (no window, screenshot not saved), 2 unusable settings.
if (AppSettings.WantsHelp(args))
{
    Console.WriteLine(AppSettings.Usage);
    return 0;
}
AppSettings settings;
EngineSettings engineSettings;
try
{
    settings = AppSettings.Load(args, Environment.GetEnvironmentVariable, Path.Combine(AppContext.BaseDirectory, "client.json"));
    engineSettings = settings.ToEngineSettings();
    AppSettings.CheckDataFolder(engineSettings.PersistentPath ?? AppPaths.Persistent);
}
catch (SettingsException e)
{
    // One line: the reason. The usage is one --help away.
    Console.Error.WriteLine("Client.App: " + e.Message + " (--help shows the options)");
    return 2;
}

Client.LuaBridge.LuaMemory.LimitBytes = settings.LuaMemoryLimitBytes;
ConfigureGameServer(settings);
// A termination request ends the app the way its close button does: on the main thread, with the quit steps run.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    MainThread.Post(() =>
    {
        Console.WriteLine("Client.App: SIGTERM, quitting");
        Application.Quit();
    });
});
return settings.Headless ? RunHeadless(settings, engineSettings) : RunWindow(settings, engineSettings);

static int RunWindow(AppSettings settings, EngineSettings engineSettings)
{
    WindowHost host;
    try { host = new WindowHost(engineSettings); }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine("Client.App: " + e.Message);
        return 1;
    }
    using (host)
    {
        StartScene.Create();
        return host.Run(settings.Frames, settings.ScreenshotPath);
    }
}

static int RunHeadless(AppSettings settings, EngineSettings engineSettings)
{
    using var host = new HeadlessHost(engineSettings);
    StartScene.Create();
    if (settings.Frames > 0)
    {
        host.Step(settings.Frames);
    }
    else
    {
        // Without a frame count the headless app runs until it quits, at the real pace of the target rate.
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!host.IsStopped)
        {
            var now = clock.Elapsed.TotalSeconds;
            host.Step(last == 0 ? 1.0 / Math.Max(1, Application.TargetFps) : now - last);
            last = now;
            var wait = 1.0 / Math.Max(1, Application.TargetFps) - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
    Engine.Shutdown();
    return 0;
}

// The scripts connect to the configured game server, or to a local one started here on 127.0.0.1.
static void ConfigureGameServer(AppSettings settings)
{
    var (host, port) = settings.GameServer ?? Split(DevServer.DevGameServer.StartEmbedded());
    Client.Net.SocketConnection.gameServerIp = host;
    Client.Net.SocketConnection.gameServerPort = port;

    static (string, int) Split(string address)
    {
        var colon = address.LastIndexOf(':');
        return (address[..colon], int.Parse(address[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
    }
}
