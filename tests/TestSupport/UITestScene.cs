using Orrin;
using Orrin.Rendering;
using Orrin.UI;

namespace TestSupport;

/// <summary>
/// The UI's objects in the running engine: a root, an orthographic UI camera under it that looks at root units
/// (half height 1, depth range -10 to 10), and the late pass. The test's host runs the frames.
/// </summary>
public sealed class UITestScene
{
    public SceneObject Root { get; }
    public UIRoot UIRoot { get; }

    /// <summary>The camera under the root; null when the scene was made without one.</summary>
    public Camera? Camera { get; }

    public UICamera? UICamera { get; }

    /// <param name="rootName">The root object's name.</param>
    /// <param name="camera">Whether to put the UI camera under the root; without it nothing is drawn or hit.</param>
    /// <param name="latePass">Whether to run the UI's late pass each frame.</param>
    public UITestScene(string rootName = "UI Root", bool camera = true, bool latePass = true)
    {
        Root = new SceneObject(rootName);
        UIRoot = Root.Add<UIRoot>();
        if (camera)
        {
            var cam = new SceneObject("Camera");
            cam.Transform.SetParent(Root.Transform, false);
            Camera = cam.Add<Camera>();
            Camera.Orthographic = true;
            Camera.OrthoHalfHeight = 1;
            Camera.Near = -10;
            Camera.Far = 10;
            UICamera = cam.Add<UICamera>();
        }
        if (latePass) new SceneObject("UI Late Pass").Add<UILatePass>();
    }
}
