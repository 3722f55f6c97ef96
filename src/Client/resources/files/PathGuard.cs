using Client.Shell;

namespace Client.Resources;

/// <summary>Confines names that come from outside (servers, version files, package tables, keys, scripts) to the
/// folder they are meant for.</summary>
public static class PathGuard
{
    /// <summary>The absolute path of <paramref name="name"/> joined below <paramref name="baseDir"/>, or null (after
    /// a log line naming <paramref name="what"/>) when the name is empty, rooted, has a ".." part, or resolves
    /// outside <paramref name="root"/> (the base itself included).</summary>
    public static string? Resolve(string root, string baseDir, string? name, string what)
    {
        var reason = Check(root, baseDir, name, out var full);
        if (reason is null) return full;
        LogManager.LogError(what + " refused \"" + name + "\": " + reason);
        return null;
    }

    static string? Check(string root, string baseDir, string? name, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(name)) return "empty name";
        if (name[0] == '/' || name[0] == '\\' || Path.IsPathRooted(name)) return "rooted path";
        if (name.Contains('\0')) return "invalid character";
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return "\"..\" in path";
        try
        {
            var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            full = Path.GetFullPath(baseDir + "/" + name);
            if (!full.StartsWith(rootFull + "/", StringComparison.Ordinal)) return "outside " + rootFull;
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
    }
}
