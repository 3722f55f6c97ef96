using System.Runtime.InteropServices;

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

    /// <summary>The real path of a data-folder file, or null (logged). <paramref name="followLast"/> false leaves a
    /// link in the last place as the link itself (removing or renaming it touches the link, not its target).</summary>
    public static string? Persistent(string? name, bool followLast = true) => Inside(AppPaths.Persistent, name, followLast, What);

    /// <summary>The real path of a file a script may read: inside the data folder or the packaged folder; null (logged).</summary>
    public static string? Readable(string? name)
    {
        if (name is not null && Path.IsPathRooted(name) && Under(AppPaths.StreamingAssets, name))
            return Inside(AppPaths.StreamingAssets, name, true, "packaged file");
        return Persistent(name);
    }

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

    static string? Inside(string root, string? name, bool followLast, string what)
    {
        if (name is not null && Path.IsPathRooted(name))
        {
            // An absolute path counts when it names a place below the root; it is then taken as the relative rest.
            if (!Under(root, name))
            {
                LogManager.LogError(what + " refused \"" + name + "\": outside " + root);
                return null;
            }
            name = Path.GetRelativePath(root, Path.GetFullPath(name)).Replace('\\', '/');
        }
        var full = PathGuard.Resolve(root, root, name, what);
        if (full is null || !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return full;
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
