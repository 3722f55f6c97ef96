/*
 * Runs the sample scene in a headless host and checks that the name plate tracks the walker. The
 * plate lives under the UI camera and its anchor under the scene camera, so their world positions
 * can't be compared directly. Both are projected to the screen through their own camera and
 * compared there. The UI root and camera are set up before the scene is created.
 */
using Client.Samples.Scene;
using Orrin.Rendering;

namespace Client.Tests.UI;

/// <summary>The sample scene's name plate: a HUD element following the walker, placed over it on screen.</summary>
[Collection("Engine")]
public sealed class SampleSceneHudTests : IDisposable
{
    readonly TempDir _tmp = new("hud-sample");
    readonly HeadlessHost _host;

    public SampleSceneHudTests()
    {
        _host = new HeadlessHost(new EngineSettings
        {
            Width = 480, Height = 800,
            BuiltinPath = Path.Combine(BuiltContent.Output, "builtin"),
            PersistentPath = _tmp.Path,
        });
        StartScene.CreateUIRoot();
        CameraManager.instance.InitUICamera();
    }

    public void Dispose()
    {
        _host.Dispose();
        _tmp.Dispose();
    }

    [Fact]
    public void The_plate_follows_the_walker_and_sits_over_it_on_the_screen()
    {
        var scene = new SceneObject("SampleScene").Add<SampleScene>();
        _host.Step(3);
        var hud = scene.Hud!;
        var plate = hud.Plate!;
        Assert.Same(scene.Camera, CameraManager.instance.main_camera);
        Assert.Equal(SampleSceneHud.PlateText, plate.Text);
        var agent = hud.PlateAnchor!;
        Assert.Same(scene.Agent!.Transform, agent.Parent);

        // Samples four positions 15 frames apart; a spread above 5 pixels rules out a match that
        // holds because nothing moved.
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _host.Step(15);
            var onScreen = scene.Camera!.WorldToScreen(agent.Position);
            var plateOnScreen = CameraManager.instance.ui_camera!.WorldToScreen(plate.Transform.Position);
            Assert.Equal(onScreen.x, plateOnScreen.x, 0);
            Assert.Equal(onScreen.y, plateOnScreen.y, 0);
            seen.Add(onScreen.x);
        }
        // The walker moves, and the plate with it.
        Assert.True(seen.Max() - seen.Min() > 5, "the walker did not move: " + string.Join(", ", seen));

        EngineObject.Destroy(scene.SceneObject);
        // Destruction is checked after a further frame, by which time the HUD root has gone with
        // its scene.
        _host.Step();
        Assert.Null(SceneObject.Find("Scene HUD Root"));
    }
}
