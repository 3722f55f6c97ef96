/*
 * Float vector maths built on mutable value types whose operators return new vectors and leave
 * their operands unchanged. In Vector3, Magnitude underlies Normalized, Distance, MoveTowards and
 * Angle, and SignedAngle takes its size from Angle and its sign from Dot and Cross. Normalized,
 * MoveTowards and Angle test for tiny lengths before dividing, while the / operators divide
 * directly. Vector2 converts implicitly to Vector3; Vector4 offers storage, equality and text but
 * no arithmetic.
 */
namespace Orrin;

/// <summary>A 2-D vector with public fields, copied by value.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 Zero => new(0, 0);
    public static Vector2 One => new(1, 1);
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.x * s, a.y * s);
    public static Vector2 operator *(float s, Vector2 a) => new(a.x * s, a.y * s);
    /// <summary>
    /// A zero divisor does not throw: float division yields infinity, or NaN for a zero component.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float s) => new(a.x / s, a.y / s);
    public static bool operator ==(Vector2 a, Vector2 b) => a.Equals(b);
    public static bool operator !=(Vector2 a, Vector2 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance, so results of different calculations may differ by
    /// rounding; a NaN component makes a vector unequal even to itself.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}

/// <summary>A 3-D vector with public fields, copied by value. Left-handed, y up, +z forward.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static Vector3 Zero => new(0, 0, 0);
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Lengths up to 1e-6 give Zero instead of a division by almost nothing, so callers can't count
    /// on unit length. (0, 3, 4) has length 5 and gives (0, 0.6, 0.8).
    /// </summary>
    public readonly Vector3 Normalized { get { var m = Magnitude; return m > 1e-6f ? this / m : Zero; } }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>Left-handed cross product: Cross(Up, Forward) == Right.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    /// <summary>
    /// t is clamped, so the result doesn't run beyond either end: from 0 to 8, t = 0.25 gives 2 and
    /// t = 3 gives 8.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>A step of at most maxDelta from from towards to, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        var m = d.Magnitude;
        // Returning to itself within reach makes the arrival exact, free of rounding. From 0 to 10
        // with maxDelta 3 the steps are 3, 6, 9, then 10. The 1e-9 test keeps coinciding points
        // from dividing by zero when maxDelta is negative.
        return m <= maxDelta || m < 1e-9f ? to : from + d / m * maxDelta;
    }

    /// <summary>The angle between two directions in degrees, 0..180; 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        // The product of both lengths scales the dot product to a cosine, so neither input needs
        // to be normalized.
        var m = a.Magnitude * b.Magnitude;
        if (m < 1e-12f) return 0;
        // Rounding can push the quotient of parallel vectors just past 1, where Acos returns NaN;
        // the clamp prevents that.
        return MathF.Acos(Math.Clamp(Dot(a, b) / m, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>Angle with the sign of the turn about axis: SignedAngle(Forward, Right, Up) == +90.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        // Only the sign of the dot product matters, so axis needs no unit length. Swapping from
        // and to flips the cross product and hence the sign. A dot product of zero, as for
        // opposite directions, keeps the angle positive. The size is the full angle between the
        // vectors, not its projection around axis.
        return Dot(axis, Cross(from, to)) < 0 ? -angle : angle;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3 operator *(float s, Vector3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3 operator /(Vector3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    public static bool operator ==(Vector3 a, Vector3 b) => a.Equals(b);
    public static bool operator !=(Vector3 a, Vector3 b) => !a.Equals(b);
    /// <summary>
    /// Lets a Vector2 stand wherever a Vector3 is expected, placed in the z = 0 plane.
    /// </summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    public readonly bool Equals(Vector3 other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    /// <summary>
    /// Invariant formatting keeps the decimal point in every culture; at most three decimals are
    /// written, so the text can't restore the exact value.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###})");
}

/// <summary>A 4-D vector with public fields, copied by value.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Vector4 Zero => new(0, 0, 0, 0);
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);

    public readonly bool Equals(Vector4 other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})");
}
