namespace Client.Render;

/// <summary>A clip event: fired when playback reaches <see cref="frameIndex"/>.</summary>
public sealed class PelloxAnimEvent
{
    public int frameIndex;
    public int eventId;

    /// <summary>Orders by frame, later frames first; never reports equality.</summary>
    public int CompareTo(PelloxAnimEvent? other) => other is not null && frameIndex > other.frameIndex ? -1 : 1;
}
