namespace Orrin;

/// <summary>The special values of <see cref="Application.ScreenSleep"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own setting applies.</summary>
    public const int SystemSetting = -2;
}
