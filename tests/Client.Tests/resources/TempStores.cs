using Client.Resources;
using Orrin;
namespace Client.Tests.Resources;

/// <summary>Points the persistent and packaged folders at fresh temporary folders for one test and restores the
/// engine's folders afterwards.</summary>
sealed class TempStores : IDisposable
{
    readonly string _oldPersistent = AppPaths.Persistent;
    readonly string _oldStreaming = AppPaths.StreamingAssets;
    readonly List<string> _lines = [];
    public string Root { get; }
    public string Persistent { get; }
    public string Streaming { get; }
    public IReadOnlyList<string> Lines => _lines;

    public TempStores()
    {
        Root = Path.Combine(Path.GetTempPath(), "client-files-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Persistent = Root + "/persistent";
        Streaming = Root + "/streaming";
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        AppPaths.Persistent = Persistent;
        AppPaths.StreamingAssets = Streaming;
        EngineLog.MessageLogged += OnLine;
        // No engine here: the framework's reset takes the folders as a new engine's would.
        ClientStatics.Reset();
        PersistentFileUtil.InitPersistentPath();
    }

    void OnLine(LogLevel level, string text, string stack) { lock (_lines) _lines.Add(text); }

    public bool Logged(string part) { lock (_lines) return _lines.Any(l => l.Contains(part, StringComparison.Ordinal)); }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLine;
        AppPaths.Persistent = _oldPersistent;
        AppPaths.StreamingAssets = _oldStreaming;
        // Not InitPersistentPath: that would create folders in the user's real data folder; the reset creates none.
        ClientStatics.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
