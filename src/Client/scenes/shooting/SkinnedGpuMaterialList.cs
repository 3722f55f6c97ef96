using Client.Render;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>Switches the material of the GPU skinning player on its object between the entries of a list.</summary>
[OrrinComponent("SkinnedGpuMaterialList")]
public class SkinnedGpuMaterialList : Behaviour
{
    public Material?[] materials = [];
    PelloxPlayerMono? _skinMono;

    public PelloxPlayerMono? Player => _skinMono ??= SceneObject.Get<PelloxPlayerMono>();

    protected override void OnCreate() => _skinMono = SceneObject.Get<PelloxPlayerMono>();

    public void ChangeSkinMaterial(int listIndex)
    {
        if (Player is not { } p) return;
        p.mtrl = materials[listIndex];
        p.ResetMtrl();
    }
}
