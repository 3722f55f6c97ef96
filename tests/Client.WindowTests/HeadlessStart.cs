using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.WindowTests;

/// <summary>
/// The app's start scene run for some frames on the headless host in this process, from the app's own
/// built-in and packaged folders: what the app's window must show after as many frames.
/// </summary>
static class HeadlessStart
{
    /// <param name="installed">A data folder after a first run (see <see cref="AppProcess.Install"/>): the run starts
    /// on a copy of it, as the window under test does, so neither waits on the unpacking's pool threads.</param>
    public static RenderFrame Frame(int frames, int width, int height, string installed)
    {
        using var tmp = new TempDir();
        AppProcess.CopyFolder(installed, tmp.Path);
        var app = Path.GetDirectoryName(AppProcess.AppDll)!;
        // Without the main script's login: this process has no game server, and a connection left trying
        // would outlive this engine into the next test's. Nothing the start-up window draws depends on it.
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var script = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? script : AssetManager.LoadTextFileByteSync(p);
        try
        {
            using var host = new HeadlessHost(new EngineSettings
            {
                Width = width, Height = height, PersistentPath = tmp.Path,
                BuiltinPath = Path.Combine(app, "builtin"), StreamingPath = Path.Combine(app, "streaming"),
            });
            StartScene.Create();
            host.Step(frames);
            return host.RenderLog.Recent.Single(f => f.Frame == frames);
        }
        finally
        {
            LuaState.loaderDelegate = null;
        }
    }
}
