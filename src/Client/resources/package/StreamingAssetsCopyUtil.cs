using Client.LuaBridge;
using Client.Platform;
using Client.Shell;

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

    /// <summary>File name to copied fraction (0 to 1) of the copies made by <see cref="EditorAndIOSCopyFile"/>.</summary>
    public static System.Collections.Hashtable progressMap => s_progressMap ??= System.Collections.Hashtable.Synchronized(new System.Collections.Hashtable());
    static System.Collections.Hashtable? s_progressMap;

    const int CopyChunk = 1_048_576;

    /// <summary>
    /// The copy where no native bridge copies (the desktop answers as the editor does): state holds "oriFile" (a
    /// packaged file), "targetFileName" (a path in persistent storage), "fileName" (the progress key) and "callBack"
    /// (<see cref="CallBackDelegate"/>). The file is copied in 1 MiB reads with its progress in <see cref="progressMap"/>;
    /// the callback gets {"fileName", "targetFileName", "errorMessage", "errorStack"}, empty texts on success. Paths
    /// outside those two folders are refused as a failure.
    /// </summary>
    public static void EditorAndIOSCopyFile(object state)
    {
        var table = (System.Collections.Hashtable)state;
        var ori = table["oriFile"] as string ?? "";
        var target = table["targetFileName"] as string ?? "";
        var fileName = table["fileName"] as string ?? "";
        var callBack = table["callBack"] as CallBackDelegate;
        string message = "", stack = "";
        try
        {
            if (!Inside(StreamingFileUtil.STREAMING_FILE_ASSETS_PATH, ori) || !Inside(PersistentFileUtil.PERSISTENT_ASSETS_PATH, target))
                throw new UnauthorizedAccessException("copy refused: " + ori + " -> " + target);
            if (File.Exists(target)) File.Delete(target);
            progressMap[fileName] = 0f;
            using var input = new FileStream(ori, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            var buffer = new byte[CopyChunk];
            var total = input.Length;
            long done = 0;
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, n);
                done += n;
                progressMap[fileName] = total > 0 ? (float)done / total : 1f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = e.Message;
            stack = e.StackTrace ?? "";
            LogManager.LogWarning("文件流拷贝文件错误：" + message + "," + stack);
        }
        callBack?.Invoke(new System.Collections.Hashtable
        {
            ["fileName"] = fileName,
            ["targetFileName"] = target,
            ["errorMessage"] = message,
            ["errorStack"] = stack,
        });
    }

    static bool Inside(string root, string path)
    {
        if (root.Length == 0 || path.Length == 0) return false;
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return Path.GetFullPath(path).StartsWith(r + "/", StringComparison.Ordinal);
    }

    /// <summary>A finished copy's result goes into <see cref="queue"/> as its JSON text.</summary>
    public static void EditorCopyComplete(object result) => queue.Enqueue(LuaManager.ObjectToJsonString(result));

    public static void IOSCopyComplete(object result) => EditorCopyComplete(result);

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
        s_progressMap = null;
    }
}
