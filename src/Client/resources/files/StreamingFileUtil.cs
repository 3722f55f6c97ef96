using Orrin;

namespace Client.Resources;

/// <summary>The read-only assets shipped in the install folder's "streaming" folder. On this desktop build the
/// packaged assets are plain files, so both bases are the same file-system path and reads are file reads.</summary>
public static class StreamingFileUtil
{
    // Scripts read the roots but cannot point them elsewhere.
    public static string STREAMING_WWW_ASSETS_PATH { get; internal set; } = "";
    public static string STREAMING_FILE_ASSETS_PATH { get; internal set; } = "";

    public static void InitStreamPath()
    {
        STREAMING_WWW_ASSETS_PATH = AppPaths.StreamingAssets;
        STREAMING_FILE_ASSETS_PATH = AppPaths.StreamingAssets;
    }

    public static string GetWWWStreamFilePath(string name) => STREAMING_WWW_ASSETS_PATH + "/" + name;

    /// <summary>The "file://" URL of a packaged file for the web request; empty when the name is refused.</summary>
    public static string GetStreamFileReadPath(string name) =>
        GetStreamFileFullPath(name) is null ? "" : "file://" + GetWWWStreamFilePath(name);

    /// <summary>The absolute path of a packaged file, or null (logged) when the name would leave the folder.</summary>
    public static string? GetStreamFileFullPath(string? name) =>
        PathGuard.Resolve(AppPaths.StreamingAssets, STREAMING_FILE_ASSETS_PATH, name, "packaged file");

    public static bool IsExistFile(string name) =>
        GetStreamFileFullPath(name) is not null && StreamingAssetsCopyUtil.FileIsInStreamingAssets(GetWWWStreamFilePath(name));
}
