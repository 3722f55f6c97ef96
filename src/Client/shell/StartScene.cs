using Orrin.Rendering;

namespace Client.Shell;

/// <summary>Builds the start scene: the "UI Root" with its camera and layers, and the object carrying GameStart.</summary>
public static class StartScene
{
    public static readonly string[] LayerNames =
    [
        "Layer_Pool", "Layer_HUD", "Layer_SCENE", "Layer_MENU", "Layer_UI", "Layer_TOP_UI",
        "Layer_EFFECT", "Layer_GUIDE", "Layer_LOADING", "Layer_TIPS",
    ];

    public static SceneObject Create()
    {
        Orrin.Scenes.CreateScene("GameStart");
        var uiRoot = new SceneObject("UI Root");
        uiRoot.Add<Orrin.UI.UIRoot>();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(uiRoot.Transform, false);
        cameraObject.Tag = "UICamera";
        var camera = cameraObject.Add<Camera>();
        camera.Orthographic = true;
        camera.OrthoHalfHeight = 1f;
        camera.ClearColor = new Color(0.08f, 0.1f, 0.18f);
        // The UI lies at z = 0 of the root: the pointer ray starts well in front of it.
        camera.Near = -10f;
        camera.Far = 10f;
        cameraObject.Add<Orrin.UI.UICamera>();
        Orrin.UI.UIServices.IsWindowRoot = o => o.Get<Client.UI.Windows>() is not null;
        foreach (var name in LayerNames)
        {
            var layer = new SceneObject(name);
            layer.Transform.SetParent(uiRoot.Transform, false);
        }
        var gameStart = new SceneObject("GameStart");
        gameStart.Add<GameStart>();
        return gameStart;
    }
}
