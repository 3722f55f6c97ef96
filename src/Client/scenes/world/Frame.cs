namespace Client.Scenes.World;

/// <summary>One packed rectangle of a sprite-sheet atlas, in atlas pixels from the top left, y down.</summary>
public sealed class Frame
{
    public int x { get; set; }
    public int y { get; set; }
    /// <summary>Width and height as shown; a rotated frame occupies h across and w down in the texture.</summary>
    public int w { get; set; }
    public int h { get; set; }
    public int source_x { get; set; }
    public int source_y { get; set; }
    public int source_w { get; set; }
    public int source_h { get; set; }
    public bool rotated { get; set; }
    public bool trimmed { get; set; }
}
