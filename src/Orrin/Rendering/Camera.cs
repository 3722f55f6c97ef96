namespace Orrin.Rendering;

public enum ClearMode { Color, DepthOnly, Nothing }

/// <summary>A camera: what it clears and which layers it draws, in ascending order.</summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_all = new();
    static long s_seq;
    long _seq;

    public int Order { get; set; }
    /// <summary>A bit per layer; all layers by default.</summary>
    public int LayerMask { get; set; } = -1;
    public ClearMode ClearMode { get; set; } = ClearMode.Color;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public bool Orthographic { get; set; }
    public float OrthoHalfHeight { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    /// <summary>The part of the target drawn, 0..1 from the bottom left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    public Rect PixelRect => new(Viewport.x * Screen.Width, Viewport.y * Screen.Height, Viewport.width * Screen.Width, Viewport.height * Screen.Height);
    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;
    public float Aspect => PixelHeight == 0 ? 1 : (float)PixelWidth / PixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", in creation order.</summary>
    public static Camera? Main => s_all.FirstOrDefault(c => c.IsRunning && c.SceneObject.Tag == "MainCamera");
    public static IReadOnlyList<Camera> All => s_all.Where(c => c.IsRunning).ToArray();
    public static Camera? Current { get; internal set; }

    protected override void OnEnable()
    {
        if (_seq == 0) _seq = ++s_seq;
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);
    protected override void OnDestroy() => s_all.Remove(this);

    public bool Draws(int layer) => (LayerMask & (1 << layer)) != 0;

    internal static IEnumerable<Camera> InDrawOrder() =>
        s_all.Where(c => c.IsRunning).OrderBy(c => c.Order).ThenBy(c => c._seq).ToArray();

    internal static void Reset()
    {
        s_all.Clear();
        Current = null;
    }
}

/// <summary>The things the cameras draw.</summary>
public static class RenderList
{
    static readonly List<IRenderable> s_items = new();

    public static void Add(IRenderable r) { if (!s_items.Contains(r)) s_items.Add(r); }
    public static void Remove(IRenderable r) => s_items.Remove(r);
    public static IReadOnlyList<IRenderable> Items => s_items;

    internal static void Reset() => s_items.Clear();

    /// <summary>Builds the frame: each camera in order clears its rect, then draws what it sees.</summary>
    internal static void Build(RenderFrame frame)
    {
        foreach (var cam in Camera.InDrawOrder())
        {
            Camera.Current = cam;
            var rect = cam.PixelRect;
            if (cam.ClearMode != ClearMode.Nothing)
                frame.Commands.Add(new ClearCommand(rect, cam.ClearColor, cam.ClearMode == ClearMode.Color));
            foreach (var item in SortedItems())
            {
                if (!cam.Draws(item.Layer)) continue;
                try
                {
                    if (item.IsVisibleTo(cam)) item.Emit(cam, frame);
                }
                catch (Exception e) { EngineLog.Exception(e, "render item"); }
            }
        }
        Camera.Current = null;
    }

    /// <summary>Opaque items in submission order, then queued ones by (queue, sorting order), stably.</summary>
    static List<IRenderable> SortedItems()
    {
        var opaque = new List<IRenderable>();
        var queued = new List<(IQueuedRenderable Item, int Index)>();
        for (var i = 0; i < s_items.Count; i++)
        {
            if (s_items[i] is IQueuedRenderable q && q.RenderQueue >= 2500) queued.Add((q, i));
            else opaque.Add(s_items[i]);
        }
        queued.Sort((a, b) =>
        {
            var c = a.Item.RenderQueue.CompareTo(b.Item.RenderQueue);
            if (c == 0) c = a.Item.SortingOrder.CompareTo(b.Item.SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        foreach (var (item, _) in queued) opaque.Add(item);
        return opaque;
    }
}

/// <summary>The overlay GUI drawn over every camera; call from OnOverlay. Rects are top-left pixels.</summary>
public static class Overlay
{
    internal static RenderFrame? Target;

    public static void Label(Rect rect, string text, OverlayStyle? style = null) =>
        Target?.Commands.Add(new OverlayLabelCommand(rect, text, style ?? new OverlayStyle()));

    public static void Box(Rect rect, Color color) => Target?.Commands.Add(new OverlayBoxCommand(rect, color));
}

/// <summary>Asks the host to save what the window shows at the end of the frame, as PNG.</summary>
public static class Screenshot
{
    internal static string? Pending;

    public static void Capture(string path) => Pending = path;

    internal static void Reset() => Pending = null;
}
