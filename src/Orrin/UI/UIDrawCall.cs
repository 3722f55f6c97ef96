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

    /// <summary>Grows with every refill of the buffers: a command emitted from an older content is stale.</summary>
    internal int ContentVersion { get; private set; }

    internal void Clear()
    {
        Widgets.Clear();
        Verts.Clear();
        Uvs.Clear();
        Colors.Clear();
        Material = null;
        Texture = null;
        ContentVersion++;
    }

    /// <summary>The last command emitted for one camera and what it was made from.</summary>
    sealed class Emitted
    {
        public required Camera Camera;
        public DrawMeshCommand? Command;
        public UIProjector Projector;
        public Affine PanelToWorld;
        public int PositionsVersion = -1;
    }

    // Emitted commands belong to their frames (a backend may keep them): their arrays are never written again.
    // An unchanged draw call hands out its last command once more; uv, colour and index arrays are shared by
    // the commands of one content, positions by those of one content, camera and panel pose.
    readonly List<Emitted> _emitted = new();
    Vector2[]? _uvs;
    Color32[]? _colors;
    int _uvsVersion = -1;
    int[] _triangles = [];

    /// <summary>UI is drawn by the UI cameras (by any camera while there is none), not by scene cameras
    /// whose masks happen to include the panel's layer.</summary>
    public bool IsVisibleTo(Camera camera) =>
        Panel.IsRunning && Verts.Count > 0 && (UICamera.List.Count == 0 || camera.SceneObject.Get<UICamera>() is not null);

    public void Emit(Camera camera, RenderFrame frame)
    {
        var projector = UIProjector.Of(camera);
        var m = Affine.LocalToWorld(Panel.Transform);
        // Clipping panels above this one clip it too: the screen rects of the whole chain intersect.
        Rect? clip = null;
        var softness = Vector2.Zero;
        for (var p = Panel; p is not null; p = p.ParentPanel)
        {
            if (!p.HasClipping) continue;
            var r = ScreenClip(projector, p);
            if (ReferenceEquals(p, Panel) && p.Clipping == UIClipping.Soft)
            {
                // The softness in pixels, at the panel's scale on the screen.
                var f = p.FinalClipRegion;
                softness = new Vector2(f.z > 0 ? p.ClipSoftness.x * r.width / f.z : 0, f.w > 0 ? p.ClipSoftness.y * r.height / f.w : 0);
            }
            clip = clip is { } prev ? Intersect(prev, r) : r;
        }
        var texture = Texture is not null && Texture.IsAlive ? Texture : Texture2D.White;

        var e = EmittedFor(camera);
        var samePositions = e.Command is not null && e.PositionsVersion == ContentVersion && e.Projector.Equals(projector) && e.PanelToWorld.SameAs(m);
        if (samePositions && e.Command is { } last && ReferenceEquals(last.Texture, texture) && last.Clip == clip && last.Softness == softness
            && last.Queue == RenderQueue && last.SortingOrder == SortingOrder && last.Shader == Shader)
        {
            frame.Commands.Add(last);
            return;
        }

        var n = Verts.Count;
        Vector3[] pos;
        if (samePositions) pos = e.Command!.Positions;
        else
        {
            pos = new Vector3[n];
            for (var i = 0; i < n; i++) pos[i] = projector.ToScreen(m.Point(Verts[i]));
        }
        if (_uvsVersion != ContentVersion || _uvs is null || _colors is null)
        {
            _uvs = Uvs.ToArray();
            _colors = Colors.ToArray();
            _uvsVersion = ContentVersion;
        }
        if (_triangles.Length != n / 4 * 6)
        {
            var tris = new int[n / 4 * 6];
            for (int q = 0, t = 0; q + 3 < n; q += 4, t += 6)
            {
                tris[t] = q; tris[t + 1] = q + 1; tris[t + 2] = q + 2;
                tris[t + 3] = q + 2; tris[t + 4] = q + 3; tris[t + 5] = q;
            }
            _triangles = tris;
        }
        var cmd = new DrawMeshCommand(texture, pos, _uvs, _colors, _triangles, clip, RenderQueue, SortingOrder, Shader, softness);
        e.Command = cmd;
        e.Projector = projector;
        e.PanelToWorld = m;
        e.PositionsVersion = ContentVersion;
        frame.Commands.Add(cmd);
    }

    Emitted EmittedFor(Camera camera)
    {
        foreach (var e in _emitted)
            if (ReferenceEquals(e.Camera, camera)) return e;
        // Cameras come and go: only the last few are remembered.
        if (_emitted.Count >= 4) _emitted.RemoveAt(0);
        var added = new Emitted { Camera = camera };
        _emitted.Add(added);
        return added;
    }

    static Rect ScreenClip(in UIProjector projector, UIPanel p)
    {
        var m = Affine.LocalToWorld(p.Transform);
        var f = p.FinalClipRegion;
        var a = projector.ToScreen(m.Point(new Vector3(f.x - f.z * 0.5f, f.y - f.w * 0.5f, 0)));
        var b = projector.ToScreen(m.Point(new Vector3(f.x + f.z * 0.5f, f.y + f.w * 0.5f, 0)));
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
    /// <summary>The draw-call slot the panel's last full rebuild placed the member at (drawn just before that draw call).</summary>
    int drawCallID { get; set; }
    void FillDrawCall(int queue);
}
