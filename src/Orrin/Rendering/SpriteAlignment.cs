namespace Orrin.Rendering;

/// <summary>Where a sprite's pivot sits in its rectangle.</summary>
public enum SpriteAlignment { Center = 0, TopLeft, TopCenter, TopRight, LeftCenter, RightCenter, BottomLeft, BottomCenter, BottomRight, Custom }
