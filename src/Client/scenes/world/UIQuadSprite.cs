using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>A quad sprite with a private copy of the atlas material, so that it can be tinted alone. The copy keeps
/// the template material's name (and so its atlas description); the previous copy is destroyed on each set-up.</summary>
[OrrinComponent("UIQuadSprite")]
public sealed class UIQuadSprite : QuadSprite
{
    Material? _own;

    public override void InitTexturePackMaterial()
    {
        var pack = TexturePackPrefab?.Get<TexturePackMaterial>();
        mat = PrivateMaterial.Replace(ref _own, pack?.material);
        spriteConfig = pack?.textureJsonConfig ?? "";
        if (mr is not null) mr.SharedMaterial = mat;
    }

    protected override void DropMaterial() => PrivateMaterial.Replace(ref _own, null);
}
