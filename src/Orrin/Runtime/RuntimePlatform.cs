namespace Orrin;

/// <summary>The kinds of platform the game can run on; this build is always <see cref="LinuxDesktop"/>.</summary>
public enum RuntimePlatform
{
    WindowsDesktop = 0,
    MacDesktop = 1,
    LinuxDesktop = 2,
    Android = 3,
    IOS = 4,
    WebBrowser = 5,
}
