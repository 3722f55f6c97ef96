using Client.Resources;
using Orrin;
namespace Client.Tests.Resources;

/// <summary>Points the persistent and packaged folders at fresh temporary folders for one test and restores the
/// engine's folders afterwards.</summary>
sealed class TempStores : IDisposable
{
    readonly string _oldPersistent = AppPaths.Persistent;
    readonly string _oldStreaming = AppPaths.StreamingAssets;
    readonly TempDir _tmp = new("client-files");
    readonly LogCatcher _log;
    public string Root { get; }
    public string Persistent { get; }
    public string Streaming { get; }
    public IReadOnlyList<string> Lines => _log.AllTexts;

    public TempStores()
    {
        Root = _tmp.Path;
        Persistent = Root + "/persistent";
        Streaming = Root + "/streaming";
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        AppPaths.Persistent = Persistent;
        AppPaths.StreamingAssets = Streaming;
        _log = new LogCatcher();
        // No engine here: the framework's reset takes the folders as a new engine's would.
        ClientStatics.Reset();
        PersistentFileUtil.InitPersistentPath();
    }

    public bool Logged(string part) => _log.Contains(part);

    public void Dispose()
    {
        _log.Dispose();
        AppPaths.Persistent = _oldPersistent;
        AppPaths.StreamingAssets = _oldStreaming;
        // Not InitPersistentPath: that would create folders in the user's real data folder; the reset creates none.
        ClientStatics.Reset();
        _tmp.Dispose();
    }
}
