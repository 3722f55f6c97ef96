namespace Orrin.Media;

/// <summary>How an emitter with several positions sounds.</summary>
public enum MultiPositionMode
{
    /// <summary>One source, heard from the position nearest the listener.</summary>
    SingleSource = 0,
    /// <summary>A source at every position: their gains add up (to at most full volume), the pan is their weighted mean.</summary>
    MultiSources = 1,
}
