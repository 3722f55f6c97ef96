using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Orrin;
using Orrin.Raylib;

namespace Client.WindowTests;

/// <summary>
/// The sample game run in this test process, from the built app's folders: the set-up the in-process window tests
/// share before their own steps.
/// </summary>
static class InProcessSample
{
    /// <summary>The built app's folder (its built-in and packaged content).</summary>
    public static string AppFolder => Path.GetDirectoryName(AppProcess.AppDll)!;

    /// <summary>
    /// Registers the sample game's own classes, as the app does, picks Mesa's software GL, and has the main script
    /// read without its login: this process has no game server, and a connection left trying would outlive this
    /// engine into the next test's. <see cref="Finish"/> undoes the script override.
    /// </summary>
    public static void PrepareWithoutLogin()
    {
        Client.Samples.SampleGame.Register();
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        var main = File.ReadAllLines(Path.Combine(SampleLayout.RepoRoot, "content", "LuaScript", "GameLuaMain.lua"))
            .Where(l => !l.Contains("GameMain.Login", StringComparison.Ordinal));
        var sample = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", main));
        LuaState.loaderDelegate = p => p == "LuaScript/GameLuaMain.lua" ? sample : AssetManager.LoadTextFileByteSync(p);
    }

    public static void Finish() => LuaState.loaderDelegate = null;

    /// <summary>A window of the given size and title over the built app's content, its data folder inside <paramref name="tmp"/>.</summary>
    public static WindowHost OpenWindow(int width, int height, string title, TempDir tmp) =>
        new(new EngineSettings
        {
            Width = width, Height = height, Title = title, PersistentPath = Path.Combine(tmp.Path, "data"),
            BuiltinPath = Path.Combine(AppFolder, "builtin"), StreamingPath = Path.Combine(AppFolder, "streaming"),
        });

    /// <summary>Starts the start scene and adds the step script that drives the frames, kept across scene loads.</summary>
    public static StepScript Start(int maxWaitFrames = 600)
    {
        StartScene.Create();
        var holder = new SceneObject("script");
        holder.KeepAcrossLoads();
        var script = holder.Add<StepScript>();
        script.MaxWaitFrames = maxWaitFrames;
        return script;
    }
}
