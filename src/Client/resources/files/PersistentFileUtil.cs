using System.Security.Cryptography;
using System.Text;
using Client.Shell;
using Orrin;

namespace Client.Resources;

/// <summary>Files below the writable persistent folder: installed bundles, version files, downloads, the local
/// store. Names are relative to <see cref="PERSISTENT_ASSETS_PATH"/>; every operation refuses, with a log line, a
/// name that would leave the persistent folder.</summary>
public static class PersistentFileUtil
{
    // Scripts read the roots but cannot point them elsewhere: the bridge writes only public setters.
    public static string PERSISTENT_ASSETS_PATH { get; internal set; } = AppPaths.Persistent;
    public static string COMPRESS_PATH { get; internal set; } = AppPaths.Persistent + "/" + PathData.URL_COMPRESS_ASSET;
    public static string UN_COMPRESS_PATH { get; internal set; } = AppPaths.Persistent + "/" + PathData.URL_UNCOMPRESS_ASSET;
    public static string DYNAMIC_DOWN_PATH { get; internal set; } = AppPaths.Persistent + "/" + PathData.URL_DYNAMIC_DOWN_ASSET;

    static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Takes the engine's persistent folder (which the settings may have pointed elsewhere after this
    /// type was first touched) and creates the standard folders.</summary>
    public static void InitPersistentPath()
    {
        var p = AppPaths.Persistent;
        PERSISTENT_ASSETS_PATH = p;
        COMPRESS_PATH = p + "/" + PathData.URL_COMPRESS_ASSET;
        UN_COMPRESS_PATH = p + "/" + PathData.URL_UNCOMPRESS_ASSET;
        DYNAMIC_DOWN_PATH = p + "/" + PathData.URL_DYNAMIC_DOWN_ASSET;
        InitDirectory();
    }

    public static void InitDirectory()
    {
        foreach (var name in new[] { PathData.URL_COMPRESS_ASSET, PathData.URL_UNCOMPRESS_ASSET, PathData.URL_CSDLL_ASSET })
        {
            var full = Resolve(name);
            if (full is not null) Directory.CreateDirectory(full);
        }
    }

    /// <summary>The plain join P + "/" + f; use <see cref="Resolve"/> where f comes from outside.</summary>
    public static string GetPersistentFilePath(string f) => PERSISTENT_ASSETS_PATH + "/" + f;

    /// <summary>The absolute path of f inside the persistent folder, or null (logged) when f would leave it, also
    /// through a link; the resolver of the scripts' own file functions.</summary>
    public static string? Resolve(string? f) => ConfinedPath.Persistent(f);

    /// <summary>The URL of a persistent file for the web request; empty when the name is refused.</summary>
    public static string GetPersistentWWWFilePath(string f)
    {
        if (Resolve(f) is null) return "";
        var url = (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? "file:///" : "file://") + GetPersistentFilePath(f);
        EngineLog.Info("持久化路径：" + url);
        return url;
    }

    public static bool IsExistFile(string f)
    {
        var full = Resolve(f);
        return full is not null && RegularFile.Check(full, "persistent file");
    }

    /// <summary>Deletes one file. A folder is refused: a server-named entry that happens to be a folder (such as
    /// "ABAsset") must never wipe the installation; folder wipes go through <see cref="DeleteFolder"/>.</summary>
    public static void DeleteFile(string f)
    {
        var full = Resolve(f);
        if (full is null) return;
        try
        {
            if (Directory.Exists(full))
            {
                LogManager.LogError("persistent file refused \"" + f + "\": it is a folder");
                return;
            }
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info("可读写目录删除文件异常：" + e.Message);
            EngineLog.Info(e.StackTrace ?? "");
        }
    }

    /// <summary>Deletes a folder of the persistent layout with everything in it; used for the fixed folders that a
    /// new installation or a repair wipes.</summary>
    public static void DeleteFolder(string f)
    {
        var full = Resolve(f);
        if (full is null) return;
        try
        {
            if (Directory.Exists(full)) Directory.Delete(full, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info("可读写目录删除文件异常：" + e.Message);
            EngineLog.Info(e.StackTrace ?? "");
        }
    }

    /// <summary>The file's text without its UTF-8 byte-order mark. Raises the platform's file error when missing.</summary>
    public static string ReadFile(string f) => Encoding.UTF8.GetString(CleanUTF8Bom(ReadFileByte(f)));

    public static byte[] ReadFileByte(string f)
    {
        var full = Resolve(f) ?? throw new UnauthorizedAccessException("persistent file refused: " + f);
        if (File.Exists(full) && !RegularFile.Is(full)) throw new IOException("persistent file refused: " + f + " is not a regular file");
        return File.ReadAllBytes(full);
    }

    public static byte[] CleanUTF8Bom(byte[] bytes)
    {
        if (bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) return bytes[3..];
        return bytes;
    }

    /// <summary>Replaces the file with len bytes from startIndex, creating its folder. False (logged) on failure,
    /// in which case the old file is untouched.</summary>
    public static bool WriteFileStream(string f, byte[] bytes, int startIndex, int len)
    {
        try
        {
            var full = Resolve(f);
            if (full is null) return false;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.Write(full, default, bytes.AsSpan(startIndex, len));
            return true;
        }
        catch (Exception e) when (IsWriteError(e))
        {
            EngineLog.Warning("WriteFileStream error: " + DiskErrors.Describe(e));
            return false;
        }
    }

    public static bool WriteFile(string f, byte[] fileData)
    {
        try
        {
            var full = Resolve(f);
            if (full is null) return false;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.Write(full, default, fileData);
            return true;
        }
        catch (Exception e) when (IsWriteError(e))
        {
            EngineLog.Warning("writeFile error: " + DiskErrors.Describe(e));
            return false;
        }
    }

    /// <summary>Replaces the file with a UTF-8 byte-order mark and the text. Does not create folders.</summary>
    public static bool WriteFile(string f, string text)
    {
        try
        {
            var full = Resolve(f);
            if (full is null) return false;
            AtomicFile.Write(full, s_bom, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (IsWriteError(e))
        {
            EngineLog.Warning("writeFile error: " + DiskErrors.Describe(e));
            return false;
        }
    }

    /// <summary>The MD5 of a file as 32 upper-case hex digits; empty when it cannot be read. The path is absolute
    /// inside the persistent or the packaged folder, or relative to the persistent folder; others are refused (logged).</summary>
    public static string GetFileMD5(string path) => ConfinedPath.Readable(path) is { } full ? FileMD5(full) : "";

    /// <summary>The MD5 of a file the framework names itself (the expansion file may lie beside the data folder).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The version lists store MD5 checksums of files; they guard against damaged downloads, not against an attacker.")]
    internal static string FileMD5(string path)
    {
        try
        {
            if (!RegularFile.Is(path)) return "";
            using var fs = File.OpenRead(path);
            return Convert.ToHexString(MD5.HashData(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }

    static bool IsWriteError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
