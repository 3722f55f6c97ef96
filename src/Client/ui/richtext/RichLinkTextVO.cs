namespace Client.UI;

/// <summary>A clickable link: its data (by convention a JSON object with "key" and "params"), shown text and colour.</summary>
public sealed class RichLinkTextVO : RichPartVO
{
    public string linkId = "";
    public string source = "";

    internal override RichPartVO CopyWith(string text, bool newLine) =>
        new RichLinkTextVO { content = text, color = color, isNewLine = newLine, linkId = linkId, source = source };
}
