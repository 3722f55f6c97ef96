using System.Runtime.InteropServices;
using Client.Shell;

namespace Client.Resources;

/// <summary>Tells a regular file from the other kinds of entry a path can name (named pipes, devices, sockets).
/// Opening a named pipe waits for a writer for ever and a device never ends, so the readers of the data folder take
/// regular files only.</summary>
public static class RegularFile
{
    const int AT_FDCWD = -100;
    const uint STATX_TYPE = 1;
    const int StatxModeOffset = 28;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    /// <summary>What a path names, as <see cref="Is"/> and <see cref="Check"/> tell it apart.</summary>
    public enum Kind { Missing, Regular, Other }

    /// <summary>
    /// One look-up: nothing (or a directory), a regular file (a link to one counts), or another kind of entry.
    /// Where the type cannot be read the path counts as regular when it exists, and the read that follows
    /// reports its own error.
    /// </summary>
    public static Kind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path) ? Kind.Regular : Kind.Missing;
        var buf = new byte[256];
        try
        {
            if (string.IsNullOrEmpty(path) || statx(AT_FDCWD, path, 0, STATX_TYPE, buf) != 0)
                return File.Exists(path) ? Kind.Regular : Kind.Missing;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path) ? Kind.Regular : Kind.Missing;
        }
        var type = BitConverter.ToUInt16(buf, StatxModeOffset) & S_IFMT;
        // A directory is no file at all, as File.Exists has it.
        return type == S_IFREG ? Kind.Regular : type == S_IFDIR ? Kind.Missing : Kind.Other;
    }

    /// <summary>True when the path names an existing regular file (a link to one counts).</summary>
    public static bool Is(string path) => KindOf(path) == Kind.Regular;

    /// <summary>True for a regular file; false, with a log line naming <paramref name="what"/>, for an entry of
    /// another kind; false without a line when nothing is there.</summary>
    public static bool Check(string path, string what) => Check(path, what, KindOf(path));

    /// <summary>As <see cref="Check(string, string)"/> for a kind already looked up.</summary>
    public static bool Check(string path, string what, Kind kind)
    {
        if (kind == Kind.Missing) return false;
        if (kind == Kind.Regular) return true;
        LogManager.LogError(what + " refused \"" + path + "\": not a regular file");
        return false;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "statx takes the path in UTF-8, which LPUTF8Str states; the rule only knows the UTF-16 and best-fit forms.")]
    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, byte[] buffer);
}
