/*
 * Builds the headless scene that the UI tests share, with small factories for panels, widgets and
 * colliders and two recorders for what the UI reports back. A test constructs a UIScene, adds
 * objects through the factories, calls Step to run frames, and disposes of it to shut the host
 * down.
 */
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

namespace Orrin.Tests.UI;

/// <summary>A headless UI: a root fitting 720×1280 on a 720×1280 screen, so one root unit is one pixel and
/// root (0, 0) is the screen centre (360, 640).</summary>
internal sealed class UIScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Root;
    public readonly UIRoot UIRoot;
    public readonly Camera Camera;

    public UIScene(int w = 720, int h = 1280)
    {
        // The host comes first, as the scene's objects are made in the engine it runs.
        Host = new HeadlessHost(new EngineSettings { Width = w, Height = h });
        var scene = new UITestScene();
        Root = scene.Root;
        UIRoot = scene.UIRoot;
        Camera = scene.Camera!;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public UIPanel Panel(string name, int depth, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        // Without a parent the panel goes under the root; false keeps its local transform, so it
        // takes on the root's scale.
        o.Transform.SetParent((parent ?? Root).Transform, false);
        var p = o.Add<UIPanel>();
        p.Depth = depth;
        return p;
    }

    public static T Widget<T>(string name, SceneObject parent, int depth, float x = 0, float y = 0, int w = 100, int h = 100) where T : UIWidget, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var widget = o.Add<T>();
        widget.Depth = depth;
        widget.Width = w;
        widget.Height = h;
        return widget;
    }

    /// <summary>A textured quad widget; widgets sharing a texture batch together.</summary>
    public static UITextureWidget Quad(string name, SceneObject parent, int depth, Texture2D tex, float x = 0, float y = 0, int w = 100, int h = 100)
    {
        var q = Widget<UITextureWidget>(name, parent, depth, x, y, w, h);
        q.MainTexture = tex;
        return q;
    }

    /// <summary>
    /// Copies the widget's size as it is now, so call it after sizing; only the size is set, which
    /// suits a widget with a centred pivot.
    /// </summary>
    public static BoxCollider Collide(UIWidget w)
    {
        var c = w.SceneObject.Add<BoxCollider>();
        c.Size = new Vector3(w.Width, w.Height, 1);
        return c;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A render-queue member that records the queues it is given.</summary>
internal sealed class FakeMember(int depth) : IRenderQueueMember
{
    public int depth { get; set; } = depth;
    public int drawCallID { get; set; } = -1;
    public List<int> Queues { get; } = new();
    /// <summary>
    /// -1 stands for no queue given yet.
    /// </summary>
    public int Last => Queues.Count == 0 ? -1 : Queues[^1];
    public void FillDrawCall(int queue) => Queues.Add(queue);
}

/// <summary>Records the notifications the UI camera sends to its object.</summary>
internal sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// Flags are recorded as .NET prints them, as in "hover:True"; drag and scroll amounts are left
    /// out. The handlers are private and override nothing, so their names and parameters must match
    /// the notifications.
    /// </summary>
    public readonly List<string> Events = new();
    void OnHover(bool on) => Events.Add("hover:" + on);
    void OnPress(bool down) => Events.Add("press:" + down);
    void OnClick() => Events.Add("click");
    void OnDoubleClick() => Events.Add("double");
    void OnDragStart() => Events.Add("dragstart");
    void OnDrag(Vector2 d) => Events.Add("drag");
    void OnDragEnd() => Events.Add("dragend");
    void OnScroll(float d) => Events.Add("scroll");
    void OnTooltip(bool show) => Events.Add("tooltip:" + show);
}
