using System.Runtime.InteropServices;

namespace Client.Resources;

/// <summary>Tells a regular file from the other kinds of entry a path can name (named pipes, devices, sockets).
/// Opening a named pipe waits for a writer for ever and a device never ends, so the readers of the data folder take
/// regular files only.</summary>
public static class RegularFile
{
    const int AT_FDCWD = -100;
    const uint STATX_TYPE = 1;
    const int StatxModeOffset = 28;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    /// <summary>True when the path names an existing regular file (a link to one counts).</summary>
    public static bool Is(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        var buf = new byte[256];
        try
        {
            // A failed look-up leaves the decision to the read that follows, which reports its own error.
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buf) != 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        var mode = BitConverter.ToUInt16(buf, StatxModeOffset);
        return (mode & S_IFMT) == S_IFREG;
    }

    /// <summary>True for a regular file; false, with a log line naming <paramref name="what"/>, for an entry of
    /// another kind; false without a line when nothing is there.</summary>
    public static bool Check(string path, string what)
    {
        if (!File.Exists(path)) return false;
        if (Is(path)) return true;
        LogManager.LogError(what + " refused \"" + path + "\": not a regular file");
        return false;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "statx takes the path in UTF-8, which LPUTF8Str states; the rule only knows the UTF-16 and best-fit forms.")]
    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, byte[] buffer);
}
