namespace Client.App;

/// <summary>
/// One running app per data folder: two instances unpacking into the same folder would break each other's files.
/// The lock is the system's own lock on a file in the folder, so it goes with the process however that ends.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = ".instance-lock";

    /// <summary>The open lock file, held until disposed (or the process ends); null when another process holds it.</summary>
    public static FileStream? TryTake(string dataFolder)
    {
        try
        {
            // An exclusive share is an exclusive lock of the file on this system, taken without waiting.
            return new FileStream(Path.Combine(dataFolder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
