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

    public int Frame { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public List<RenderCommand> Commands { get; } = new();

    /// <summary>The engine run that made it: a frame of an earlier run never goes back to this run's pool.</summary>
    internal int Run { get; private set; }

    /// <summary>Waiting in the pool: a frame given back twice must not be handed out twice.</summary>
    internal bool InPool { get; set; }

    /// <summary>Makes a frame nobody holds any more the start of a new one, keeping its command list's room.</summary>
    internal void Reuse(int frame, int width, int height, int run)
    {
        Frame = frame;
        Width = width;
        Height = height;
        Run = run;
        InPool = false;
        Commands.Clear();
    }
}
