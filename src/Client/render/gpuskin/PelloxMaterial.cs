using Orrin;
using Orrin.Rendering;
namespace Client.Render;

/// <summary>One keyword variant of a resource set's material, with its once-per-frame guard.</summary>
public sealed class PelloxMaterial
{
    public Material? material;
    public PelloxExecuteOncePerFrame executeOncePerFrame = new();

    public void Destroy()
    {
        if (material is not null) EngineObject.Destroy(material);
        material = null;
    }
}
