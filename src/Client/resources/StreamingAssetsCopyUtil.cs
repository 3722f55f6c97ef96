namespace Client.Resources;

/// <summary>The packaged-file test.</summary>
public static class StreamingAssetsCopyUtil
{
    /// <summary>Every packaged file as a "/"-separated path relative to the packaged folder; null until first use.</summary>
    public static List<string>? androidAssetsList;
    static HashSet<string>? s_assetsSet;
    static readonly object s_lock = new();

    /// <summary>True when filePath (the packaged base + "/" + a relative name) names a packaged file exactly. The
    /// list is read from the packaged folder on first use and kept until the engine resets, since shipped
    /// files do not change while the app runs.</summary>
    public static bool FileIsInStreamingAssets(string filePath)
    {
        var prefix = StreamingFileUtil.STREAMING_WWW_ASSETS_PATH + "/";
        if (!filePath.StartsWith(prefix, StringComparison.Ordinal)) return false;
        return LoadList().Contains(filePath[prefix.Length..]);
    }

    static HashSet<string> LoadList()
    {
        lock (s_lock)
        {
            if (s_assetsSet is not null) return s_assetsSet;
            var list = new List<string>();
            var root = StreamingFileUtil.STREAMING_FILE_ASSETS_PATH;
            if (root.Length > 0 && Directory.Exists(root))
            {
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                    list.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
                list.Sort(StringComparer.Ordinal);
            }
            androidAssetsList = list;
            s_assetsSet = new HashSet<string>(list, StringComparer.Ordinal);
            return s_assetsSet;
        }
    }

    /// <summary>Forgets the list of packaged files: a new engine may bring another packaged folder. The framework's
    /// reset calls it.</summary>
    internal static void ResetStatics()
    {
        lock (s_lock) { androidAssetsList = null; s_assetsSet = null; }
    }
}
