using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Samples.Scene;

/// <summary>
/// A name plate over the sample scene's walker: a HUD window on a UI root of its own, drawn by a UI camera that comes
/// after the scene's camera (the windows' camera draws below the scene). Its root and camera match the windows' ones,
/// so the world-to-UI conversion of the camera manager places the plate right.
/// </summary>
public sealed class SampleSceneHud : Behaviour
{
    public const string PlateText = "行走者";
    // A layer of the plate alone, so that only the HUD's camera draws it over the scene.
    const int HudLayer = 31;

    public HUDWindow? Hud { get; private set; }
    public UILabel? Plate { get; private set; }
    SceneObject? _root;
    Camera? _previousMain;

    public Transform? Target { get; set; }

    /// <summary>The point the plate follows: above the target's head.</summary>
    public Transform? PlateAnchor { get; private set; }

    protected override void OnStart()
    {
        if (Target == null || SceneObject.Find("UI Root") is not { } uiRoot || uiRoot.Get<UIRoot>() is not { } windowsRoot) return;
        var scene = SampleScene.Current;
        var cameras = CameraManager.instance;
        _previousMain = cameras.main_camera;
        if (scene?.Camera is { } sceneCamera) cameras.main_camera = sceneCamera;
        cameras.ui_camera ??= SceneObject.Find("UI Root/Camera")?.Get<Camera>();

        _root = new SceneObject("Scene HUD Root") { Layer = HudLayer };
        _root.Transform.Position = uiRoot.Transform.Position;
        var root = _root.Add<UIRoot>();
        root.ManualWidth = windowsRoot.ManualWidth;
        root.ManualHeight = windowsRoot.ManualHeight;
        var camObject = new SceneObject("Camera") { Layer = HudLayer };
        camObject.Transform.SetParent(_root.Transform, false);
        var cam = camObject.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthoHalfHeight = 1f;
        cam.Near = -10f;
        cam.Far = 10f;
        cam.Order = SampleScene.CameraOrder + 1;
        cam.ClearMode = ClearMode.DepthOnly;
        cam.LayerMask = 1 << HudLayer;
        // The toolkit's draw calls go to UI cameras only; this one takes no presses (nothing on its layer has a collider).
        camObject.Add<UICamera>().EventReceiverMask = 1 << HudLayer;

        var window = new SceneObject("SceneHud") { Layer = HudLayer };
        window.Transform.SetParent(_root.Transform, false);
        window.Add<UIPanel>();
        Hud = window.Add<HUDWindow>();
        var plate = new SceneObject("Plate") { Layer = HudLayer };
        Plate = plate.Add<UILabel>();
        Plate.Text = PlateText;
        Plate.FontSize = 36;
        Plate.Width = 180;
        Plate.Height = 50;
        Plate.Color = new Color(1f, 0.95f, 0.4f);
        var anchor = new SceneObject("PlateAnchor");
        anchor.Transform.SetParent(Target, false);
        anchor.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
        PlateAnchor = anchor.Transform;
        Hud.AddHudUi(plate, PlateAnchor, true);
    }

    protected override void OnDestroy()
    {
        if (_root != null && _root.IsAlive) Destroy(_root);
        var cameras = CameraManager.instance;
        if (SampleScene.Current?.Camera is { } c && ReferenceEquals(cameras.main_camera, c)) cameras.main_camera = _previousMain;
    }
}
