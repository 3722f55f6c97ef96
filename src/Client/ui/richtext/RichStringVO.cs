namespace Client.UI;

/// <summary>One text run placed in a row, with the part it comes from.</summary>
public sealed class RichStringVO
{
    public string str = "";
    public int startIndex, endIndex;
    public RichPartVO? otherInfo;
    public int startX, startY;
    public int width, height;

    public bool IsLink() => otherInfo is RichLinkTextVO;
}
