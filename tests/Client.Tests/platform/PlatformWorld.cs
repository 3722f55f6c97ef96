namespace Client.Tests.Platform;

/// <summary>A headless engine on temporary folders with the native bridge made, and its log caught.</summary>
public sealed class PlatformWorld : IDisposable
{
    readonly TempDir _tmp = new("platform");
    public readonly HeadlessHost Host;
    public readonly LogCatcher Log = new();

    public PlatformWorld(bool noNativeClasses = false, int width = 640, int height = 1136)
    {
        Host = new HeadlessHost(new EngineSettings
        {
            PersistentPath = Path.Combine(_tmp.Path, "persistent"),
            BuiltinPath = Path.Combine(_tmp.Path, "builtin"),
            StreamingPath = Path.Combine(_tmp.Path, "streaming"),
            Width = width,
            Height = height,
        });
        Desktop.NoNativeClasses = noNativeClasses;
    }

    public string Root => _tmp.Path;
    public string Persistent => Path.Combine(_tmp.Path, "persistent");
    public string Builtin => Path.Combine(_tmp.Path, "builtin");

    public DesktopNativeBridge Desktop => (DesktopNativeBridge)NativeBridge.Current;

    /// <summary>The native calls made so far, as "method" texts of one class.</summary>
    public string[] CallsOf(string className) =>
        Desktop.Calls.Where(c => c.ClassName == className).Select(c => c.Method).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        PlatformSettings.Clear();
        _tmp.Dispose();
    }
}
