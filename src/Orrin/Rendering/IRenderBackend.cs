namespace Orrin.Rendering;

/// <summary>Executes a frame's commands. The window host draws them; the headless one records them.</summary>
public interface IRenderBackend
{
    void Render(RenderFrame frame);
}
