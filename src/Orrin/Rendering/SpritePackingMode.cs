namespace Orrin.Rendering;

/// <summary>How a sprite is packed into an atlas: by its outline or by its rectangle.</summary>
public enum SpritePackingMode { Tight = 0, Rectangle = 1 }
