using Client.LuaBridge;
using Client.Resources;
using Client.UI;
using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Shell;

/// <summary>Builds the start scene: the "UI Root" with its camera and layers, the restart overlay, and the object
/// carrying GameStart.</summary>
public static class StartScene
{
    public const string SceneName = "GameStart";
    public const string OverlayName = "ResetGameObject_System";
    public const string OverlayChildName = "ChildGameObject";
    public const string OverlayCameraName = "ResetGameObject_System_Camera";
    /// <summary>The UI's design size: a 640 × 1136 portrait canvas.</summary>
    public const int DesignWidth = 640;
    public const int DesignHeight = 1136;

    public static readonly string[] LayerNames =
    [
        "Layer_Pool", "Layer_HUD", "Layer_SCENE", "Layer_MENU", "Layer_UI", "Layer_TOP_UI",
        "Layer_EFFECT", "Layer_GUIDE", "Layer_LOADING", "Layer_TIPS",
    ];

    /// <summary>The start scene beside whatever is loaded (the first start).</summary>
    public static SceneObject Create()
    {
        Orrin.Scenes.CreateScene(SceneName);
        return Build();
    }

    /// <summary>The start scene replacing every loaded scene, as a single load does (a restart).</summary>
    public static SceneObject CreateAlone()
    {
        Orrin.Scenes.LoadEmpty(SceneName);
        return Build();
    }

    static SceneObject Build()
    {
        CreateObbContent(CreateUIRoot());
        // The overlay is kept across loads once found: a reloaded start scene must not bring a second one.
        if (SceneObject.Find(OverlayName) == null) BuildOverlay();
        var gameStart = new SceneObject(SceneName);
        gameStart.Add<GameStart>();
        return gameStart;
    }

    /// <summary>The "UI Root": its root component on the design size, the UI camera with its event component, and the
    /// layer roots; also the toolkit's hooks into the framework. The start scene and anything else that needs the UI builds it here.</summary>
    public static SceneObject CreateUIRoot()
    {
        TemplateComponents.EnsureRegistered();
        var uiRoot = new SceneObject("UI Root");
        var root = uiRoot.Add<UIRoot>();
        root.ManualWidth = DesignWidth;
        root.ManualHeight = DesignHeight;
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(uiRoot.Transform, false);
        cameraObject.Tag = "UICamera";
        var camera = cameraObject.Add<Camera>();
        camera.Orthographic = true;
        camera.OrthoHalfHeight = 1f;
        camera.Near = -10f;
        camera.Far = 10f;
        camera.ClearColor = new Color(0.08f, 0.1f, 0.18f);
        cameraObject.Add<UICamera>();
        Orrin.UI.UIServices.IsWindowRoot = o => o.Get<Client.UI.Windows>() is not null;
        // Anchors at the top of windows keep clear of the screen's notch, as the scripts set it.
        Orrin.UI.UIServices.TopInset = () => LuaManager.windowsTopAnchorSize;
        // Atlases without their material get it through the web atlas manager, with loading signs meanwhile.
        Orrin.UI.UIServices.MaterialLoader = (path, callBack, atlas, param) => WebUIAtlasManager.instance.GetRes(path, callBack, atlas, param);
        Orrin.UI.UIServices.LoadingSigns = WebUIAtlasManager.instance;
        // With a resource server, web atlases fetch their textures from its web-atlas folder.
        if (ResManager.resServerAddress.Length > 0) WebUIAtlasManager.instance.webUrl = WebUIAtlasManager.WebAtlasUrl(ResManager.resServerAddress);
        foreach (var name in LayerNames)
        {
            var layer = new SceneObject(name);
            layer.Transform.SetParent(uiRoot.Transform, false);
        }
        return uiRoot;
    }

    /// <summary>
    /// The expansion-file download window under the "UI Root", hidden: the start-up question shows it and the shell
    /// closes it again. It covers the design size; its bar and lines sit in the lower half, as the start-up window's.
    /// </summary>
    public static SceneObject CreateObbContent(SceneObject uiRoot)
    {
        var content = new SceneObject(ObbHttpManager.WindowObjectName);
        content.SetActive(false);
        content.Transform.SetParent(uiRoot.Transform, false);
        content.Add<UIPanel>().Depth = ObbWindowDepth;
        var win = content.Add<ObbDownWin>();
        Fill(Child(content, "Bg", 0, 0), DesignWidth, DesignHeight, 0, new Color(0.08f, 0.1f, 0.18f));
        var logo = Child(content, "Logo", 0, 260).Add<UISprite>();
        logo.Width = 400;
        logo.Height = 200;
        logo.Depth = 2;
        win.LogoSprite = logo;
        var bar = Child(content, "ProgressBar", 0, -380);
        Fill(Child(bar, "BarBg", -250, 0), 500, 24, 2, new Color(0.16f, 0.18f, 0.26f)).Pivot = UIPivot.Left;
        var fg = Fill(Child(bar, "BarFg", -250, 0), 500, 24, 3, new Color(0.95f, 0.75f, 0.2f));
        fg.Pivot = UIPivot.Left;
        var progress = bar.Add<UIProgressBar>();
        progress.ForegroundWidget = fg;
        progress.Value = 0f;
        win.ProgressBar = progress;
        win.DescLabel1 = Label(Child(content, "DescLabel1", 0, -424), 24, Color.White);
        win.DescLabel2 = Label(Child(content, "DescLabel2", 0, -480), 22, new Color(1f, 0.45f, 0.4f));
        win.DescLabel3 = Label(Child(content, "DescLabel3", 0, -336), 22, Color.White);
        win.DescLabel4 = Label(Child(content, "DescLabel4", 0, -290), 26, Color.White);
        return content;
    }

    /// <summary>Above the layer roots' windows, which the start-up question comes before.</summary>
    const int ObbWindowDepth = 50;

    static SceneObject Child(SceneObject parent, string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    static UITextureWidget Fill(SceneObject o, int width, int height, int depth, Color color)
    {
        var w = o.Add<UITextureWidget>();
        w.Width = width;
        w.Height = height;
        w.Depth = depth;
        w.Color = color;
        o.Add<UIPlainFill>();
        return w;
    }

    static UILabel Label(SceneObject o, int fontSize, Color color)
    {
        var l = o.Add<UILabel>();
        l.FontSize = fontSize;
        l.Width = 600;
        l.Height = fontSize + 16;
        l.Depth = 5;
        l.Alignment = UITextAlignment.Center;
        l.Color = color;
        return l;
    }

    /// <summary>The restart overlay: a camera and a full-screen cover, both inactive until a restart shows them.</summary>
    static void BuildOverlay()
    {
        var overlay = new SceneObject(OverlayName);
        var cam = new SceneObject(OverlayCameraName);
        cam.Transform.SetParent(overlay.Transform, false);
        cam.SetActive(false);
        var camera = cam.Add<Camera>();
        camera.Order = 100;
        camera.ClearMode = ClearMode.Nothing;
        var cover = new SceneObject(OverlayChildName);
        cover.Transform.SetParent(overlay.Transform, false);
        cover.SetActive(false);
        cover.Add<RestartCover>();
    }
}
