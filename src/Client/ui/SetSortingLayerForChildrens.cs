using Orrin;
using Orrin.Rendering;

namespace Client.UI;

/// <summary>Gives every active mesh renderer and skinned mesh renderer below its object a fixed sorting order at start.</summary>
[OrrinComponent("SetSortingLayerForChildrens")]
public sealed class SetSortingLayerForChildrens : Behaviour
{
    public int order;

    protected override void OnStart()
    {
        foreach (var r in SceneObject.FindAllBelow<MeshRenderer>()) r.SortingOrder = order;
        foreach (var r in SceneObject.FindAllBelow<SkinnedMeshRenderer>()) r.SortingOrder = order;
    }
}
