using Orrin;
using Orrin.Rendering;

namespace Client.UI;

/// <summary>One kept background picture and the window path it was taken for.</summary>
public sealed class TextureInfoData
{
    public string textureName = "";
    public RenderTexture? texture;

    /// <summary>Frees the picture's GPU memory and forgets it.</summary>
    internal void ReleaseTexture()
    {
        if (texture is { IsAlive: true } t)
        {
            t.Release();
            EngineObject.Destroy(t);
        }
        texture = null;
    }
}
