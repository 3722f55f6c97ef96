namespace Orrin.Rendering;

/// <summary>How a pass's colour meets the target: replaced, alpha-blended, added, or multiplied.</summary>
public enum BlendMode { Off, Alpha, Additive, Multiply }
