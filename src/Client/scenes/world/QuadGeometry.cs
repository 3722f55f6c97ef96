using Orrin;

namespace Client.Scenes.World;

/// <summary>The mesh formulas of the map's atlas quads and diamond tiles, kept apart so that they can be checked alone.</summary>
public static class QuadGeometry
{
    /// <summary>
    /// A sprite's four corners and uvs (0 top-left, 1 bottom-left, 2 top-right, 3 bottom-right) for frame f of a
    /// W × H atlas, with the pivot at origin (sprite pixels from its top left), mirrored about the pivot when asked.
    /// </summary>
    public static void SpriteQuad(Frame f, int W, int H, Vector2 origin, bool mirror, int pixelsPerUnit, Vector3[] v, Vector2[] uv)
    {
        float x = f.x, y = f.y, w = f.w, h = f.h, tw = W, th = H;
        if (!f.rotated)
        {
            uv[0] = new Vector2(x / tw, (th - y) / th);
            uv[1] = new Vector2(x / tw, (th - y - h) / th);
            uv[2] = new Vector2((x + w) / tw, (th - y) / th);
            uv[3] = new Vector2((x + w) / tw, (th - y - h) / th);
        }
        else
        {
            uv[0] = new Vector2((x + h) / tw, (th - y) / th);
            uv[1] = new Vector2(x / tw, (th - y) / th);
            uv[2] = new Vector2((x + h) / tw, (th - y - w) / th);
            uv[3] = new Vector2(x / tw, (th - y - w) / th);
        }
        var p0 = new Vector3(f.source_x - origin.x, origin.y - f.source_y, 0);
        var p1 = new Vector3(p0.x, p0.y - h, 0);
        var p2 = new Vector3(p0.x + w, p0.y, 0);
        var p3 = new Vector3(p0.x + w, p0.y - h, 0);
        if (mirror)
        {
            (uv[0], uv[2]) = (uv[2], uv[0]);
            (uv[1], uv[3]) = (uv[3], uv[1]);
            (p0, p1, p2, p3) = (new Vector3(-p2.x, p2.y, 0), new Vector3(-p3.x, p3.y, 0), new Vector3(-p0.x, p0.y, 0), new Vector3(-p1.x, p1.y, 0));
        }
        // A zero pixels-per-unit would give infinite corners: one pixel per unit then.
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1;
        v[0] = p0 / ppu; v[1] = p1 / ppu; v[2] = p2 / ppu; v[3] = p3 / ppu;
    }

    /// <summary>The diamond's corners: 0 top, 1 left, 2 right, 3 bottom; two units wide and one high.</summary>
    public static readonly Vector3[] DiamondVertices = [new(0, 0.5f, 0), new(-1, 0, 0), new(1, 0, 0), new(0, -0.5f, 0)];

    /// <summary>The diamond's uvs: the mid-points of the frame's edges.</summary>
    public static void DiamondUv(Frame f, int W, int H, Vector2[] uv)
    {
        float x = f.x, y = f.y, w = f.w, h = f.h, tw = W, th = H;
        if (!f.rotated)
        {
            uv[0] = new Vector2((x + 0.5f * w) / tw, (th - y) / th);
            uv[1] = new Vector2(x / tw, (th - y - 0.5f * h) / th);
            uv[2] = new Vector2((x + w) / tw, uv[1].y);
            uv[3] = new Vector2(uv[0].x, (th - y - h) / th);
        }
        else
        {
            uv[0] = new Vector2((x + h) / tw, (th - y - 0.5f * w) / th);
            uv[1] = new Vector2((x + 0.5f * h) / tw, (th - y) / th);
            uv[2] = new Vector2(uv[1].x, (th - y - w) / th);
            uv[3] = new Vector2(x / tw, uv[0].y);
        }
    }
}
