namespace Orrin.Rendering;

/// <summary>The headless backend: keeps the last frames' commands, to be read back instead of drawn.</summary>
public sealed class RenderLog : IRenderBackend
{
    readonly Queue<RenderFrame> _frames = new();

    public int FramesRendered { get; private set; }
    public RenderFrame? Last { get; private set; }
    public IReadOnlyCollection<RenderFrame> Recent => _frames;
    public List<string> Screenshots { get; } = new();

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        Last = frame;
        _frames.Enqueue(frame);
        while (_frames.Count > 8) _frames.Dequeue();
    }
}
