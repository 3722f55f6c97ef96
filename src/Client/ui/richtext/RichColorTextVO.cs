namespace Client.UI;

/// <summary>A run of text in one colour (the colour tag, or empty for the label's default colour).</summary>
public sealed class RichColorTextVO : RichPartVO
{
    internal override RichPartVO CopyWith(string text, bool newLine) =>
        new RichColorTextVO { content = text, color = color, isNewLine = newLine };
}
