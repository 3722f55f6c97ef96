using System.Collections;

namespace Client.Resources;

/// <summary>Recursive folder work.</summary>
public static class DirectoryUtil
{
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
}
