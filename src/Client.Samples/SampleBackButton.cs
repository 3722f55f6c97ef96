using Orrin;
using Orrin.Rendering;
using Orrin.UI;
using Client.UI;

namespace Client.Samples;

/// <summary>
/// The back button of the sample scenes and full-screen sample windows: top left, the same in each, on a UI root and
/// camera of its own drawn after every scene camera (which draw over the windows), so that it shows and takes presses
/// whatever is open. The scripts build it when they open a scene or window and set its click; one at a time.
/// </summary>
public static class SampleBackButton
{
    public const string RootName = "Sample Back Root";
    public const string ButtonName = "SampleBackBtn";
    public const string Text = "返回";
    public const int Width = 150, Height = 70, Margin = 16;
    /// <summary>After the scene cameras (10–12) and their HUDs, before the start-up road's restart cover (100).</summary>
    public const int CameraOrder = 60;
    /// <summary>A layer of the button alone, so that only its own camera draws it and sends it presses.</summary>
    public const int Layer = 30;
    public static readonly Color Fill = new(0.15f, 0.17f, 0.22f, 0.92f);

    /// <summary>The button, built at the top left of the screen (an existing one is replaced).</summary>
    public static SceneObject? Show()
    {
        Hide();
        if (SceneObject.Find("UI Root") is not { } uiRoot || uiRoot.Get<UIRoot>() is not { } windowsRoot) return null;
        var rootObject = new SceneObject(RootName) { Layer = Layer };
        rootObject.Transform.Position = uiRoot.Transform.Position;
        var root = rootObject.Add<UIRoot>();
        root.ManualWidth = windowsRoot.ManualWidth;
        root.ManualHeight = windowsRoot.ManualHeight;
        root.FitWidth = windowsRoot.FitWidth;
        root.FitHeight = windowsRoot.FitHeight;
        var camObject = new SceneObject("Camera") { Layer = Layer };
        camObject.Transform.SetParent(rootObject.Transform, false);
        var cam = camObject.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthoHalfHeight = 1f;
        cam.Near = -10f;
        cam.Far = 10f;
        cam.Order = CameraOrder;
        cam.ClearMode = ClearMode.DepthOnly;
        cam.LayerMask = 1 << Layer;
        camObject.Add<UICamera>().EventReceiverMask = 1 << Layer;

        var panel = rootObject.Transform.NewChild("Panel", Vector3.Zero, Layer);
        panel.Add<UIPanel>().Depth = 100;
        // The screen's half size in root units: the root fits its design height (or width on a narrow screen).
        var halfH = root.ActiveHeight / 2f;
        var halfW = Screen.Height <= 0 ? root.ManualWidth / 2f : halfH * Screen.Width / Screen.Height;
        var button = panel.Transform.NewChild(ButtonName, new Vector3(-halfW + Margin + Width / 2f, halfH - Margin - Height / 2f, 0), Layer);
        button.Add<Orrin.Physics.BoxCollider>().Size = new Vector3(Width, Height, 1);
        var bg = button.Transform.NewChild("SampleBackBg", Vector3.Zero, Layer);
        var w = bg.Add<UITextureWidget>();
        w.Width = Width;
        w.Height = Height;
        w.Depth = 1;
        w.Color = Fill;
        bg.Add<UIPlainFill>();
        var label = button.Transform.NewChild("SampleBackText", Vector3.Zero, Layer).Add<UILabel>();
        label.Text = Text;
        label.FontSize = 32;
        label.Width = Width - 10;
        label.Height = label.FontSize;
        label.Depth = 2;
        label.Alignment = UITextAlignment.Center;
        label.Color = Color.White;
        return button;
    }

    /// <summary>Removes the button; nothing when none is shown.</summary>
    public static void Hide()
    {
        if (SceneObject.Find(RootName) is { } root) EngineObject.Destroy(root);
    }

    /// <summary>The first pixel row (from the top) below the button with a small gap, for overlays of the scenes.</summary>
    public static float PixelsBelow()
    {
        var rootHeight = SceneObject.Find("UI Root")?.Get<UIRoot>()?.ActiveHeight ?? 1136;
        return MathF.Ceiling((Margin + Height) * (float)Screen.Height / Math.Max(1, rootHeight)) + 8;
    }

    /// <summary>Escape went up this frame: the back key.</summary>
    public static bool EscapeReleased() => Input.WentUp(Key.Escape);

    /// <summary>Whether the button is shown.</summary>
    public static bool Shown => SceneObject.Find(RootName) is not null;
}
