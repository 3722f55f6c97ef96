using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>A tile with a private copy of the atlas material (the previous copy destroyed on each set-up).</summary>
[OrrinComponent("UIQuadTile")]
public sealed class UIQuadTile : QuadTile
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
