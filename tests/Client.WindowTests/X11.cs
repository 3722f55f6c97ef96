using System.Runtime.InteropServices;

namespace Client.WindowTests;

/// <summary>
/// Just enough Xlib and XTest to act on the window as a user and a window manager would:
/// keys, pointer, wheel, focus, the close button and minimising (the WM_STATE property).
/// </summary>
sealed unsafe partial class X11 : IDisposable
{
    const string Lib = "libX11.so.6";
    const string Tst = "libXtst.so.6";
    public const int IconicState = 3;
    public const int NormalState = 1;

    readonly IntPtr _display;

    public X11()
    {
        // Xlib's default error handler ends the process; a failed request must only fail the test.
        XSetErrorHandler(&IgnoreError);
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("the X display cannot be opened");
    }

    [UnmanagedCallersOnly]
    static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>The top-level window with this title, or 0.</summary>
    public ulong FindWindow(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = ((ulong*)children)[i];
                if (XFetchName(_display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                var text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return w;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>The top-level window with this title, polled for five seconds while the app maps it; the test fails without it.</summary>
    public ulong WaitForWindow(string title)
    {
        ulong win = 0;
        for (var i = 0; i < 50 && win == 0; i++)
        {
            win = FindWindow(title);
            if (win == 0) Thread.Sleep(100);
        }
        Assert.NotEqual(0UL, win);
        return win;
    }

    /// <summary>
    /// A left click at a pixel of a window run in another process (row counted from the top): point, then press and
    /// release with a pause before each so the app's frames see every change.
    /// </summary>
    public void Click(ulong window, int x, int row)
    {
        MovePointer(window, x, row);
        Thread.Sleep(150);
        Button(1, true);
        Thread.Sleep(150);
        Button(1, false);
    }

    public void Focus(ulong window) { XSetInputFocus(_display, window, 1, 0); Sync(); }

    public void MovePointer(ulong window, int x, int y) { XWarpPointer(_display, 0, window, 0, 0, 0, 0, x, y); Sync(); }

    public void Key(ulong keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0);
        Sync();
    }

    public void Resize(ulong window, int w, int h) { XResizeWindow(_display, window, (uint)w, (uint)h); Sync(); }

    public void Button(uint button, bool down) { XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0); Sync(); }

    /// <summary>What a window manager does on minimise and restore: sets the window's WM_STATE.</summary>
    public void SetWmState(ulong window, int state)
    {
        var atom = XInternAtom(_display, "WM_STATE", 0);
        var data = stackalloc long[2] { state, 0 };
        XChangeProperty(_display, window, atom, atom, 32, 0, data, 2);
        Sync();
    }

    /// <summary>What a window manager sends when the close button is clicked.</summary>
    public void RequestClose(ulong window)
    {
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        var ev = stackalloc long[24];
        ((int*)ev)[0] = 33; // ClientMessage
        ev[4] = (long)window;
        ev[5] = (long)protocols;
        ((int*)(ev + 6))[0] = 32; // format
        ev[7] = (long)delete;
        ev[8] = 0; // CurrentTime
        XSendEvent(_display, window, 0, 0, ev);
        Sync();
    }

    void Sync() => XSync(_display, 0);

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(Lib)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport(Lib)] private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [LibraryImport(Lib)] private static partial ulong XDefaultRootWindow(IntPtr d);
    [LibraryImport(Lib)] private static partial int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport(Lib)] private static partial int XFetchName(IntPtr d, ulong w, out IntPtr name);
    [LibraryImport(Lib)] private static partial int XFree(IntPtr data);
    [LibraryImport(Lib)] private static partial int XSync(IntPtr d, int discard);
    [LibraryImport(Lib)] private static partial int XSetInputFocus(IntPtr d, ulong w, int revertTo, ulong time);
    [LibraryImport(Lib)] private static partial int XWarpPointer(IntPtr d, ulong src, ulong dest, int sx, int sy, uint sw, uint sh, int dx, int dy);
    [LibraryImport(Lib)] private static partial int XResizeWindow(IntPtr d, ulong w, uint width, uint height);
    [LibraryImport(Lib)] private static partial byte XKeysymToKeycode(IntPtr d, ulong keysym);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr d, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XChangeProperty(IntPtr d, ulong w, ulong property, ulong type, int format, int mode, long* data, int count);
    [LibraryImport(Lib)] private static partial int XSendEvent(IntPtr d, ulong w, int propagate, long mask, long* ev);
    [LibraryImport(Tst)] private static partial int XTestFakeKeyEvent(IntPtr d, uint keycode, int isPress, ulong delay);
    [LibraryImport(Tst)] private static partial int XTestFakeButtonEvent(IntPtr d, uint button, int isPress, ulong delay);
}
