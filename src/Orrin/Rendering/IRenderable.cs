namespace Orrin.Rendering;

/// <summary>Something the cameras draw: asked once per camera whose mask includes its layer.</summary>
public interface IRenderable
{
    int Layer { get; }
    bool IsVisibleTo(Camera camera);
    void Emit(Camera camera, RenderFrame frame);
}
