/*
 * Lists two formats; Rgba8 comes first, so it is the default value.
 */
namespace Orrin.Rendering;

public enum RenderTextureFormat { Rgba8, RgbaHalf }
