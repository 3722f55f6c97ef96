namespace Orrin.Rendering;

/// <summary>
/// The headless backend: keeps the last frames' commands, to be read back instead of drawn. A frame is read
/// while the log keeps it; the engine fills the frames the log dropped again.
/// </summary>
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
        // A frame that leaves the log is read by nobody any more: the engine may fill it again.
        while (_frames.Count > 8) RenderFramePool.Give(_frames.Dequeue());
    }
}
