using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Samples.UIPieces;

/// <summary>
/// What the sample's full-screen window needs before it opens: the UI camera takes blurred pictures of the screen
/// (<see cref="ScreenshotsToRT"/>), and "ScreenShotBG" under the UI root shows the last one, above the windows up to
/// the UI layer and below the top UI layer's.
/// </summary>
public static class SampleUIPieces
{
    // Above the windows of the UI layer, below those of the top UI layer where the sample window opens.
    const int BackgroundDepth = 599000;

    public static void Prepare()
    {
        var cameraObject = SceneObject.Find("UI Root/Camera");
        var root = SceneObject.Find("UI Root");
        if (cameraObject == null || root == null) return;
        var shots = cameraObject.Get<ScreenshotsToRT>();
        if (shots == null)
        {
            shots = cameraObject.Add<ScreenshotsToRT>();
            shots.BlurMaterial = new Material("UI/Screenshot Blur") { Name = "ScreenshotBlur" };
            shots.BlurCount = 2;
            shots.OutputRT = new RenderTexture(shots.TextureWidth, shots.TextureHeight, 0) { Name = "ScreenshotBG" };
        }
        if (LayerManager.SCREENSHOOT_BG is { IsAlive: true }) return;
        var bg = new SceneObject("ScreenShotBG");
        bg.Transform.SetParent(root.Transform, false);
        bg.Add<UIPanel>().Depth = BackgroundDepth;
        var texture = new SceneObject("Texture");
        texture.Transform.SetParent(bg.Transform, false);
        texture.Transform.LocalScale = new Vector3(CameraManager.instance.QeluW, CameraManager.instance.QeluH, 1);
        texture.Draw(Mesh.CreateQuad(), new Material("Orrin/Unlit") { Name = "ScreenShotBG", MainTexture = shots.OutputRT });
        texture.Add<RenderQueueManage>();
        bg.SetActive(false);
        LayerManager.SCREENSHOOT_BG = bg;
        LayerManager.SCREENSHOOT_TEXTURE = texture;
    }
}
