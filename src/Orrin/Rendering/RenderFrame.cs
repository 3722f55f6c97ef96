namespace Orrin.Rendering;

/// <summary>One recorded drawing command. Coordinates are screen pixels from the bottom left unless noted.</summary>
public abstract record RenderCommand;

/// <summary>Clears a pixel rectangle of the target to a colour (and depth).</summary>
public sealed record ClearCommand(Rect PixelRect, Color Color, bool ColorToo) : RenderCommand;

/// <summary>A filled rectangle of the overlay GUI; the rect is in top-left pixels.</summary>
public sealed record OverlayBoxCommand(Rect Rect, Color Color) : RenderCommand;

/// <summary>A text of the overlay GUI; the rect is in top-left pixels.</summary>
public sealed record OverlayLabelCommand(Rect Rect, string Text, OverlayStyle Style) : RenderCommand;

public enum TextAlignment { Left, Center, Right }

public sealed record OverlayStyle(int FontSize = 20, Color? TextColor = null, TextAlignment Alignment = TextAlignment.Left)
{
    public Color ColorOrWhite => TextColor ?? Color.White;
}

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

/// <summary>Executes a frame's commands. The window host draws them; the headless one records them.</summary>
public interface IRenderBackend
{
    void Render(RenderFrame frame);
}

/// <summary>Something the cameras draw: asked once per camera whose mask includes its layer.</summary>
public interface IRenderable
{
    int Layer { get; }
    bool IsVisibleTo(Camera camera);
    void Emit(Camera camera, RenderFrame frame);
}

/// <summary>The headless backend: keeps the last frames' commands for tests.</summary>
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
