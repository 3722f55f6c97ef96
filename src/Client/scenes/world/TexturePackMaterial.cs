using Orrin;

namespace Client.Scenes.World;

/// <summary>Carried by an atlas template object: the atlas material and its description text.</summary>
[OrrinComponent("TexturePackMaterial")]
public sealed class TexturePackMaterial : Behaviour
{
    public Orrin.Rendering.Material? material;
    public string textureJsonConfig = "";
}
