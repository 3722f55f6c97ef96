namespace Orrin.Rendering;

/// <summary>One light map: its colour map and, optionally, its direction map.</summary>
public sealed class LightmapData
{
    public Texture2D? ColorMap { get; set; }
    public Texture2D? DirectionMap { get; set; }
}
