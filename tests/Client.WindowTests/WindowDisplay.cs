namespace Client.WindowTests;

/// <summary>The X display the window tests draw on.</summary>
static class WindowDisplay
{
    /// <summary>Set to 1 to skip the window tests where no display exists; the CI run never sets it.</summary>
    public const string SkipSetting = "CLIENT_WINDOW_TESTS_SKIP";

    /// <summary>
    /// Fails the test when there is no display, so that a run without one cannot pass with its window tests
    /// unrun; skips instead only when skipping was asked for.
    /// </summary>
    public static void Require()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Skip.If(Environment.GetEnvironmentVariable(SkipSetting) == "1", $"no DISPLAY and {SkipSetting}=1: window test skipped");
        Assert.Fail($"no DISPLAY: the window tests draw in a real window; run them under xvfb-run (.ci/run), or set {SkipSetting}=1 to skip them");
    }
}
