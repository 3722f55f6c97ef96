namespace Orrin.Rendering;

/// <summary>What one frame draws, in order.</summary>
public sealed class RenderFrame
{
    public RenderFrame(int frame, int width, int height)
    {
        Frame = frame;
        Width = width;
        Height = height;
    }

    public int Frame { get; }
    public int Width { get; }
    public int Height { get; }
    public List<RenderCommand> Commands { get; } = new();
}
