namespace Orrin.Rendering;

/// <summary>
/// The one coordinate convention of the engine, fixed here: a left-handed world, y up, cameras looking along +z;
/// screen and viewport points from the bottom left; a triangle is front-facing when it is clockwise on the screen.
/// Projections (<see cref="Matrix4x4.Perspective"/>) keep x and y, so a backend on a counter-clockwise-front API
/// culls that API's "front" faces to leave out the engine's back faces.
/// </summary>
public static class RenderConventions
{
    /// <summary>Front faces wind clockwise on the screen.</summary>
    public const bool FrontFaceClockwise = true;

    /// <summary>True when the screen-space triangle a, b, c (y up) is clockwise: the engine's front face.</summary>
    public static bool IsFrontFacing(Vector2 a, Vector2 b, Vector2 c)
    {
        var area = (b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y);
        return area < 0;
    }

    /// <summary>A face's normal from its winding: it points toward a viewer who sees the triangle clockwise.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Normalized;
}
