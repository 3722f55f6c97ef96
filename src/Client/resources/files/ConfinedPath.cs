using System.Runtime.InteropServices;
using Client.Shell;
using Orrin;

namespace Client.Resources;

/// <summary>
/// Resolves the paths scripts hand to the framework (the confined <c>io.open</c>, <c>os.remove</c> and
/// <c>os.rename</c>, the native bridge's file calls, the file utilities' checksum): a name relative to the data
/// folder, or an absolute path inside it, becomes the file's real path there, with every link on the way followed,
/// or null (logged) when it would land outside. So a link planted inside the data folder does not lead a write out
/// of it. The roots are the engine's folders, which scripts cannot set.
/// </summary>
public static class ConfinedPath
{
    const string What = "persistent file";

    /// <summary>The real path of a data-folder file named relative to the folder, or null (logged).
    /// <paramref name="followLast"/> false leaves a link in the last place as the link itself (removing or renaming
    /// it touches the link, not its target).</summary>
    public static string? Persistent(string? name, bool followLast = true) =>
        Resolve(AppPaths.Persistent, PersistentFileUtil.PERSISTENT_ASSETS_PATH, name, What, followLast);

    /// <summary>As <see cref="Persistent"/>, also taking an absolute path that lies inside the data folder (the
    /// native bridge's copies name their targets so).</summary>
    public static string? PersistentOrAbsolute(string? path, bool followLast = true) =>
        Path.IsPathRooted(path) ? Absolute(AppPaths.Persistent, path, What, followLast) : Persistent(path, followLast);

    /// <summary>The real path of a file a script may read: inside the data folder or the packaged folder, by a name
    /// relative to the data folder or by an absolute path; null (logged).</summary>
    public static string? Readable(string? path) =>
        Path.IsPathRooted(path) && Under(AppPaths.StreamingAssets, path!) ? Absolute(AppPaths.StreamingAssets, path, "packaged file", true)
        : PersistentOrAbsolute(path);

    static bool Under(string root, string path)
    {
        try
        {
            var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            return Path.GetFullPath(path).StartsWith(r + "/", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    static string? Absolute(string root, string? path, string what, bool followLast)
    {
        if (path is null || !Under(root, path))
        {
            LogManager.LogError(what + " refused \"" + path + "\": outside " + root);
            return null;
        }
        var rest = Path.GetRelativePath(root, Path.GetFullPath(path)).Replace('\\', '/');
        return Resolve(root, root, rest, what, followLast);
    }

    /// <summary>PathGuard's resolution of <paramref name="name"/> below <paramref name="baseDir"/>, then the links
    /// on the way followed: the result must still lie below the real <paramref name="root"/>.</summary>
    public static string? Resolve(string root, string baseDir, string? name, string what, bool followLast = true)
    {
        var full = PathGuard.Resolve(root, baseDir, name, what);
        if (full is null || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return full;
        var realRoot = Real(root) ?? Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var real = RealParent(full);
        if (followLast && IsLink(real))
        {
            var target = Real(real);
            if (target is null) return Refuse(what, name, "a link that leads nowhere");
            real = target;
        }
        if (!real.StartsWith(realRoot + "/", StringComparison.Ordinal)) return Refuse(what, name, "a link leads outside " + realRoot);
        return real;
    }

    static string? Refuse(string what, string? name, string reason)
    {
        LogManager.LogError(what + " refused \"" + name + "\": " + reason);
        return null;
    }

    /// <summary>The path with its folder's links resolved: the nearest existing folder above it made real, the
    /// rest (which does not exist yet) appended as it is.</summary>
    static string RealParent(string full)
    {
        var rest = Path.GetFileName(full);
        var dir = Path.GetDirectoryName(full);
        while (dir is not null)
        {
            if (Real(dir) is { } r) return r.TrimEnd('/') + "/" + rest;
            rest = Path.GetFileName(dir) + "/" + rest;
            dir = Path.GetDirectoryName(dir);
        }
        return full;
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>The path with every link resolved, or null when it does not exist.</summary>
    static string? Real(string path)
    {
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "realpath takes the path in UTF-8, which LPUTF8Str states.")]
    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr p);
}
