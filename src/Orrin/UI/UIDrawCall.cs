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

    public bool IsVisibleTo(Camera camera) => Panel.IsRunning && Verts.Count > 0;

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
        Rect? clip = null;
        if (Clipped)
        {
            var c = ClipRange0;
            var a = UIProjection.WorldToScreen(camera, m.Point(new Vector3(c.x - c.z, c.y - c.w, 0)));
            var b = UIProjection.WorldToScreen(camera, m.Point(new Vector3(c.x + c.z, c.y + c.w, 0)));
            clip = new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
        }
        frame.Commands.Add(new DrawMeshCommand(Texture ?? Texture2D.White, pos, Uvs.ToArray(), Colors.ToArray(), tris,
            clip, RenderQueue, SortingOrder, Shader));
    }
}

/// <summary>A foreign renderer drawn between a panel's widgets, numbered with the panel's queues.</summary>
public interface IRenderQueueMember
{
    int depth { get; }
    void FillDrawCall(int queue);
}
