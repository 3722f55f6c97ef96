namespace Orrin;

/// <summary>The size of the screen (the window's framebuffer, or the headless host's set size).</summary>
public static class Screen
{
    public static int Width { get; private set; } = 640;
    public static int Height { get; private set; } = 1136;
    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Raised after the size changed.</summary>
    public static event Action? Resized;

    /// <summary>Asks for a window size; the host applies it and reports the new size.</summary>
    public static void SetSize(int w, int h)
    {
        RequestedSize = (w, h);
        Apply(w, h);
    }

    internal static (int W, int H)? RequestedSize { get; set; }

    // Orientation: a phone turns its picture; the desktop window only stores what was asked for.
    /// <summary>The window's size; the host does not report a refresh rate (0).</summary>
    public static Resolution CurrentResolution => new(Width, Height);

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; }
    public static bool AutorotateToLandscapeLeft { get; set; }
    public static bool AutorotateToLandscapeRight { get; set; }

    internal static void Apply(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == Width && h == Height)) return;
        Width = w;
        Height = h;
        try { Resized?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "Screen.Resized"); }
    }

    internal static void Reset()
    {
        Width = 640; Height = 1136; Resized = null; RequestedSize = null; Dpi = 96f;
        Orientation = ScreenOrientation.Portrait;
        AutorotateToPortrait = true;
        AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = false;
    }
}
