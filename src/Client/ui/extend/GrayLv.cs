namespace Client.UI;

/// <summary>The grey level of a disabled extended button, carried to the sprite's material in the red channel.</summary>
public enum GrayLv
{
    Level0 = 0,
    Level1 = 1,
    Level2 = 2,
    Level3 = 3,
}
