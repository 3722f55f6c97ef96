namespace Orrin.Animation;

/// <summary>What a clip does past its end. Default takes the clip's own mode (Once when that is Default too).</summary>
public enum WrapMode
{
    Default = 0,
    /// <summary>Plays to the end and stops there.</summary>
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Plays to the end and holds the last pose while still playing.</summary>
    ClampForever = 8,
}
