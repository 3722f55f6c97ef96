namespace Client.Platform;

/// <summary>The native side in use: the desktop's own unless a test puts another one in.</summary>
public static class NativeBridge
{
    public static INativeBridge Current { get; set; } = new DesktopNativeBridge();

    internal static void ResetStatics() => Current = new DesktopNativeBridge();
}
