using Microsoft.Win32.SafeHandles;
using Orrin;

namespace Client.Shell.Diagnostics;

/// <summary>
/// The process's resident memory in bytes (its working set). On Linux it is read from /proc/self/statm through one
/// handle kept open and a buffer kept, so a periodic read allocates nothing; <see cref="Environment.WorkingSet"/>
/// there builds a process object and parses its status on every call. Elsewhere, or when the file cannot be read,
/// it is <see cref="Environment.WorkingSet"/>.
/// </summary>
static class ResidentMemory
{
    [ProcessWide("the handle reads the one process's own memory figures; opened once, never reset")]
    static SafeFileHandle? s_statm;
    [ProcessWide("the read buffer of the handle above")]
    static readonly byte[] s_buffer = new byte[128];
    [ProcessWide("set once when the file cannot be read, for the process's life")]
    static bool s_unavailable = !OperatingSystem.IsLinux();

    public static long Bytes()
    {
        if (!s_unavailable)
        {
            try
            {
                s_statm ??= File.OpenHandle("/proc/self/statm");
                var n = RandomAccess.Read(s_statm, s_buffer, 0);
                if (TryResidentPages(s_buffer.AsSpan(0, n), out var pages)) return pages * Environment.SystemPageSize;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
            s_unavailable = true;
        }
        return Environment.WorkingSet;
    }

    /// <summary>The second field of statm ("size resident shared ..."), in pages.</summary>
    internal static bool TryResidentPages(ReadOnlySpan<byte> statm, out long pages)
    {
        pages = 0;
        var i = 0;
        while (i < statm.Length && statm[i] != (byte)' ') i++;
        i++;
        var digits = 0;
        for (; i < statm.Length && statm[i] >= (byte)'0' && statm[i] <= (byte)'9'; i++, digits++)
            pages = pages * 10 + (statm[i] - '0');
        return digits > 0;
    }
}
