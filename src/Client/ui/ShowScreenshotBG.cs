using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// On full-screen window templates: while at least one of them is shown the blurred background "ScreenShotBG" is on
/// and the window manager announces the full-screen state ("FULL_SCREEN_WIN_CHANGE").
/// </summary>
[OrrinComponent("ShowScreenshotBG")]
public sealed class ShowScreenshotBG : Behaviour
{
    public const string FullScreenChange = "FULL_SCREEN_WIN_CHANGE";

    public static int stackValue;

    protected override void OnEnable()
    {
        stackValue++;
        if (LayerManager.SCREENSHOOT_BG is { IsAlive: true } bg)
        {
            bg.SetActive(true);
            if (Texture(bg) is { ActiveSelf: false } t) t.SetActive(true);
        }
        WinsManager.instance.closeCamera = true;
    }

    protected override void OnDisable()
    {
        stackValue--;
        if (stackValue > 0) return;
        WinsManager.instance.closeCamera = false;
        EventManager.instance.SendEvent(FullScreenChange, null, [false]);
        if (LayerManager.SCREENSHOOT_BG is { IsAlive: true } bg)
        {
            bg.SetActive(false);
            if (Texture(bg) is { ActiveSelf: true } t) t.SetActive(false);
        }
    }

    /// <summary>Sets the depth of the background's panel.</summary>
    public void SetTextureDepth(int depth)
    {
        if (LayerManager.SCREENSHOOT_BG?.Get<UIPanel>() is { } p) p.Depth = depth;
    }

    static SceneObject? Texture(SceneObject bg) => bg.Transform.Find("Texture")?.SceneObject;

    internal static void ResetStatics() => stackValue = 0;
}
