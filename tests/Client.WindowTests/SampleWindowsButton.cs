namespace Client.WindowTests;

/// <summary>
/// The main window's "窗口示例" button pressed in the running app through the X server, for the tests that look at
/// the four sample windows: they open on it, not at start.
/// </summary>
static class SampleWindowsButton
{
    /// <summary>Finds the app's window, presses the button once the main window is up, until the windows report ready.</summary>
    public static ulong Open(RunningApp app, X11 x, SampleLayout layout)
    {
        Assert.True(app.WaitForLine("SampleMainWindow StartWindow", TimeSpan.FromSeconds(60)), "the main window did not open");
        var win = x.WaitForWindow("Client");
        var button = layout.Find("SampleMainWindow", "WindowsBtn").Centre;
        var (bx, brow) = layout.Pixel(button.x, button.y);
        // The start-up window lingers a second over the main window; a press before it closed is tried again.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            Thread.Sleep(attempt == 0 ? 1500 : 500);
            x.Click(win, bx, brow);
            if (app.WaitForLine("SampleWindows ready", TimeSpan.FromSeconds(3))) return win;
        }
        Assert.Fail("the sample windows did not open on the main window's button\n" + app.Output);
        return win;
    }
}
