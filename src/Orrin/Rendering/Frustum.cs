/*
 * Culls boxes and spheres against a camera's view volume. Of builds the planes in view space, and
 * World turns and shifts them by the camera's pose; the Intersects overloads then compare signed
 * distances. The result is a snapshot, so a camera that changes needs a new one.
 */
namespace Orrin.Rendering;

/// <summary>A camera's six world-space planes, normals inward: left, right, bottom, top, near, far.</summary>
public struct Frustum
{
    public Plane P0, P1, P2, P3, P4, P5;

    public static Frustum Of(Camera cam)
    {
        var t = cam.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        Vector3 l, r, b, u;
        float dl, dr, db, du;
        if (cam.Orthographic)
        {
            var hh = cam.OrthoHalfHeight;
            var hw = hh * cam.Aspect;
            l = new Vector3(1, 0, 0); r = new Vector3(-1, 0, 0); b = new Vector3(0, 1, 0); u = new Vector3(0, -1, 0);
            dl = dr = hw; db = du = hh;
        }
        else
        {
            // FieldOfView is the full vertical angle in degrees, so π/360 both halves and converts
            // it: 90 gives tan 45° = 1.
            var tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            var ta = tan * cam.Aspect;
            // Inside the left plane x ≥ −ta·z, hence (1, 0, ta). Unit length matters: the sphere
            // test compares plane distances with a radius.
            l = new Vector3(1, 0, ta).Normalized; r = new Vector3(-1, 0, ta).Normalized;
            b = new Vector3(0, 1, tan).Normalized; u = new Vector3(0, -1, tan).Normalized;
            dl = dr = db = du = 0;
        }
        return new Frustum
        {
            P0 = World(rot * l, dl, pos), P1 = World(rot * r, dr, pos), P2 = World(rot * b, db, pos), P3 = World(rot * u, du, pos),
            P4 = World(rot * Vector3.Forward, -cam.Near, pos), P5 = World(rot * -Vector3.Forward, cam.Far, pos),
        };
    }

    // A view-space plane n·p + d ≥ 0 moved to the world: the normal turns with the camera, the distance follows its position.
    static Plane World(Vector3 n, float d, Vector3 camPos) => new(n, d - Vector3.Dot(n, camPos));

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b) =>
        Side(P0, b) && Side(P1, b) && Side(P2, b) && Side(P3, b) && Side(P4, b) && Side(P5, b);

    public readonly bool Intersects(BoundingSphere s) =>
        P0.GetDistanceToPoint(s.Position) >= -s.Radius && P1.GetDistanceToPoint(s.Position) >= -s.Radius &&
        P2.GetDistanceToPoint(s.Position) >= -s.Radius && P3.GetDistanceToPoint(s.Position) >= -s.Radius &&
        P4.GetDistanceToPoint(s.Position) >= -s.Radius && P5.GetDistanceToPoint(s.Position) >= -s.Radius;

    static bool Side(in Plane p, in Bounds b)
    {
        var n = p.Normal;
        var c = b.center;
        var e = b.extents;
        // The box's reach along the normal: extents (1, 2, 3) with normal (0, −1, 0) give 2, so a
        // centre 2 outside still touches and passes.
        var r = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
        return n.x * c.x + n.y * c.y + n.z * c.z + p.Distance + r >= 0;
    }
}
