using Orrin.Rendering;

namespace Orrin.UI;

/// <summary>
/// One batch of a panel's widgets sharing material, texture and shader: a render-list item with its
/// queue, sorting order, CPU-built buffers in panel space and the clip uniforms.
/// </summary>
public sealed class UIDrawCall : IQueuedRenderable
{
    internal UIDrawCall(UIPanel panel) => Panel = panel;

    public UIPanel Panel { get; }
    public int RenderQueue { get; internal set; }
    public int SortingOrder { get; internal set; }
    public Material? Material { get; internal set; }
    public Texture2D? Texture { get; internal set; }
    public string Shader { get; internal set; } = UIWidget.DefaultShader;
    public int DepthStart { get; internal set; }
    public int DepthEnd { get; internal set; }
    /// <summary>Widgets merged into this draw call, in depth order.</summary>
    public List<UIWidget> Widgets { get; } = new();

    /// <summary>Vertices in panel space; four per quad (BL, TL, TR, BR).</summary>
    public List<Vector3> Verts { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<Color32> Colors { get; } = new();

    /// <summary>Clip centre and half size in panel space; zero when the panel does not clip.</summary>
    public Vector4 ClipRange0 { get; internal set; }
    /// <summary>Sharpness x, y, sin, cos of the clip: half size ÷ softness, 1000 without softness.</summary>
    public Vector4 ClipArgs0 { get; internal set; }
    public bool Clipped { get; internal set; }

    public int Layer => Panel.IsAlive ? Panel.SceneObject.Layer : 0;
    public bool HasVertices => Verts.Count > 0;

    internal void Clear()
    {
        Widgets.Clear();
        Verts.Clear();
        Uvs.Clear();
        Colors.Clear();
        Material = null;
        Texture = null;
    }

    /// <summary>UI is drawn by the UI cameras (by any camera while there is none), not by scene cameras
    /// whose masks happen to include the panel's layer.</summary>
    public bool IsVisibleTo(Camera camera) =>
        Panel.IsRunning && Verts.Count > 0 && (UICamera.List.Count == 0 || camera.SceneObject.Get<UICamera>() is not null);

    public void Emit(Camera camera, RenderFrame frame)
    {
        var m = Affine.LocalToWorld(Panel.Transform);
        var n = Verts.Count;
        var pos = new Vector3[n];
        for (var i = 0; i < n; i++) pos[i] = UIProjection.WorldToScreen(camera, m.Point(Verts[i]));
        var tris = new int[n / 4 * 6];
        for (int q = 0, t = 0; q + 3 < n; q += 4, t += 6)
        {
            tris[t] = q; tris[t + 1] = q + 1; tris[t + 2] = q + 2;
            tris[t + 3] = q + 2; tris[t + 4] = q + 3; tris[t + 5] = q;
        }
        // Clipping panels above this one clip it too: the screen rects of the whole chain intersect.
        Rect? clip = null;
        var softness = Vector2.Zero;
        for (var p = Panel; p is not null; p = p.ParentPanel)
        {
            if (!p.HasClipping) continue;
            var r = ScreenClip(camera, p);
            if (ReferenceEquals(p, Panel) && p.Clipping == UIClipping.Soft)
            {
                // The softness in pixels, at the panel's scale on the screen.
                var f = p.FinalClipRegion;
                softness = new Vector2(f.z > 0 ? p.ClipSoftness.x * r.width / f.z : 0, f.w > 0 ? p.ClipSoftness.y * r.height / f.w : 0);
            }
            clip = clip is { } prev ? Intersect(prev, r) : r;
        }
        frame.Commands.Add(new DrawMeshCommand(Texture is not null && Texture.IsAlive ? Texture : Texture2D.White, pos, Uvs.ToArray(), Colors.ToArray(), tris,
            clip, RenderQueue, SortingOrder, Shader, softness));
    }

    static Rect ScreenClip(Camera camera, UIPanel p)
    {
        var m = Affine.LocalToWorld(p.Transform);
        var f = p.FinalClipRegion;
        var a = UIProjection.WorldToScreen(camera, m.Point(new Vector3(f.x - f.z * 0.5f, f.y - f.w * 0.5f, 0)));
        var b = UIProjection.WorldToScreen(camera, m.Point(new Vector3(f.x + f.z * 0.5f, f.y + f.w * 0.5f, 0)));
        return new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A foreign renderer drawn between a panel's widgets, numbered with the panel's queues.</summary>
public interface IRenderQueueMember
{
    int depth { get; }
    void FillDrawCall(int queue);
}
