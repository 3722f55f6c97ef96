namespace Orrin;

/// <summary>A half-line in the plane: an origin and a unit direction.</summary>
public struct Ray2D
{
    public Vector2 origin;
    Vector2 _direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        _direction = Unit(direction);
    }

    /// <summary>Always of length 1 (or zero for a zero direction).</summary>
    public Vector2 Direction { readonly get => _direction; set => _direction = Unit(value); }

    public readonly Vector2 GetPoint(float distance) => new(origin.x + _direction.x * distance, origin.y + _direction.y * distance);

    static Vector2 Unit(Vector2 v)
    {
        var m = v.Magnitude;
        return m > 1e-12f ? new Vector2(v.x / m, v.y / m) : Vector2.Zero;
    }
}
