namespace Orrin.Rendering;

/// <summary>How a sprite renderer reacts to sprite masks.</summary>
public enum SpriteMaskInteraction { None = 0, VisibleInsideMask = 1, VisibleOutsideMask = 2 }
