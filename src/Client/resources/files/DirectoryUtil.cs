using System.Collections;
using Client.Shell;
using Orrin;

namespace Client.Resources;

/// <summary>Recursive folder work. The helpers offered to scripts work only below the persistent data folder.</summary>
public static class DirectoryUtil
{
    [ProcessWide("a constant that scripts read under this field's name")]
    public static string symbol = "/";

    /// <summary>Deletes every file below fileOrFolder (or the file itself) except the excluded paths, keeping the
    /// folder tree. Paths containing ".svn" are left alone. Errors reach the caller.</summary>
    public static void DeleteFileOrFolder(string fileOrFolder, ArrayList? excludePaths)
    {
        if (fileOrFolder.Contains(".svn", StringComparison.Ordinal)) return;
        if (Directory.Exists(fileOrFolder))
        {
            foreach (var file in Directory.GetFiles(fileOrFolder))
                DeleteFileOrFolder(file.Replace('\\', '/'), excludePaths);
            foreach (var dir in Directory.GetDirectories(fileOrFolder))
                DeleteFileOrFolder(dir.Replace('\\', '/'), excludePaths);
        }
        else if (File.Exists(fileOrFolder))
        {
            if (excludePaths is not null && excludePaths.Contains(fileOrFolder)) return;
            File.Delete(fileOrFolder);
        }
    }

    /// <summary>
    /// The absolute form of a path below the persistent data folder (absolute, or relative to that folder), or null
    /// after a log line when it is empty, has a ".." part, or lies outside the folder (the folder itself included).
    /// </summary>
    internal static string? Confined(string? path, string what)
    {
        var root = AppPaths.Persistent;
        var name = path;
        if (!string.IsNullOrEmpty(path) && Path.IsPathRooted(path))
        {
            foreach (var part in path.Split('/', '\\'))
                if (part == "..") return PathGuard.Resolve(root, root, path, what);
            name = Path.GetRelativePath(root, path).Replace('\\', '/');
        }
        return PathGuard.Resolve(root, root, name, what)?.Replace('\\', '/');
    }

    static bool IsMeta(string file) => string.Equals(Path.GetExtension(file), ".meta", StringComparison.OrdinalIgnoreCase);

    /// <summary>Deletes a file, or a folder with everything in it (".svn" paths are left alone); a failure is logged.</summary>
    public static void DeleteFileOrFolder(string fileOrFolder)
    {
        var full = Confined(fileOrFolder, "DeleteFileOrFolder");
        if (full is null || full.Contains(".svn", StringComparison.Ordinal)) return;
        try
        {
            if (Directory.Exists(full))
            {
                DeleteFileOrFolder(full, null);
                Directory.Delete(full, true);
            }
            else if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning(fileOrFolder + "==" + e.Message);
        }
    }

    public static void DeleteF(string fileOrFolder) => DeleteFileOrFolder(fileOrFolder);

    /// <summary>Copies srcdir with its subfolders into desdir + "/" + the last name of srcdir, skipping ".meta" files
    /// and giving every copied file the extension ext; an existing target file fails the copy.</summary>
    public static void CopyAllFileForExt(string srcdir, string desdir, string ext)
    {
        var src = Confined(srcdir, "CopyAllFileForExt source");
        var des = Confined(desdir, "CopyAllFileForExt target");
        if (src is null || des is null || !Directory.Exists(src)) return;
        var target = des + symbol + Path.GetFileName(src.TrimEnd('/'));
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            if (IsMeta(file)) continue;
            var dest = Path.ChangeExtension(Path.Combine(target, Path.GetRelativePath(src, file)), ext);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, false);
        }
    }

    public static void CopyAllFExt(string srcdir, string desdir, string ext) => CopyAllFileForExt(srcdir, desdir, ext);

    /// <summary>Copies each listed file (".meta" skipped) into desdir under its own name, replacing an existing one;
    /// pathHandler, when given, turns each target path into the one used.</summary>
    public static void CopyDirectory(ArrayList list, string desdir, Func<string, string>? pathHandler)
    {
        var des = Confined(desdir, "CopyDirectory target");
        if (des is null) return;
        foreach (var item in list)
        {
            var src = Confined(item as string, "CopyDirectory source");
            if (src is null || IsMeta(src) || !File.Exists(src)) continue;
            var dest = des + symbol + Path.GetFileName(src);
            if (pathHandler is not null) dest = Confined(pathHandler(dest), "CopyDirectory target") ?? "";
            if (dest.Length == 0) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            if (File.Exists(dest)) File.Delete(dest);
            File.Copy(src, dest);
        }
    }

    /// <summary>Copies the contents of srcdir (below desdir + "/" + its last name when isIncludeRoot) into desdir,
    /// skipping ".meta" files, overwriting, and giving each file the extension replaceFileExtend when that is set.</summary>
    public static void CopyDir(string srcdir, string desdir, bool isIncludeRoot, string replaceFileExtend)
    {
        var src = Confined(srcdir, "CopyDir source");
        var des = Confined(desdir, "CopyDir target");
        if (src is null || des is null || !Directory.Exists(src)) return;
        var target = isIncludeRoot ? des + symbol + Path.GetFileName(src.TrimEnd('/')) : des;
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            if (IsMeta(file)) continue;
            var dest = Path.Combine(target, Path.GetRelativePath(src, file));
            if (!string.IsNullOrEmpty(replaceFileExtend)) dest = Path.ChangeExtension(dest, replaceFileExtend);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, true);
        }
    }
}
