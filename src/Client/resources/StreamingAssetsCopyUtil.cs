namespace Client.Resources;

/// <summary>The packaged-file test, and the copies of packaged files to persistent storage that the native bridge makes.</summary>
public static class StreamingAssetsCopyUtil
{
    /// <summary>The delegate of a copy's completion: takes the result.</summary>
    public delegate void CallBackDelegate(object result);

    static System.Collections.Concurrent.ConcurrentQueue<string?>? s_queue;

    /// <summary>The bridge's copy results, JSON texts {"fileName", "targetFileName", "errorMessage", "errorStack"}, in arrival order.</summary>
    public static System.Collections.Concurrent.ConcurrentQueue<string?> queue => s_queue ??= new();

    /// <summary>Has the bridge copy a packaged file (relative to the packaged folder) to an absolute path; the
    /// result arrives in <see cref="queue"/>. Without the bridge nothing is asked for.</summary>
    public static void CopyFile(string fileName, string targetFileName)
    {
        if (!EventManager.instance.IsRegister(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, WriteFileFromStreamingAssetCall))
        {
            _ = queue;
            EventManager.instance.AddHandler(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, WriteFileFromStreamingAssetCall);
        }
        var bridge = AndroidBright.instance;
        if (bridge != null && bridge.IsAlive) bridge.CopyFileByStreamingAsset(fileName, targetFileName, -1);
    }

    public static void WriteFileFromStreamingAssetCall(object? pSelf, string eventType, object?[]? args)
    {
        if (eventType != GameEventType.WRITE_FILE_FROM_STEAMINGASSEET || args is not { Length: >= 2 }) return;
        queue.Enqueue(args[1] as string);
    }

    /// <summary>The copied fraction of a running copy as the bridge reports it; -1 without the bridge.</summary>
    public static float GetCopyFileProgress(string fileName)
    {
        var bridge = AndroidBright.instance;
        return bridge != null && bridge.IsAlive ? bridge.GetCopyFileProgress(fileName) : -1;
    }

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
        s_queue = null;
    }
}
