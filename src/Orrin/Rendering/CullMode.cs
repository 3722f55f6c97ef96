namespace Orrin.Rendering;

/// <summary>Which faces a pass leaves out. Front faces are the ones clockwise on the screen.</summary>
public enum CullMode { Back, Front, Off }
