namespace Client.UI;

/// <summary>What the two kinds of text part share: a part begins a row or continues the current one.</summary>
public abstract class RichPartVO
{
    public bool isNewLine;
    public string content = "";
    public string color = "";

    /// <summary>An empty part of the same kind and colour, as the line-break split emits it.</summary>
    internal abstract RichPartVO CopyWith(string text, bool newLine);
}
