namespace Orrin.Animation;

/// <summary>The playing state of one clip of an <see cref="AnimationPlayer"/>.</summary>
public sealed class ClipState
{
    double _position;

    internal ClipState(AnimationClip clip)
    {
        Clip = clip;
        Name = clip.Name;
    }

    public AnimationClip Clip { get; }

    /// <summary>Where the clip's curves land below the player's object.</summary>
    internal readonly AnimationClip.Targets Targets = new();
    public string Name { get; }
    public float Length => Clip.Length;
    /// <summary>Default takes the clip's wrap mode.</summary>
    public WrapMode WrapMode { get; set; }
    public float Speed { get; set; } = 1f;
    public bool Enabled { get; set; }

    /// <summary>Seconds played; past the length for looping clips. Setting it jumps there without crossing events.</summary>
    public float Position
    {
        get => (float)_position;
        set { _position = value; FreshStart = true; }
    }

    /// <summary>The clip time shown at the current position under the effective wrap mode.</summary>
    public float ClipTime => Orrin.Animation.ClipTime.Wrap(EffectiveWrap, _position, Length);

    internal WrapMode EffectiveWrap => Orrin.Animation.ClipTime.Effective(WrapMode, Clip.WrapMode);

    /// <summary>The next step also fires the events at the position it starts from.</summary>
    internal bool FreshStart = true;

    internal double RawPosition { get => _position; set => _position = value; }
}
