namespace Orrin.Rendering;

/// <summary>Options of a float image written as EXR.</summary>
[Flags]
public enum ExrFlags { None = 0, OutputAsFloat = 1, CompressZip = 2, CompressRle = 4, CompressPiz = 8 }
