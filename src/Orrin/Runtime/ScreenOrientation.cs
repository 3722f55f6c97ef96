namespace Orrin;

/// <summary>The orientation a screen is shown in; the desktop window stores it and keeps its own shape.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
