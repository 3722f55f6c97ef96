namespace Client.UI;

/// <summary>An emoji placed in a row: where its markup stood, its size and sprite, and its x in the row.</summary>
public sealed class RichEDataVO
{
    public int index;
    public string name = "";
    public int width, height;
    public int startX, startY;
    public string baseKey = "";
    public string spriteName = "";
}
