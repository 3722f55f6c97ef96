namespace Orrin.Rendering;

/// <summary>
/// A camera component that processes what the camera drew: it reads src and must blit into dst
/// (<see cref="Blitter"/>). Enabled steps run in component order, the last writing the camera's target.
/// </summary>
public interface IImageStep
{
    void Process(RenderTexture src, RenderTexture? dst);
}
