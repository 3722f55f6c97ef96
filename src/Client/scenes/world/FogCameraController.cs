using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>
/// A step of its camera's image: hands the rendered image to <see cref="material"/> as its "_MainTex" (for whatever
/// else draws with that material) and passes the image on unchanged.
/// </summary>
[OrrinComponent("FogCameraController")]
public sealed class FogCameraController : Behaviour, IImageStep
{
    public Material? material;

    public void Process(RenderTexture src, RenderTexture? dst)
    {
        if (material is not null && material.IsAlive) material.SetTexture("_MainTex", src);
        Blitter.Blit(src, dst);
    }
}
