namespace Orrin.Rendering;

/// <summary>
/// A camera: what it clears, which layers it draws, in ascending order, into the screen or a render texture.
/// It looks along its +z; screen points are pixels and viewport points 0..1, both from the bottom left.
/// </summary>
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
    /// <summary>The vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    /// <summary>The part of the target drawn, 0..1 from the bottom left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>The render texture drawn into; null draws to the screen.</summary>
    public RenderTexture? Target { get; set; }
    /// <summary>Binds the global "_CameraDepthTexture" to this camera's depth while it draws.</summary>
    public bool WantsDepthTexture { get; set; }

    int TargetWidth => Target is { } t && t.IsAlive ? t.Width : Screen.Width;
    int TargetHeight => Target is { } t && t.IsAlive ? t.Height : Screen.Height;

    public Rect PixelRect => new(Viewport.x * TargetWidth, Viewport.y * TargetHeight, Viewport.width * TargetWidth, Viewport.height * TargetHeight);
    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;
    public float Aspect => PixelHeight == 0 ? 1 : (float)PixelWidth / PixelHeight;

    ClearCommand? _clear;

    /// <summary>The view and projection of this camera's last rendering pass.</summary>
    internal ViewMatrices? DrawMatrices { get; set; }

    /// <summary>The clear of this camera's pixels; the last frame's command again while nothing it holds changed.</summary>
    internal ClearCommand ClearFor(Rect pixels)
    {
        var colorToo = ClearMode == ClearMode.Color;
        if (_clear is not { } c || c.PixelRect != pixels || c.Color != ClearColor || c.ColorToo != colorToo)
            _clear = c = new ClearCommand(pixels, ClearColor, colorToo);
        return c;
    }

    /// <summary>The first enabled camera tagged "MainCamera", in creation order.</summary>
    public static Camera? Main => s_all.FirstOrDefault(c => c.IsRunning && c.SceneObject.Tag == "MainCamera");
    public static IReadOnlyList<Camera> All => s_all.Where(c => c.IsRunning).ToArray();
    /// <summary>The camera rendering now; null outside the rendering pass.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>Where a blit without a destination goes while this camera renders.</summary>
    internal RenderTexture? CurrentBlitTarget => Target;

    protected override void OnEnable()
    {
        if (_seq == 0) _seq = ++s_seq;
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);
    protected override void OnDestroy() => s_all.Remove(this);

    public bool Draws(int layer) => (LayerMask & (1 << layer)) != 0;

    /// <summary>The running cameras by (order, first enable), into a list the caller owns.</summary>
    internal static void FillDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in s_all)
            if (c.IsRunning) into.Add(c);
        // The first-enable number is unique, so the order is total and the sort need not be stable.
        into.Sort(s_drawOrder);
    }

    static readonly Comparison<Camera> s_drawOrder = (x, y) =>
    {
        var byOrder = x.Order.CompareTo(y.Order);
        return byOrder != 0 ? byOrder : x._seq.CompareTo(y._seq);
    };

    // ----- matrices -----

    /// <summary>World to view space: the camera at the origin looking along +z, without its scale.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            return Matrix4x4.TRS(Vector3.Zero, t.Rotation, Vector3.One).Transpose * Matrix4x4.Translate(-t.Position);
        }
    }

    /// <summary>View space to GL clip space (see <see cref="RenderConventions"/>).</summary>
    public Matrix4x4 Projection => Orthographic
        ? Matrix4x4.Ortho(OrthoHalfHeight * Aspect, OrthoHalfHeight, Near, Far)
        : Matrix4x4.Perspective(FieldOfView, Aspect, Near, Far);

    // ----- conversions -----

    float TanHalf => MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>x, y from 0 to 1 across the viewport from the bottom left; z the depth along the view axis.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var t = Transform;
        var local = t.Rotation.Inverse * (world - t.Position);
        float nx, ny;
        if (Orthographic)
        {
            nx = local.x / (OrthoHalfHeight * Aspect);
            ny = local.y / OrthoHalfHeight;
        }
        else
        {
            var z = MathF.Abs(local.z) < 1e-6f ? 1e-6f : local.z;
            nx = local.x / (z * TanHalf * Aspect);
            ny = local.y / (z * TanHalf);
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, local.z);
    }

    /// <summary>Pixels from the bottom left of the target; z the depth along the view axis.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        var r = PixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.width <= 0 ? 0 : (screen.x - r.x) / r.width, r.height <= 0 ? 0 : (screen.y - r.y) / r.height, screen.z);
    }

    /// <summary>The world point at the viewport point, z being its depth along the view axis.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var nx = viewport.x * 2f - 1f;
        var ny = viewport.y * 2f - 1f;
        var z = viewport.z;
        var local = Orthographic
            ? new Vector3(nx * OrthoHalfHeight * Aspect, ny * OrthoHalfHeight, z)
            : new Vector3(nx * TanHalf * Aspect * z, ny * TanHalf * z, z);
        var t = Transform;
        return t.Position + t.Rotation * local;
    }

    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>The ray through a viewport point, from the near plane.</summary>
    public Ray ViewportRay(Vector3 viewport)
    {
        var origin = ViewportToWorld(new Vector3(viewport.x, viewport.y, Near));
        if (Orthographic) return new Ray(origin, Transform.Forward);
        var far = ViewportToWorld(new Vector3(viewport.x, viewport.y, Near + 1f));
        return new Ray(origin, far - origin);
    }

    public Ray ScreenRay(Vector3 screen) => ViewportRay(ScreenToViewport(screen));

    internal static void Reset()
    {
        s_all.Clear();
        Current = null;
    }
}
