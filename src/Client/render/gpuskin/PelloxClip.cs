namespace Client.Render;

/// <summary>One baked clip: its frames and where they start in the bone texture.</summary>
public sealed class PelloxClip
{
    public string name = "";
    public float length;
    public int fps;
    public PelloxWrapMode wrapMode;
    public PelloxFrame[] frames = [];
    /// <summary>Index of the clip's first pixel in the bone texture.</summary>
    public int pixelSegmentation;
    public bool rootMotionEnabled;
    public bool individualDifferenceEnabled;
    public PelloxAnimEvent[] events = [];

    /// <summary>Frames playback uses: length × fps, truncated. Below 1 the clip has nothing to show.</summary>
    public int FrameCount => (int)(length * fps);
}
