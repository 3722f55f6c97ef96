using System.Collections.Concurrent;
using Client.Resources;

namespace Client.Platform;

/// <summary>
/// The desktop's answer to the device's native classes: the calls the bridge makes by their native method names,
/// done on this machine. Packaged files come from the install's streaming/ folder; a copy runs off the main thread
/// and reports its end as the device does, by a message to the "AndroidBright" object on the main thread.
/// Tests script the outcomes (a short copy, an error text, a full disk, the free space) through the fields below.
/// </summary>
public static class DesktopNativeCalls
{
    /// <summary>How a copy is scripted: bytes left out at the end, an error text, or a full disk part way.</summary>
    public sealed record CopyScript(long ShortBy = 0, string ErrorMessage = "", bool DiskFull = false);

    /// <summary>The scripted outcome of the next copies of a packaged file name; null copies normally.</summary>
    public static Func<string, CopyScript?>? copyScript;
    /// <summary>The free bytes reported instead of the persistent folder's drive; null reports the drive.</summary>
    public static long? freeSpace;
    /// <summary>Where a copy runs; a pool thread by default, inline in tests that count frames.</summary>
    public static Action<Action> copyRunner = work => ThreadPool.QueueUserWorkItem(_ => work());
    /// <summary>What "DoRestart" does on the desktop: nothing by default (the shell restarts in-process).</summary>
    public static Action<int>? restart;

    static readonly ConcurrentDictionary<string, float> s_progress = new(StringComparer.Ordinal);
    const int BufferSize = 1 << 20;

    /// <summary>Puts every script back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        copyScript = null;
        freeSpace = null;
        copyRunner = work => ThreadPool.QueueUserWorkItem(_ => work());
        restart = null;
        s_progress.Clear();
    }

    /// <summary>"WriteFileByFileStream": copies a packaged file (relative to the packaged folder) to an absolute path.</summary>
    public static void WriteFileByFileStream(string source, string target, int obbVersion)
    {
        s_progress[source] = 0;
        var script = copyScript?.Invoke(source);
        copyRunner(() =>
        {
            var (message, stack) = Copy(source, target, script);
            var result = new System.Text.Json.Nodes.JsonObject
            {
                ["fileName"] = source, ["targetFileName"] = target, ["errorMessage"] = message, ["errorStack"] = stack,
            };
            var text = "WriteFileByFileStream_" + result.ToJsonString();
            MainThread.Post(() =>
            {
                var bridge = AndroidBright.instance;
                if (bridge != null && bridge.IsAlive) bridge.SceneObject.Send("CustomEvent", text);
            });
        });
    }

    static (string Message, string Stack) Copy(string source, string target, CopyScript? script)
    {
        try
        {
            var from = StreamingFileUtil.GetStreamFileFullPath(source) ?? throw new FileNotFoundException("packaged file refused: " + source);
            if (File.Exists(target)) File.Delete(target);
            using var input = File.OpenRead(from);
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
            var total = Math.Max(0, input.Length - (script?.ShortBy ?? 0));
            var buffer = new byte[BufferSize];
            long done = 0;
            while (done < total)
            {
                var n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, total - done));
                if (n <= 0) break;
                if (script is { DiskFull: true } && done + n >= total / 2)
                    throw new IOException("No space left on device", DiskErrors.ENOSPC);
                output.Write(buffer, 0, n);
                done += n;
                s_progress[source] = total == 0 ? 1 : (float)done / total;
            }
            s_progress[source] = 1;
            return (script?.ErrorMessage ?? "", "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogManager.LogWarning("文件流拷贝文件错误：" + e.Message + "," + e.StackTrace);
            return (DiskErrors.Describe(e), e.StackTrace ?? "");
        }
    }

    /// <summary>"GetWriteFileProgess": the copied fraction of a file, 0 before its copy starts.</summary>
    public static float GetWriteFileProgess(string fileName) => s_progress.TryGetValue(fileName, out var p) ? p : 0;

    /// <summary>"GetAllFileFromAssets": the names of the files directly in a packaged folder, joined by vertical bars.</summary>
    public static string GetAllFileFromAssets(string folder)
    {
        var dir = StreamingFileUtil.GetStreamFileFullPath(folder);
        if (dir is null || !Directory.Exists(dir)) return "";
        var names = Directory.EnumerateFiles(dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal);
        return string.Join("|", names);
    }

    /// <summary>"getSDAvailableSize": the free bytes of the persistent folder's drive.</summary>
    public static long getSDAvailableSize()
    {
        if (freeSpace is { } scripted) return scripted;
        try
        {
            var root = Path.GetPathRoot(Path.GetFullPath(PersistentFileUtil.PERSISTENT_ASSETS_PATH));
            return string.IsNullOrEmpty(root) ? 0 : new DriveInfo(root).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogManager.LogWarning("getSDAvailableSize: " + e.Message);
            return 0;
        }
    }

    /// <summary>"GetVersionCode": the desktop has no store build number.</summary>
    public static int GetVersionCode() => -1;

    /// <summary>"DoRestart" (delay in ms).</summary>
    public static void DoRestart(int delay) => restart?.Invoke(delay);
}
