namespace Orrin.Rendering;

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
