/*
 * Builds, combines, inverts and applies 4×4 transforms for column vectors, so in a product a * b
 * the right-hand matrix acts first. TRS makes object transforms, and Translate, Scale and Rotate
 * are calls to it with neutral values for the rest; Perspective and Ortho make projections. Points
 * go through MultiplyPoint when the bottom row matters and MultiplyPoint3x4 when the matrix is
 * affine, while directions go through MultiplyVector. Loops over all elements use the indexer with
 * row i / 4 and column i % 4, the same row order as the float arrays.
 */
namespace Orrin;

/// <summary>
/// A 4×4 matrix in rows (m{row}{column}) acting on column vectors: p' = M·p. Translation is in the last column.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// In an affine matrix the first three columns are where the x, y and z axes land, and m03,
    /// m13, m23 hold the translation.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 Identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static Matrix4x4 Zero => default;

    /// <summary>
    /// Both indices must be 0 to 3. Neither accessor checks them, so a bad index touches some other
    /// element instead of throwing.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => row switch
        {
            0 => column switch { 0 => m00, 1 => m01, 2 => m02, _ => m03 },
            1 => column switch { 0 => m10, 1 => m11, 2 => m12, _ => m13 },
            2 => column switch { 0 => m20, 1 => m21, 2 => m22, _ => m23 },
            _ => column switch { 0 => m30, 1 => m31, 2 => m32, _ => m33 },
        };
        set
        {
            // Row and column fold into one row-order number, so [1, 3] is case 7 and [3, 3]
            // reaches default.
            switch (row * 4 + column)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; default: m33 = value; break;
            }
        }
    }

    /// <summary>The matrix from 16 floats in row order starting at offset (element 3 is the x translation).</summary>
    public static Matrix4x4 FromRows(float[] values, int offset = 0)
    {
        Matrix4x4 m = default;
        // The array needs 16 values from offset on; a shorter one throws. Index 7 lands in row 1,
        // column 3, the y translation.
        for (var i = 0; i < 16; i++) m[i / 4, i % 4] = values[offset + i];
        return m;
    }

    /// <summary>Writes the 16 elements in row order into values at offset.</summary>
    public readonly void WriteRows(float[] values, int offset = 0)
    {
        // Taking the span checks the whole range at once, so an array that is too short throws
        // before any element is written.
        var v = values.AsSpan(offset, 16);
        v[0] = m00; v[1] = m01; v[2] = m02; v[3] = m03;
        v[4] = m10; v[5] = m11; v[6] = m12; v[7] = m13;
        v[8] = m20; v[9] = m21; v[10] = m22; v[11] = m23;
        v[12] = m30; v[13] = m31; v[14] = m32; v[15] = m33;
    }

    /// <summary>Translation, then rotation, then scale applied to a point: T·R·S.</summary>
    public static Matrix4x4 TRS(Vector3 p, Quaternion q, Vector3 s)
    {
        // The quaternion must already have unit length, since nothing here normalises it and
        // another length would distort the axes. Each column of the rotation is multiplied by one
        // scale component, which is R·S without a matrix product. For a quarter turn about y (y =
        // w ≈ 0.7071) at unit scale, m00 is 0, m02 is 1 and m20 is -1, so +z goes to +x.
        float x = q.x, y = q.y, z = q.z, w = q.w;
        return new Matrix4x4
        {
            m00 = (1 - 2 * (y * y + z * z)) * s.x, m01 = 2 * (x * y - z * w) * s.y, m02 = 2 * (x * z + y * w) * s.z, m03 = p.x,
            m10 = 2 * (x * y + z * w) * s.x, m11 = (1 - 2 * (x * x + z * z)) * s.y, m12 = 2 * (y * z - x * w) * s.z, m13 = p.y,
            m20 = 2 * (x * z - y * w) * s.x, m21 = 2 * (y * z + x * w) * s.y, m22 = (1 - 2 * (x * x + y * y)) * s.z, m23 = p.z,
            m33 = 1,
        };
    }

    public static Matrix4x4 Translate(Vector3 p) => TRS(p, Quaternion.Identity, Vector3.One);
    public static Matrix4x4 Scale(Vector3 s) => TRS(Vector3.Zero, Quaternion.Identity, s);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    /// <summary>
    /// A perspective projection from the engine's view space (x right, y up, +z forward, left-handed) to GL's clip
    /// space: the near plane maps to depth −1, the far plane to +1. x and y keep their directions, so a triangle that is
    /// clockwise on the screen stays clockwise after the divide.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Degrees times π / 360 is half the angle in radians, so 90 degrees gives tan 45° and f =
        // 1. The angle is the vertical one, as only m00 is divided by aspect.
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        // m32 = 1 copies view z into w, which makes the later divide shrink distant things. With
        // near 1 and far 3, m22 is 2 and m23 is -3: z = 1 gives -1 / 1 = -1, and z = 3 gives 3 / 3
        // = 1. Near and far must differ and aspect must not be 0, or the divisions break down.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (far - near), m23 = -2f * far * near / (far - near),
            m32 = 1,
        };
    }

    /// <summary>An orthographic projection from the engine's view space to GL's clip space (near → −1, far → +1).</summary>
    public static Matrix4x4 Ortho(float halfWidth, float halfHeight, float near, float far) => new()
    {
        m00 = 1f / halfWidth,
        m11 = 1f / halfHeight,
        m22 = 2f / (far - near), m23 = -(far + near) / (far - near),
        m33 = 1,
    };

    // Written out element by element: the indexer's switches cost more than the arithmetic.
    public static Matrix4x4 operator *(in Matrix4x4 a, in Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// The w of the vector decides whether translation applies: 1 adds the last column in full, 0
    /// leaves it out. No divide by w happens here.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>A point through the whole matrix, divided by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var v = this * new Vector4(p.x, p.y, p.z, 1);
        // A w near zero has no finite projected point, as for a point at view z = 0 under
        // Perspective, so the undivided values come back instead of infinities.
        return MathF.Abs(v.w) < 1e-12f ? new Vector3(v.x, v.y, v.z) : new Vector3(v.x / v.w, v.y / v.w, v.z / v.w);
    }

    /// <summary>A point through an affine matrix (the bottom row ignored).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Translation is left out because a direction has no position. Scale still applies, so a unit
    /// vector may come back with another length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 d) => new(
        m00 * d.x + m01 * d.y + m02 * d.z,
        m10 * d.x + m11 * d.y + m12 * d.z,
        m20 * d.x + m21 * d.y + m22 * d.z);

    /// <summary>
    /// For a pure rotation this equals the inverse and costs far less; with scale or translation
    /// present it does not.
    /// </summary>
    public readonly Matrix4x4 Transpose
    {
        get
        {
            // The result is a separate value, so the elements being read are not overwritten
            // during the swap.
            Matrix4x4 r = default;
            for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                r[i, j] = this[j, i];
            return r;
        }
    }

    /// <summary>The inverse by cofactors; the zero matrix when singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // Flattened in row order, so m[6] is row 1, column 2. Each read of this property
            // creates two arrays and repeats the whole calculation, so keep the result when it is
            // needed more than once.
            var m = new float[16];
            for (var i = 0; i < 16; i++) m[i] = this[i / 4, i % 4];
            var inv = new float[16];
            // These are the signed cofactors stored already transposed: inv[0], inv[4], inv[8] and
            // inv[12] belong to the first row of m but fill the first column of inv. Keep index
            // and sign patterns together when editing.
            inv[0] = m[5] * m[10] * m[15] - m[5] * m[11] * m[14] - m[9] * m[6] * m[15] + m[9] * m[7] * m[14] + m[13] * m[6] * m[11] - m[13] * m[7] * m[10];
            inv[4] = -m[4] * m[10] * m[15] + m[4] * m[11] * m[14] + m[8] * m[6] * m[15] - m[8] * m[7] * m[14] - m[12] * m[6] * m[11] + m[12] * m[7] * m[10];
            inv[8] = m[4] * m[9] * m[15] - m[4] * m[11] * m[13] - m[8] * m[5] * m[15] + m[8] * m[7] * m[13] + m[12] * m[5] * m[11] - m[12] * m[7] * m[9];
            inv[12] = -m[4] * m[9] * m[14] + m[4] * m[10] * m[13] + m[8] * m[5] * m[14] - m[8] * m[6] * m[13] - m[12] * m[5] * m[10] + m[12] * m[6] * m[9];
            inv[1] = -m[1] * m[10] * m[15] + m[1] * m[11] * m[14] + m[9] * m[2] * m[15] - m[9] * m[3] * m[14] - m[13] * m[2] * m[11] + m[13] * m[3] * m[10];
            inv[5] = m[0] * m[10] * m[15] - m[0] * m[11] * m[14] - m[8] * m[2] * m[15] + m[8] * m[3] * m[14] + m[12] * m[2] * m[11] - m[12] * m[3] * m[10];
            inv[9] = -m[0] * m[9] * m[15] + m[0] * m[11] * m[13] + m[8] * m[1] * m[15] - m[8] * m[3] * m[13] - m[12] * m[1] * m[11] + m[12] * m[3] * m[9];
            inv[13] = m[0] * m[9] * m[14] - m[0] * m[10] * m[13] - m[8] * m[1] * m[14] + m[8] * m[2] * m[13] + m[12] * m[1] * m[10] - m[12] * m[2] * m[9];
            inv[2] = m[1] * m[6] * m[15] - m[1] * m[7] * m[14] - m[5] * m[2] * m[15] + m[5] * m[3] * m[14] + m[13] * m[2] * m[7] - m[13] * m[3] * m[6];
            inv[6] = -m[0] * m[6] * m[15] + m[0] * m[7] * m[14] + m[4] * m[2] * m[15] - m[4] * m[3] * m[14] - m[12] * m[2] * m[7] + m[12] * m[3] * m[6];
            inv[10] = m[0] * m[5] * m[15] - m[0] * m[7] * m[13] - m[4] * m[1] * m[15] + m[4] * m[3] * m[13] + m[12] * m[1] * m[7] - m[12] * m[3] * m[5];
            inv[14] = -m[0] * m[5] * m[14] + m[0] * m[6] * m[13] + m[4] * m[1] * m[14] - m[4] * m[2] * m[13] - m[12] * m[1] * m[6] + m[12] * m[2] * m[5];
            inv[3] = -m[1] * m[6] * m[11] + m[1] * m[7] * m[10] + m[5] * m[2] * m[11] - m[5] * m[3] * m[10] - m[9] * m[2] * m[7] + m[9] * m[3] * m[6];
            inv[7] = m[0] * m[6] * m[11] - m[0] * m[7] * m[10] - m[4] * m[2] * m[11] + m[4] * m[3] * m[10] + m[8] * m[2] * m[7] - m[8] * m[3] * m[6];
            inv[11] = -m[0] * m[5] * m[11] + m[0] * m[7] * m[9] + m[4] * m[1] * m[11] - m[4] * m[3] * m[9] - m[8] * m[1] * m[7] + m[8] * m[3] * m[5];
            inv[15] = m[0] * m[5] * m[10] - m[0] * m[6] * m[9] - m[4] * m[1] * m[10] + m[4] * m[2] * m[9] + m[8] * m[1] * m[6] - m[8] * m[2] * m[5];
            // Expansion along the first row, reusing the four cofactors just computed for it.
            var det = m[0] * inv[0] + m[1] * inv[4] + m[2] * inv[8] + m[3] * inv[12];
            // The limit is absolute, so very small scales count as singular too: a uniform scale
            // of 1e-7 has determinant 1e-21 and yields Zero. Callers that may pass such matrices
            // should test for Zero, which sends every affine point to the origin.
            if (MathF.Abs(det) < 1e-20f) return Zero;
            Matrix4x4 r = default;
            // Dividing the transposed cofactors by the determinant gives the inverse; a
            // translation by 5 along x comes out with m03 = -5.
            for (var i = 0; i < 16; i++) r[i / 4, i % 4] = inv[i] / det;
            return r;
        }
    }

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison with no tolerance: the same transform reached by different arithmetic can
    /// differ in the last bits and compare unequal.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o)
    {
        for (var i = 0; i < 16; i++)
            if (this[i / 4, i % 4] != o[i / 4, i % 4]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Only the diagonal and the translation are hashed. Equal matrices still hash alike, while
    /// turns of +30° and -30° about one axis collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m33, m03, m13, m23);
}
