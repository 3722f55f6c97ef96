/*
 * Keeps scene objects in static fields, so other UI code can reach them without searching the
 * scene again. init fills the fields by name, GetDepth matches an object against them to choose
 * its depth base, and ResetStatics clears them along with the singleton. init has to run before
 * the fields are used, because creating the instance looks nothing up.
 */
using Orrin;

namespace Client.UI;

/// <summary>The UI layer roots, found by name once at start-up, and their depth bases.</summary>
public sealed class LayerManager
{
    static LayerManager? s_instance;

    public static LayerManager instance => s_instance ??= new LayerManager();

    public static SceneObject? LAYER_POOL;
    public static SceneObject? HUD;
    public static SceneObject? SCENE;
    public static SceneObject? MENU;
    public static SceneObject? UI;
    public static SceneObject? TOP_UI;
    public static SceneObject? EFFECT;
    public static SceneObject? GUIDE;
    public static SceneObject? LOADING;
    public static SceneObject? TIPS;
    public static SceneObject? SCREENSHOOT_BG;
    public static SceneObject? SCREENSHOOT_TEXTURE;

    public void init()
    {
        LAYER_POOL = SceneObject.Find("Layer_Pool");
        HUD = SceneObject.Find("Layer_HUD");
        SCENE = SceneObject.Find("Layer_SCENE");
        MENU = SceneObject.Find("Layer_MENU");
        UI = SceneObject.Find("Layer_UI");
        TOP_UI = SceneObject.Find("Layer_TOP_UI");
        EFFECT = SceneObject.Find("Layer_EFFECT");
        GUIDE = SceneObject.Find("Layer_GUIDE");
        LOADING = SceneObject.Find("Layer_LOADING");
        TIPS = SceneObject.Find("Layer_TIPS");
        SCREENSHOOT_BG = SceneObject.Find("ScreenShotBG");
        // Cleared first, so a repeated init cannot keep the child of an earlier background.
        SCREENSHOOT_TEXTURE = null;
        if (SCREENSHOOT_BG != null)
        {
            var t = SCREENSHOOT_BG.Transform.Find("Texture");
            if (t is not null) SCREENSHOOT_TEXTURE = t.SceneObject;
            // Stays hidden until ShowScreenshotBG is enabled and switches it on.
            SCREENSHOOT_BG.SetActive(false);
        }
    }

    /// <summary>The depth base of a layer root; 0 for the pool layer and any other object.</summary>
    public int GetDepth(SceneObject? layerType)
    {
        // A layer that was not found is null too, so without this check a null argument could
        // match it and get its base.
        if (layerType == null) return 0;
        // Neighbouring bases lie at least 100000 apart: UI at 500000 plus 99999 still sorts under
        // TOP_UI at 600000.
        if (layerType == SCENE) return 100000;
        if (layerType == HUD) return 200000;
        if (layerType == MENU) return 400000;
        if (layerType == UI) return 500000;
        if (layerType == TOP_UI) return 600000;
        if (layerType == EFFECT) return 700000;
        if (layerType == GUIDE) return 800000;
        if (layerType == LOADING) return 900000;
        if (layerType == TIPS) return 1000000;
        return 0;
    }

    /// <summary>Forgets the layers of the last engine's scene; the framework's reset calls it.</summary>
    internal static void ResetStatics()
    {
        // The next access builds a new instance, but the layers stay null until init runs again.
        s_instance = null;
        LAYER_POOL = HUD = SCENE = MENU = UI = TOP_UI = EFFECT = GUIDE = LOADING = TIPS = null;
        SCREENSHOOT_BG = SCREENSHOOT_TEXTURE = null;
    }
}
