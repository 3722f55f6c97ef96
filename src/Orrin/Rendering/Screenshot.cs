namespace Orrin.Rendering;

/// <summary>Asks the host to save what the window shows at the end of the frame, as PNG.</summary>
public static class Screenshot
{
    internal static string? Pending;

    public static void Capture(string path) => Pending = path;

    internal static void Reset() => Pending = null;
}
