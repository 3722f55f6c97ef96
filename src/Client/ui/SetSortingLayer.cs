using Orrin;
using Orrin.Rendering;

namespace Client.UI;

/// <summary>Gives the mesh renderer of its object (or failing that its skinned mesh renderer) a fixed sorting order at start.</summary>
[OrrinComponent("SetSortingLayer")]
public sealed class SetSortingLayer : Behaviour
{
    public int order;

    protected override void OnStart()
    {
        Renderer? r = SceneObject.Get<MeshRenderer>();
        r ??= SceneObject.Get<SkinnedMeshRenderer>();
        if (r != null) r.SortingOrder = order;
    }
}
