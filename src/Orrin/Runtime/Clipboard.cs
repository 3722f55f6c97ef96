namespace Orrin;

/// <summary>
/// The system clipboard's text. The window host hands it to the window's clipboard; without one (headless)
/// the text stays in memory, so a copy can still be read back.
/// </summary>
public static class Clipboard
{
    static string s_memory = "";

    /// <summary>The window's clipboard, set by the window host; null keeps the text in memory.</summary>
    public static IClipboardBackend? Backend { get; set; }

    public static void SetText(string? text)
    {
        text ??= "";
        if (Backend is { } b) b.SetText(text);
        else s_memory = text;
    }

    public static string GetText() => Backend is { } b ? b.GetText() ?? "" : s_memory;

    internal static void Reset()
    {
        s_memory = "";
        Backend = null;
    }
}
