namespace TestSupport;

/// <summary>The X display that the window tests draw on, and what a run without one does.</summary>
public static class WindowDisplay
{
    /// <summary>Set to 1 to skip the window tests where no display exists; the CI run never sets it.</summary>
    public const string SkipSetting = "CLIENT_WINDOW_TESTS_SKIP";

    public static bool Present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool SkipAsked => Environment.GetEnvironmentVariable(SkipSetting) == "1";

    /// <summary>Why a window test is skipped: no display, and skipping was asked for.</summary>
    public static string SkipReason => $"no DISPLAY and {SkipSetting}=1: window test skipped";

    /// <summary>Why a window test fails: no display, and skipping was not asked for.</summary>
    public static string MissingReason =>
        $"no DISPLAY: the window tests draw in a real window; run them under xvfb-run (.ci/run), or set {SkipSetting}=1 to skip them";
}
