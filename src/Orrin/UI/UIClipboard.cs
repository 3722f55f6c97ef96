namespace Orrin.UI;

/// <summary>
/// The toolkit's clipboard: what the input fields copy and paste. Setting it puts the text on the engine's
/// clipboard and hands it to the framework's hook (the device clipboard).
/// </summary>
public static class UIClipboard
{
    public static string Text
    {
        get => Clipboard.GetText();
        set
        {
            var text = value ?? "";
            Clipboard.SetText(text);
            UIServices.SetClipboard?.Invoke(text);
        }
    }
}
