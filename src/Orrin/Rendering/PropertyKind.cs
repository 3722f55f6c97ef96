/*
 * Tells which PropertyValue field is filled: Float and Int share Number.
 */
namespace Orrin.Rendering;

public enum PropertyKind { Float, Int, Color, Vector, Matrix, Texture }
