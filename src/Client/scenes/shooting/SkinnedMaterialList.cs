using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.Shooting;

/// <summary>
/// Switches the material slots of the renderer on its object between the entries of a list. Unless shared, the
/// list holds copies made at creation, so colour changes through the list touch only this object.
/// </summary>
[OrrinComponent("SkinnedMaterialList")]
public class SkinnedMaterialList : Behaviour
{
    public Material?[] materials = [];
    public bool isShareMaterial;
    Renderer? _smr;

    public Renderer? Renderer => _smr ??= SceneObject.Get<Renderer>();

    protected override void OnCreate()
    {
        _smr = SceneObject.Get<Renderer>();
        if (isShareMaterial) return;
        for (var i = 0; i < materials.Length; i++)
            if (materials[i] is { } m) materials[i] = new Material(m) { Name = m.Name };
    }

    public void ChangeSkinMaterial(int skinIndex, int listIndex)
    {
        if (Renderer is not { } r) return;
        var slots = r.SharedMaterials;
        if (slots.Length <= skinIndex) Array.Resize(ref slots, skinIndex + 1);
        slots[skinIndex] = materials[listIndex];
        r.SharedMaterials = slots;
    }

    public void AddSkinMaterial(int listIndex, int addIndex)
    {
        if (Renderer is not { } r || listIndex < 0 || listIndex >= materials.Length) return;
        var slots = r.SharedMaterials.ToList();
        slots.Insert(Math.Clamp(addIndex, 0, slots.Count), materials[listIndex]);
        r.SharedMaterials = slots.ToArray();
    }

    public void RemoveSkinMaterial(int listIndex)
    {
        if (Renderer is not { } r) return;
        var slots = r.SharedMaterials.ToList();
        if (listIndex < 0 || listIndex >= slots.Count) return;
        slots.RemoveAt(listIndex);
        r.SharedMaterials = slots.ToArray();
    }
}
