namespace Orrin.Media;

/// <summary>One posted event while it plays.</summary>
internal sealed class PlayingSound(uint id, BankEvent evt, SoundBank bank, SceneObject? emitter, float length)
{
    public uint Id { get; } = id;
    public BankEvent Event { get; } = evt;
    public SoundBank Bank { get; } = bank;
    public SceneObject? Emitter { get; } = emitter;
    /// <summary>Seconds of the file; infinity when its length could not be read.</summary>
    public float Length { get; } = length;
    /// <summary>Seconds into the file played so far.</summary>
    public float Position;
    /// <summary>The fade-out's length and what is left of it; zero length: no fade.</summary>
    public float FadeLength;
    public float FadeLeft;
    public AudioMix LastMix;
}
