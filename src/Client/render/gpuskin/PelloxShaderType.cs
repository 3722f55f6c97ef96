namespace Client.Render;

/// <summary>A baking setting kept with the data; nothing reads it at run time.</summary>
public enum PelloxShaderType
{
    Unlit = 0,
    StandardSpecular = 1,
    StandardMetallic = 2,
    Diffuse = 3,
    IceDiffuse = 4,
}
