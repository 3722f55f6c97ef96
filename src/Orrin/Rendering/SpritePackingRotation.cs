namespace Orrin.Rendering;

/// <summary>The turn a sprite may take when packed into an atlas.</summary>
public enum SpritePackingRotation { None = 0, FlipHorizontal = 1, FlipVertical = 2, Rotate180 = 3, Any = 15 }
