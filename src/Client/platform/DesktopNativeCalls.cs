using System.Collections.Concurrent;
using Client.Resources;
using Client.Shell;
using Orrin;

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
    /// <summary>The build number "GetVersionCode" reports.</summary>
    public static int versionCode = 1;
    /// <summary>"GetGoogleAdvertisingId": a desktop has no advertising id.</summary>
    public static string advertisingId = "unknow";
    /// <summary>"GetHealthTips": the start-up screen's notice.</summary>
    public static string healthTips = "";
    /// <summary>The size "getPkgSize" answers; null measures the install's shipped folders.</summary>
    public static long? packageSize;
    /// <summary>The publisher functions the desktop SDK answers, each with the message text of its answer (null: no answer).</summary>
    public static Dictionary<string, Func<string, string?>> sdkReplies = DefaultSdkReplies();
    /// <summary>The environment the language is read from.</summary>
    public static Func<string, string?> environment = Environment.GetEnvironmentVariable;

    /// <summary>The name of the file in the persistent folder that keeps this machine's device id.</summary>
    public const string DeviceIdFile = "device-id";

    static readonly ConcurrentDictionary<string, float> s_progress = new(StringComparer.Ordinal);
    const int BufferSize = 1 << 20;

    /// <summary>Puts every script back; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        copyScript = null;
        freeSpace = null;
        copyRunner = work => ThreadPool.QueueUserWorkItem(_ => work());
        restart = null;
        versionCode = 1;
        advertisingId = "unknow";
        healthTips = "";
        packageSize = null;
        sdkReplies = DefaultSdkReplies();
        environment = Environment.GetEnvironmentVariable;
        s_progress.Clear();
    }

    /// <summary>A desktop login answers at once with a local player id; logging out answers with no data.</summary>
    static Dictionary<string, Func<string, string?>> DefaultSdkReplies() => new(StringComparer.Ordinal)
    {
        ["login"] = _ => "login_" + new System.Text.Json.Nodes.JsonObject { ["uid"] = GetOpenUDID(), ["platform"] = "desktop" }.ToJsonString(),
        ["logout"] = _ => "logout_",
    };

    /// <summary>Delivers an SDK answer as the device does: a message to the bridge's object, on the main thread, in a later frame.</summary>
    internal static void ReplySdk(string? text)
    {
        if (text is null) return;
        Deliver(AndroidBright.ObjectName, "SDKEvent", text);
    }

    /// <summary>A message from the native side: the named object's method is called with the text on the main thread.</summary>
    public static void Deliver(string objectName, string method, string text) =>
        MainThread.Post(() => SceneObject.Find(objectName)?.Send(method, text));

    /// <summary>"OpenAlbum": a desktop has no photo album, so no picture comes back.</summary>
    internal static object? OpenAlbum()
    {
        EngineLog.Info("OpenAlbum: no photo album on the desktop");
        return null;
    }

    /// <summary>"Exit": the application quits.</summary>
    internal static object? Exit()
    {
        Application.Quit();
        return null;
    }

    /// <summary>"GetOpenUDID": a random id made once and kept in the persistent folder, so it stays the same across runs.</summary>
    public static string GetOpenUDID()
    {
        try
        {
            var path = ConfinedPath.Persistent(DeviceIdFile) ?? throw new UnauthorizedAccessException("the device id file is refused");
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length > 0) return kept;
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogManager.LogWarning("GetOpenUDID: " + e.Message);
            return "";
        }
    }

    /// <summary>The first locale the environment names (LANGUAGE, LC_ALL, LC_MESSAGES, LANG), as "zh-CN"; "" without one.</summary>
    static string LocaleCode()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = environment(name);
            if (string.IsNullOrEmpty(v)) continue;
            var first = v.Split(':')[0];
            var dot = first.IndexOfAny(['.', '@']);
            if (dot >= 0) first = first[..dot];
            if (first.Length == 0 || first is "C" or "POSIX") continue;
            return first.Replace('_', '-');
        }
        return "";
    }

    /// <summary>"GetLanguageAndCountry": the environment's locale, as "zh-CN".</summary>
    public static string GetLanguageAndCountry() => LocaleCode();

    /// <summary>"getLanguage": the environment's language by the engine's names; "English" when it names none.</summary>
    public static string getLanguage()
    {
        var name = Application.LanguageFromCode(LocaleCode());
        return name == "Unknown" ? "English" : name;
    }

    /// <summary>"GetMemoryThreshold": the memory the process may use and the load at which it counts as high, in MiB.</summary>
    internal static float[] GetMemoryThreshold()
    {
        var info = GC.GetGCMemoryInfo();
        return [info.TotalAvailableMemoryBytes / 1048576f, info.HighMemoryLoadThresholdBytes / 1048576f];
    }

    /// <summary>"GetPssInfo": the process's resident and private memory in KiB.</summary>
    internal static int[] GetPssInfo()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return [(int)Math.Min(int.MaxValue, self.WorkingSet64 / 1024), (int)Math.Min(int.MaxValue, self.PrivateMemorySize64 / 1024)];
    }

    /// <summary>"Vibrate" (milliseconds) or (pattern, repeat): the desktop cannot shake, it writes a log line.</summary>
    internal static void Vibrate(object?[] args)
    {
        var text = args.Length > 0 && args[0] is long[] pattern
            ? "pattern " + string.Join(",", pattern.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            : (args.Length > 0 ? Convert.ToString(args[0], System.Globalization.CultureInfo.InvariantCulture) : "") + " ms";
        EngineLog.Info("Vibrate " + text);
    }

    /// <summary>"getPkgSize": answered later by the message "getPkgSizeBack" with the size of the shipped folders in bytes.</summary>
    internal static void getPkgSize(string pack)
    {
        var size = packageSize ?? FolderSize(AppPaths.StreamingAssets) + FolderSize(AppPaths.Builtin);
        Deliver(AndroidFrameWorkManager.ObjectName, "getPkgSizeBack", size.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static long FolderSize(string dir)
    {
        try
        {
            return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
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
            // The file system that holds the folder (a mount of its own, often), not the root's: the nearest
            // existing folder on its way up is asked, since the data folder may not exist yet.
            var dir = Path.GetFullPath(PersistentFileUtil.PERSISTENT_ASSETS_PATH);
            while (!Directory.Exists(dir) && Path.GetDirectoryName(dir) is { Length: > 0 } parent) dir = parent;
            return new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogManager.LogWarning("getSDAvailableSize: " + e.Message);
            return 0;
        }
    }

    /// <summary>"GetVersionCode": the build number of this build.</summary>
    public static int GetVersionCode() => versionCode;

    /// <summary>"DoRestart" (delay in ms).</summary>
    public static void DoRestart(int delay) => restart?.Invoke(delay);
}
