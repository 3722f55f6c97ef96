namespace Orrin.Rendering;

/// <summary>The mesh made for a sprite: its whole rectangle or a tight outline.</summary>
public enum SpriteMeshType { FullRect = 0, Tight = 1 }
