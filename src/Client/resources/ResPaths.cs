using Orrin;

namespace Client.Resources;

/// <summary>Where resource files lie, and the check that names from version files and servers stay inside their folder.</summary>
public static class ResPaths
{
    /// <summary>True when rel is a relative path that stays inside whatever folder it is joined to.</summary>
    public static bool IsSafeRelative(string? rel)
    {
        if (string.IsNullOrEmpty(rel)) return false;
        var p = rel.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || p.Contains('\0')) return false;
        foreach (var part in p.Split('/'))
            if (part == "..") return false;
        return true;
    }

    /// <summary>A file name without any folder part.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name != "." && name != "..";

    /// <summary>The absolute path of a file among the packaged (streaming) assets.</summary>
    public static string PackagedPath(string rel) =>
        (StreamingFileUtil.STREAMING_FILE_ASSETS_PATH.Length > 0 ? StreamingFileUtil.STREAMING_FILE_ASSETS_PATH : AppPaths.StreamingAssets) + "/" + rel;

    /// <summary>The packaged-asset test of the file stores.</summary>
    public static bool PackagedExists(string rel) => IsSafeRelative(rel) && StreamingFileUtil.IsExistFile(rel);
}
