using Orrin.Rendering;

namespace Orrin.UI;

/// <summary>World ↔ screen for the cameras the UI uses. Screen points are pixels from the bottom left.</summary>
public static class UIProjection
{
    /// <summary>One point; for many points of one camera take a <see cref="UIProjector"/> once.</summary>
    public static Vector3 WorldToScreen(Camera cam, Vector3 world) => UIProjector.Of(cam).ToScreen(world);

    /// <summary>The pointer ray: from the near plane through the screen point.</summary>
    public static Ray ScreenRay(Camera cam, Vector2 screen)
    {
        var t = cam.Transform;
        var r = cam.PixelRect;
        var nx = r.width <= 0 ? 0 : (screen.x - r.x) / r.width * 2f - 1f;
        var ny = r.height <= 0 ? 0 : (screen.y - r.y) / r.height * 2f - 1f;
        if (cam.Orthographic)
        {
            var hh = cam.OrthoHalfHeight;
            var local = new Vector3(nx * hh * cam.Aspect, ny * hh, cam.Near);
            return new Ray(t.Position + t.Rotation * local, t.Forward);
        }
        var tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var dir = new Vector3(nx * tan * cam.Aspect, ny * tan, 1f);
        return new Ray(t.Position + t.Rotation * (dir * cam.Near), t.Rotation * dir);
    }

    /// <summary>A world point at the given view depth under a screen point.</summary>
    public static Vector3 ScreenToWorld(Camera cam, Vector3 screen)
    {
        var ray = ScreenRay(cam, new Vector2(screen.x, screen.y));
        var fwd = cam.Transform.Forward;
        var along = Vector3.Dot(ray.direction, fwd);
        var depth = screen.z - cam.Near;
        return ray.origin + ray.direction * (along <= 1e-6f ? depth : depth / along);
    }

    /// <summary>The camera's screen edges (left, top, right, bottom midpoints) at depth 0 of the camera's plane.</summary>
    public static Vector3[] CameraSides(Camera cam, Transform? relativeTo)
    {
        var sides = new Vector3[4];
        CameraSidesInto(cam, relativeTo, sides);
        return sides;
    }

    internal static void CameraSidesInto(Camera cam, Transform? relativeTo, Span<Vector3> sides)
    {
        var r = cam.PixelRect;
        var z = cam.Orthographic ? cam.Near : Math.Max(cam.Near, 1f);
        sides[0] = ScreenToWorld(cam, new Vector3(r.x, r.y + r.height * 0.5f, z));
        sides[1] = ScreenToWorld(cam, new Vector3(r.x + r.width * 0.5f, r.YMax, z));
        sides[2] = ScreenToWorld(cam, new Vector3(r.XMax, r.y + r.height * 0.5f, z));
        sides[3] = ScreenToWorld(cam, new Vector3(r.x + r.width * 0.5f, r.y, z));
        if (relativeTo is not null)
            for (var i = 0; i < 4; i++) sides[i] = relativeTo.WorldToLocal(sides[i]);
    }
}
