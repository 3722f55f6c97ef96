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
// The engine and the framework log through EngineLog, which writes nowhere by itself: here it is the
// app's standard output, where its start-up and progress lines have always been.
EngineLog.Output = Console.Out;
AppSettings settings;
EngineSettings engineSettings;
try
{
    settings = AppSettings.Load(args, Environment.GetEnvironmentVariable, Path.Combine(AppContext.BaseDirectory, "client.json"));
    engineSettings = settings.ToEngineSettings();
    engineSettings.PersistentPath ??= AppSettings.DefaultDataFolder(Environment.GetEnvironmentVariable);
    AppSettings.CheckDataFolder(engineSettings.PersistentPath);
}
catch (SettingsException e)
{
    // One line: the reason. The usage is one --help away.
    Console.Error.WriteLine("Client.App: " + e.Message + " (--help shows the options)");
    return 2;
}

// Held for the process's life: a second instance on the same data folder stops here, before it touches anything.
using var dataFolderLock = DataFolderLock.TryTake(engineSettings.PersistentPath);
if (dataFolderLock is null)
{
    Console.Error.WriteLine("Client.App: the data folder \"" + engineSettings.PersistentPath + "\" is in use by another running instance of the app.");
    return 2;
}

Client.LuaBridge.LuaMemory.LimitBytes = settings.LuaMemoryLimitBytes;
Client.Platform.DesktopKeyboard.height = settings.KeyboardHeight;
// The content's game is the sample game: its templates and scripts use its own code beside the framework's.
Client.Samples.SampleGame.Register();
ConfigureGameServer(settings);
ConfigureResourceServer(settings);
ConfigureReports(settings);
// A termination request ends the app the way its close button does: the quit steps run at the frame's end. A script
// that runs on is stopped by the Lua watch, which also asks the window whether its close button was pressed; should
// the main thread still not come back (a script that replaced the watch), the process ends a second after the request.
var terminating = 0;
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    if (Interlocked.Exchange(ref terminating, 1) == 1) return;
    Console.WriteLine("Client.App: SIGTERM, quitting");
    Application.Quit();
    new Thread(() =>
    {
        Thread.Sleep(1000);
        Console.Error.WriteLine("Client.App: the main thread did not stop within a second of SIGTERM");
        Environment.Exit(1);
    }) { IsBackground = true, Name = "SIGTERM deadline" }.Start();
});
var headless = settings.Headless;
Client.LuaBridge.LuaState.stopRequested = () =>
{
    if (Volatile.Read(ref terminating) == 1) return true;
    if (headless || !WindowHost.PollCloseRequest()) return false;
    Application.Quit();
    return true;
};
Client.LuaBridge.LuaState.StartWatch();

// The app picks a host, builds the start scene and lets the host run the frames.
IHost host;
try { host = settings.Headless ? new HeadlessHost(engineSettings) : new WindowHost(engineSettings); }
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

// The scripts hot-update from the configured resource server, or from a local one started here on 127.0.0.1 over the
// newer content version that the build wrote beside the app; version lists are checked with the configured key.
static void ConfigureResourceServer(AppSettings settings)
{
    Client.Resources.ResUpdate.versionPublicKey = settings.VersionKey ?? "";
    Client.Resources.ObbHttpManager.configServerAddress = settings.ObbConfigServer ?? "";
    var folder = Path.Combine(AppContext.BaseDirectory, "resserver");
    Client.Resources.ResManager.resServerAddress = settings.ResourceServer
        ?? (Directory.Exists(folder) ? DevServer.Http.EmbeddedResourceServer.Start(folder) : "");
    Console.WriteLine("Client.App: resource server " + (Client.Resources.ResManager.resServerAddress is { Length: > 0 } a ? a : "none"));
}

// Analytics and info uploads go to the configured report server, or in the local run (embedded game server) to the
// "/log/" of the local resource server. Plain http is taken only for the loopback address of that local run.
static void ConfigureReports(AppSettings settings)
{
    var local = settings.GameServer is null ? DevServer.Http.EmbeddedResourceServer.BaseAddress : null;
    Client.Platform.PlatformSettings.logBaseUrl = settings.LogServer ?? local ?? "";
    Client.Platform.PlatformSettings.allowLoopbackHttp = settings.GameServer is null;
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
