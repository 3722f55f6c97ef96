namespace Orrin;

/// <summary>A host's clipboard.</summary>
public interface IClipboardBackend
{
    void SetText(string text);
    string? GetText();
}
