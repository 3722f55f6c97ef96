namespace Client.Resources;

/// <summary>
/// Files written without waiting for the disk, whose bytes must be on the disk before a version list that names
/// them is. The write worker puts a downloaded file here instead of flushing it on the transfer's path; the save of
/// ABAsset/Version.txt flushes everything here first, so the list on disk never vouches for bytes the disk may lose.
/// A file whose list was never saved stays unclaimed, and the next check downloads it again.
/// </summary>
static class UnflushedFiles
{
    static readonly Lock s_lock = new();
    static readonly HashSet<string> s_paths = new(StringComparer.Ordinal);

    public static void Add(string path)
    {
        lock (s_lock) s_paths.Add(path);
    }

    /// <summary>Flushes every file added so far to the disk. A file that is gone (replaced or deleted since) needs
    /// nothing; one that cannot be flushed throws, so the list that would claim it is not written.</summary>
    public static void FlushAll()
    {
        string[] paths;
        lock (s_lock)
        {
            if (s_paths.Count == 0) return;
            paths = [.. s_paths];
            s_paths.Clear();
        }
        for (var i = 0; i < paths.Length; i++)
        {
            try
            {
                using var file = new FileStream(paths[i], FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                file.Flush(flushToDisk: true);
            }
            catch (FileNotFoundException) { }
            catch (DirectoryNotFoundException) { }
            catch
            {
                lock (s_lock) for (var j = i; j < paths.Length; j++) s_paths.Add(paths[j]);
                throw;
            }
        }
    }

    internal static int Count
    {
        get { lock (s_lock) return s_paths.Count; }
    }

    internal static void ResetStatics()
    {
        lock (s_lock) s_paths.Clear();
    }
}
