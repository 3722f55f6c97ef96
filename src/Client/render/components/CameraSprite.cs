using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>Keeps the last image its camera rendered in <see cref="source"/> and passes the image on unchanged.</summary>
/// <remarks>The image the camera hands over is a pooled texture that is reused after the step; the component copies
/// it into a render texture of its own, so <see cref="source"/> keeps showing this camera's image.</remarks>
[OrrinComponent("CameraSprite")]
public sealed class CameraSprite : Behaviour, IImageStep
{
    public RenderTexture? source;
    public string cameraName = "";

    public void Process(RenderTexture src, RenderTexture? dst)
    {
        if (source is null || !source.IsAlive || source.Width != src.Width || source.Height != src.Height || source.Format != src.Format)
        {
            if (source is not null && source.IsAlive) source.Release();
            source = new RenderTexture(src.Width, src.Height, 0, src.Format) { Name = "CameraSprite" };
            source.Create();
        }
        Blitter.Blit(src, source);
        Blitter.Blit(src, dst);
    }

    protected override void OnDestroy()
    {
        if (source is not null && source.IsAlive) source.Release();
    }
}
