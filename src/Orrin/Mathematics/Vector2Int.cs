/*
 * Integer pairs as a value type: operators and conversions build new pairs, and both ==, != and
 * the object overload end in the typed Equals, which compares the two fields.
 */
namespace Orrin;

/// <summary>A pair of integers: grid cells, pixel positions.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y) { this.x = x; this.y = y; }

    public static Vector2Int Zero => new(0, 0);
    public static Vector2Int One => new(1, 1);
    /// <summary>
    /// Squares and sum are int arithmetic, converted to float only for the root, so the sum must
    /// fit an int: (3, 4) gives 25, then 5.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    public readonly Vector2 ToVector2() => new(x, y);

    /// <summary>
    /// Floor comes before the cast because a cast alone truncates toward zero: -0.5 belongs to cell
    /// -1, not 0.
    /// </summary>
    public static Vector2Int FloorOf(Vector2 v) => new((int)MathF.Floor(v.x), (int)MathF.Floor(v.y));
    /// <summary>
    /// Ties go to the even integer: 0.5 gives 0, 1.5 gives 2.
    /// </summary>
    public static Vector2Int RoundOf(Vector2 v) => new((int)MathF.Round(v.x), (int)MathF.Round(v.y));

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.x * k, a.y * k);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public readonly bool Equals(Vector2Int o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");
}
