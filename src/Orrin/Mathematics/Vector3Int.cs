/*
 * Integer triples for addressing 3D cells, turned to and from float vectors by ToVector3, FloorOf
 * and RoundOf; arithmetic returns new triples and equality compares the three fields exactly.
 */
namespace Orrin;

/// <summary>Three integers: cells of a 3D grid.</summary>
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }

    public static Vector3Int Zero => new(0, 0, 0);
    public static Vector3Int One => new(1, 1, 1);
    /// <summary>
    /// The sum of squares is formed in int before the float root, so it has to stay within int
    /// range: (2, 3, 6) gives 49, then 7.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly Vector3 ToVector3() => new(x, y, z);

    /// <summary>
    /// Rounds each component down, also below zero, so cells keep equal width across the origin:
    /// (-0.2, 0.2, 1.9) gives (-1, 0, 1).
    /// </summary>
    public static Vector3Int FloorOf(Vector3 v) => new((int)MathF.Floor(v.x), (int)MathF.Floor(v.y), (int)MathF.Floor(v.z));
    /// <summary>
    /// MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public static Vector3Int RoundOf(Vector3 v) => new((int)MathF.Round(v.x), (int)MathF.Round(v.y), (int)MathF.Round(v.z));

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator *(Vector3Int a, int k) => new(a.x * k, a.y * k, a.z * k);
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.Equals(b);
    public static bool operator !=(Vector3Int a, Vector3Int b) => !a.Equals(b);
    public readonly bool Equals(Vector3Int o) => x == o.x && y == o.y && z == o.z;
    public override readonly bool Equals(object? obj) => obj is Vector3Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
