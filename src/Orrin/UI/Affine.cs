/*
 * Composes position, rotation and scale into one matrix with a translation, and maps points
 * through it. Trs builds one transform, and LocalToWorld multiplies those of a transform and its
 * parents into a single result. Vectors are columns, so in a * b the right side acts first. Point
 * applies the result and Inverse undoes it.
 */
namespace Orrin.UI;

/// <summary>A 3×4 affine transform: what a transform chain does to points, composed once per widget.</summary>
internal struct Affine
{
    // Rows of the 3×3 part and the translation.
    public float m00, m01, m02, m10, m11, m12, m20, m21, m22, tx, ty, tz;

    /// <summary>
    /// A default Affine is all zeros and sends every point to the origin, so the diagonal must be
    /// set.
    /// </summary>
    public static Affine Identity => new() { m00 = 1, m11 = 1, m22 = 1 };

    /// <summary>
    /// Scales first, then rotates, then moves; q must have unit length for the rotation terms to
    /// hold. Each column carries one scale part: a quarter turn about z with s.x = 2 gives m00 = 0
    /// and m10 = 2, so (1, 0, 0) lands at p + (0, 2, 0).
    /// </summary>
    public static Affine Trs(Vector3 p, Quaternion q, Vector3 s)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        var a = new Affine
        {
            m00 = (1 - 2 * (y * y + z * z)) * s.x, m01 = 2 * (x * y - z * w) * s.y, m02 = 2 * (x * z + y * w) * s.z,
            m10 = 2 * (x * y + z * w) * s.x, m11 = (1 - 2 * (x * x + z * z)) * s.y, m12 = 2 * (y * z - x * w) * s.z,
            m20 = 2 * (x * z - y * w) * s.x, m21 = 2 * (y * z + x * w) * s.y, m22 = (1 - 2 * (x * x + y * y)) * s.z,
            tx = p.x, ty = p.y, tz = p.z,
        };
        return a;
    }

    /// <summary>Local to world of a transform.</summary>
    public static Affine LocalToWorld(Transform t)
    {
        var m = Trs(t.LocalPosition, t.LocalRotation, t.LocalScale);
        // Each parent goes on the left because it acts after everything below it; the walk ends at
        // the root, whose Parent is null.
        for (var p = t.Parent; p is not null; p = p.Parent)
            m = Trs(p.LocalPosition, p.LocalRotation, p.LocalScale) * m;
        return m;
    }

    /// <summary>
    /// The translation of b passes through a's 3×3 part before a's own is added. If a doubles and
    /// moves x by 1, and b moves x by 3, a * b has tx = 2 * 3 + 1 = 7, while b * a has 4.
    /// </summary>
    public static Affine operator *(Affine a, Affine b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22,
        tx = a.m00 * b.tx + a.m01 * b.ty + a.m02 * b.tz + a.tx,
        ty = a.m10 * b.tx + a.m11 * b.ty + a.m12 * b.tz + a.ty,
        tz = a.m20 * b.tx + a.m21 * b.ty + a.m22 * b.tz + a.tz,
    };

    /// <summary>The same twelve numbers (no boxing, unlike the default struct equality).</summary>
    public readonly bool SameAs(in Affine o) =>
        m00 == o.m00 && m01 == o.m01 && m02 == o.m02 && m10 == o.m10 && m11 == o.m11 && m12 == o.m12
        && m20 == o.m20 && m21 == o.m21 && m22 == o.m22 && tx == o.tx && ty == o.ty && tz == o.tz;

    /// <summary>
    /// Adds the translation, so it suits positions; a direction would need the 3×3 part alone.
    /// </summary>
    public readonly Vector3 Point(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z + tx,
        m10 * v.x + m11 * v.y + m12 * v.z + ty,
        m20 * v.x + m21 * v.y + m22 * v.z + tz);

    public readonly Affine Inverse
    {
        get
        {
            var det = m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);
            // A flattened axis, such as a scale of 0, has no inverse. Callers get Identity with no
            // other sign of it, and a uniform scale of 0.00005 falls under the limit too.
            if (MathF.Abs(det) < 1e-12f) return Identity;
            var d = 1f / det;
            // The transposed cofactors divided by the determinant.
            var r = new Affine
            {
                m00 = (m11 * m22 - m12 * m21) * d, m01 = (m02 * m21 - m01 * m22) * d, m02 = (m01 * m12 - m02 * m11) * d,
                m10 = (m12 * m20 - m10 * m22) * d, m11 = (m00 * m22 - m02 * m20) * d, m12 = (m02 * m10 - m00 * m12) * d,
                m20 = (m10 * m21 - m11 * m20) * d, m21 = (m01 * m20 - m00 * m21) * d, m22 = (m00 * m11 - m01 * m10) * d,
            };
            // Needs the inverted 3×3 part filled in above: the old translation is taken through it
            // and negated. A scale of 2 with tx = 6 gives -3, so 8 maps back to 0.5 * 8 - 3 = 1.
            r.tx = -(r.m00 * tx + r.m01 * ty + r.m02 * tz);
            r.ty = -(r.m10 * tx + r.m11 * ty + r.m12 * tz);
            r.tz = -(r.m20 * tx + r.m21 * ty + r.m22 * tz);
            return r;
        }
    }
}
