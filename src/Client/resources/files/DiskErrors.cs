namespace Client.Resources;

/// <summary>Recognises a full disk by the error's code, since the platform's message text differs per system
/// and language.</summary>
public static class DiskErrors
{
    public const int ENOSPC = 28;
    const int ERROR_HANDLE_DISK_FULL = 0x27;
    const int ERROR_DISK_FULL = 0x70;

    /// <summary>The text by which the resource code has always recognised a full disk.</summary>
    public const string DISK_FULL_TEXT = "Disk full";

    public static bool IsDiskFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is not IOException) continue;
            var code = e.HResult & 0xFFFF;
            if (OperatingSystem.IsWindows() ? code is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL : code == ENOSPC) return true;
        }
        return false;
    }

    /// <summary>The error's message, led by "Disk full" when the disk is full, so text-based checks still match.</summary>
    public static string Describe(Exception e) =>
        IsDiskFull(e) && !e.Message.Contains(DISK_FULL_TEXT, StringComparison.Ordinal) ? DISK_FULL_TEXT + ": " + e.Message : e.Message;
}
