using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Shell;

/// <summary>
/// The scene's main camera, the UI camera and the UI root: maps world points to UI positions and reports the
/// virtual size of the UI canvas. Main thread only.
/// </summary>
public sealed class CameraManager
{
    public const int DefaultWidth = 1136;
    public const int DefaultHeight = 640;

    static CameraManager? s_instance;

    /// <summary>Forgets the cameras of the last engine's scene; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;

    public static CameraManager instance => s_instance ??= new CameraManager();

    public float ratioWH = 0.5633803f;
    Camera? _mainCamera;
    Camera? _uiCamera;
    UICamera? _uiUICamera;
    UIRoot? _uiRoot;

    public Camera? main_camera { get => _mainCamera; set => _mainCamera = value; }
    public Camera? ui_camera { get => _uiCamera; set => _uiCamera = value; }
    public UICamera? ui_uicamera { get => _uiUICamera; set => _uiUICamera = value; }
    public UIRoot? ui_root { get => _uiRoot; set => _uiRoot = value; }

    public void init()
    {
        InitMainCamera();
        InitUICamera();
    }

    public void InitMainCamera()
    {
        var o = SceneObject.FindByTag("MainCamera");
        _mainCamera = o == null ? null : o.Get<Camera>();
    }

    public void InitUICamera()
    {
        var root = SceneObject.Find("UI Root");
        _uiRoot = root == null ? null : root.Get<UIRoot>();
        var cam = SceneObject.Find("UI Root/Camera");
        _uiCamera = cam == null ? null : cam.Get<Camera>();
        _uiUICamera = cam == null ? null : cam.Get<UICamera>();
    }

    /// <summary>The UI position of a world point; the zero point when either camera is missing (logged).</summary>
    public Vector3 WorldToUI(Vector3 point, float uiScale)
    {
        if (_mainCamera == null || _uiCamera == null)
        {
            LogManager.LogWarning("CameraManager.WorldToUI: 没有主相机或UI相机");
            return Vector3.Zero;
        }
        var screen = UIProjection.WorldToScreen(_mainCamera, point);
        var world = UIProjection.ScreenToWorld(_uiCamera, new Vector3(screen.x * uiScale, screen.y * uiScale, screen.z * uiScale));
        return new Vector3(world.x, world.y, 0);
    }

    /// <summary>The distance from the main camera to the point; 0 without a main camera.</summary>
    public float CameraDistance(Vector3 point)
    {
        if (_mainCamera == null) return 0;
        return Vector3.Distance(_mainCamera.Transform.Position, point);
    }

    /// <summary>The canvas width in UI units: active height ÷ screen height × screen width, rounded up.</summary>
    public int QeluW => _uiRoot == null ? DefaultWidth : CanvasWidth(_uiRoot.ActiveHeight, Screen.Width, Screen.Height);

    /// <summary>The canvas height in UI units: the active height itself.</summary>
    public int QeluH => _uiRoot == null ? DefaultHeight : CanvasHeight(_uiRoot.ActiveHeight, Screen.Height);

    /// <summary>ceil(a ÷ h × w) in integers: the floating-point quotient can land just above an exact integer
    /// (640 ÷ 600 × 600 = 640.00006 in single precision) and round up one too many.</summary>
    internal static int CanvasWidth(int activeHeight, int screenW, int screenH)
    {
        if (screenH <= 0) return DefaultWidth;
        return (int)CeilDiv((long)activeHeight * screenW, screenH);
    }

    /// <summary>ceil(a ÷ h × h) is a itself; computed so, without the floating-point round trip.</summary>
    internal static int CanvasHeight(int activeHeight, int screenH) => screenH <= 0 ? DefaultHeight : activeHeight;

    static long CeilDiv(long a, long b) => a >= 0 ? (a + b - 1) / b : -((-a) / b);

    public void Destroy()
    {
        _mainCamera = null;
        _uiRoot = null;
    }
}
