/*
 * Checks which cameras and UI root `CameraManager` finds, and the canvas size it works out from
 * the root's height and the screen's shape. The manager is a shared instance: each test calls
 * `init` or `InitMainCamera` after building its scene, because the references are those found at
 * that moment.
 */
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.Shell;

[Collection("Engine")]
public sealed class CameraManagerTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineSettings { Width = 2340, Height = 1080 });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_UI_root_the_canvas_is_1136_by_640_and_the_cameras_are_missing()
    {
        CameraManager.instance.init();
        Assert.Equal((1136, 640), (CameraManager.instance.QeluW, CameraManager.instance.QeluH));
        Assert.Null(CameraManager.instance.main_camera);
        Assert.Null(CameraManager.instance.ui_camera);
        // Without cameras the conversion returns zero instead of throwing.
        Assert.Equal(Vector3.Zero, CameraManager.instance.WorldToUI(new Vector3(1, 2, 3), 1f));
    }

    [Fact]
    public void A_root_of_active_height_640_on_2340_by_1080_is_1387_wide()
    {
        var scene = new UITestScene(latePass: false);
        var ui = scene.UIRoot;
        ui.ManualHeight = 640;
        var camera = scene.Camera;
        var main = new SceneObject("Main") { Tag = "MainCamera" };
        main.Add<Camera>();
        CameraManager.instance.init();
        Assert.Same(ui, CameraManager.instance.ui_root);
        Assert.Same(camera, CameraManager.instance.ui_camera);
        Assert.NotNull(CameraManager.instance.ui_uicamera);
        Assert.NotNull(CameraManager.instance.main_camera);
        // 640 × 2340 / 1080 = 1386.67, rounded up to 1387.
        Assert.Equal((1387, 640), (CameraManager.instance.QeluW, CameraManager.instance.QeluH));
        // The world point has z 5, but the result lies on the UI plane.
        Assert.Equal(0f, CameraManager.instance.WorldToUI(new Vector3(1, 2, 5), 1f).z);

        CameraManager.instance.Destroy();
        Assert.Null(CameraManager.instance.ui_root);
        Assert.Null(CameraManager.instance.main_camera);
        // `Destroy` lets go of the root and the main camera but keeps the UI camera.
        Assert.Same(camera, CameraManager.instance.ui_camera);
    }

    [Fact]
    public void The_canvas_size_is_exact_where_the_floating_point_quotient_overshoots()
    {
        // 640 ÷ 600 × 600 is 640.00006 in single precision: a plain ceiling would say 641.
        Assert.Equal(640, (int)MathF.Ceiling(640f / 600f * 600f) - 1);
        // On a square screen the width must equal the height for every size, so one rounding slip
        // at any h fails here.
        for (var h = 1; h <= 2400; h++)
        {
            Assert.Equal(640, CameraManager.CanvasWidth(640, h, h));
            Assert.Equal(640, CameraManager.CanvasHeight(640, h));
        }
        Assert.Equal(1387, CameraManager.CanvasWidth(640, 2340, 1080));
        Assert.Equal(1280, CameraManager.CanvasWidth(640, 2160, 1080));
    }

    [Fact]
    public void A_scene_without_a_main_camera_leaves_it_empty_after_its_Init()
    {
        var main = new SceneObject("Main") { Tag = "MainCamera" };
        main.Add<Camera>();
        CameraManager.instance.InitMainCamera();
        Assert.NotNull(CameraManager.instance.main_camera);
        EngineObject.Destroy(main);
        // A frame runs first so that the destroyed camera is gone when the scene's `Init` looks
        // for one; the old reference must then be replaced by null.
        _host.Step();
        new SceneBase("Plain.orrin").Init(false);
        Assert.Null(CameraManager.instance.main_camera);
    }
}
