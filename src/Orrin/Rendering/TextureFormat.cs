namespace Orrin.Rendering;

/// <summary>A texture's pixel layout. RgbaHalf holds four 16-bit floats per pixel (8 bytes), filled by raw data only.</summary>
public enum TextureFormat { Rgba8, Rgb8, R8, RgbaHalf }
