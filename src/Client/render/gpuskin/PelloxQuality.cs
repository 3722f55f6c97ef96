namespace Client.Render;

/// <summary>A baking setting kept with the data; nothing reads it at run time.</summary>
public enum PelloxQuality
{
    Bone1 = 0,
    Bone2 = 1,
    Bone4 = 2,
}
