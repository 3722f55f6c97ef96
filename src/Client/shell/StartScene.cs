using Orrin;
using Orrin.Rendering;

namespace Client.Shell;

/// <summary>
/// Stand-in start scene until the shell's own one lands: the "UI Root" with its UI camera and a
/// title with a progress box, so that the window shows something that screenshots can check.
/// </summary>
public static class StartScene
{
    public static void Create()
    {
        var root = new SceneObject("UI Root");
        var camObject = new SceneObject("Camera") { Tag = "UICamera" };
        camObject.Transform.SetParent(root.Transform, false);
        var cam = camObject.Add<Camera>();
        cam.Orthographic = true;
        cam.ClearColor = new Color(0.05f, 0.08f, 0.25f, 1f);
        root.Add<StartProgressView>();
    }

    sealed class StartProgressView : Behaviour
    {
        protected override void OnOverlay()
        {
            float w = Screen.Width, h = Screen.Height;
            Overlay.Label(new Rect(0, h * 0.3f, w, 48), "Client 启动中", new OverlayStyle(36, Color.White, TextAlignment.Center));
            var bar = new Rect(w * 0.15f, h * 0.6f, w * 0.7f, 24);
            Overlay.Box(bar, new Color(0.2f, 0.2f, 0.3f, 1f));
            Overlay.Box(new Rect(bar.x, bar.y, bar.width * 0.4f, bar.height), new Color(0.3f, 0.8f, 0.4f, 1f));
        }
    }
}
