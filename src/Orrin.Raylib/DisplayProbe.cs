using System.Runtime.InteropServices;

namespace Orrin.Raylib;

/// <summary>
/// Checks that a display can be reached before Raylib opens the window: Raylib carries on after a
/// failed platform start and crashes the process in its GL set-up, so the failure must be caught first.
/// </summary>
static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display is reachable, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set"
                : null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the X display \"{x}\" cannot be opened";
            // The probe only needed to know the display opens; a failure to close it changes nothing.
            _ = XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            // Without libX11 the probe cannot run; leave the verdict to the window library.
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }
}
