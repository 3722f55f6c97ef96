/*
 * Passes clipboard text straight through to Raylib and back, keeping no copy itself.
 */
using Rl = Raylib_cs.Raylib;

namespace Orrin.Raylib;

/// <summary>The window's clipboard.</summary>
public sealed class RaylibClipboard : IClipboardBackend
{
    public void SetText(string text) => Rl.SetClipboardText(text);

    public string? GetText() => Rl.GetClipboardText_();
}
