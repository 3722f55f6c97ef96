/*
 * Pairs a Kind with the one field that kind uses; the Of factories leave the other fields at zero
 * or null. Reading a field does not check Kind, so a Float's Matrix is all zeros, not identity.
 */
namespace Orrin.Rendering;

/// <summary>One shader property's value: a number, a vector (colours too), a matrix or a texture.</summary>
public readonly struct PropertyValue
{
    public PropertyValue(PropertyKind kind, float number = 0, Vector4 vector = default, Matrix4x4 matrix = default, Texture? texture = null)
    {
        Kind = kind;
        Number = number;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
    }

    public PropertyKind Kind { get; }
    public float Number { get; }
    public Vector4 Vector { get; }
    public Matrix4x4 Matrix { get; }
    public Texture? Texture { get; }

    public Color AsColor => new(Vector.x, Vector.y, Vector.z, Vector.w);

    public static PropertyValue Of(float v) => new(PropertyKind.Float, v);
    /// <summary>
    /// Kept as a float, so whole numbers are exact only up to 16777216 either side of zero;
    /// 16777217 comes back as 16777216.
    /// </summary>
    public static PropertyValue OfInt(int v) => new(PropertyKind.Int, v);
    public static PropertyValue Of(Vector4 v) => new(PropertyKind.Vector, vector: v);
    /// <summary>
    /// Packed r, g, b, a into x, y, z, w, the order AsColor unpacks.
    /// </summary>
    public static PropertyValue Of(Color c) => new(PropertyKind.Color, vector: new Vector4(c.r, c.g, c.b, c.a));
    public static PropertyValue Of(Matrix4x4 m) => new(PropertyKind.Matrix, matrix: m);
    public static PropertyValue Of(Texture? t) => new(PropertyKind.Texture, texture: t);
}
