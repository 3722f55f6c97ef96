/*
 * Texture coordinates repeat or clamp; Repeat is zero, but Texture starts with Clamp.
 */
namespace Orrin.Rendering;

public enum WrapMode { Repeat, Clamp }
