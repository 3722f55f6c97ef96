using Client.LuaBridge;
using Client.Platform;
using Client.Shell;
using Orrin;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// Lifts an input area above the soft keyboard: every tenth frame, while one of its input fields is edited, it measures
/// how far the keyboard reaches over the edited label and moves an anchor up by that much (or hands the lift to a Lua
/// function). Small drops of the keyboard (50 pixels or less) are ignored, so the area does not jitter.
/// </summary>
[OrrinComponent("KeyboardTest")]
public sealed class KeyboardTest : Behaviour
{
    const float IgnoredDrop = 50;

    public List<UIInput> list = new();
    public UIAnchor? anchor;
    public UIAnchor? inputAnchor;
    public float height;
    public float num;
    public LuaFunction? luaF;
    public float lastHeight;
    public int textHeight;
    public bool CalTextHeight = true;
    public SceneObject? targetObject;
    public Vector3 oriV3;
    public bool isNew;

    /// <summary>
    /// The screen height remembered at start-up, in which the native keyboard height is measured; the lift scales it
    /// to the current screen. The current height stands in only before the platform remembered one.
    /// </summary>
    static int RememberedScreenHeight => PlatformManager.instance.screenHeight > 0 ? PlatformManager.instance.screenHeight : Screen.Height;

    protected override void OnStart()
    {
        var where = targetObject != null ? targetObject : SceneObject;
        list = where.FindAllBelow<UIInput>().ToList();
        anchor = SceneObject.Get<UIAnchor>() ?? SceneObject.Add<UIAnchor>();
        anchor.runOnlyOnce = false;
        anchor.Enabled = false;
    }

    public void SetLuaF(LuaFunction? f) => luaF = f;

    protected override void OnFrame()
    {
        num += 1;
        if (num % 10 != 0 || anchor == null) return;
        var selected = UIInput.Selection;
        if (selected != null && list.Contains(selected))
        {
            var b = lastHeight;
            var p = LabelScreenPoint(selected);
            if (!isNew)
            {
                oriV3 = p;
                isNew = true;
            }
            // The desktop answers the device's keyboard queries (DesktopKeyboard).
            var k = AndroidGetKeyboardHeight();
            var d = RememberedScreenHeight <= 0 ? 0 : (float)Screen.Height / RememberedScreenHeight * k;
            var e = d < oriV3.y ? 0 : d - oriV3.y;
            height = b > e && b - e <= IgnoredDrop ? b : e;
        }
        else
        {
            height = 0;
            isNew = false;
        }
        if (luaF is null)
        {
            if (height != anchor.pixelOffset.y)
            {
                anchor.pixelOffset = new Vector2(anchor.pixelOffset.x, height);
                lastHeight = height;
            }
            if (!anchor.Enabled) anchor.Enabled = true;
        }
        else
        {
            lastHeight = height;
            try { luaF.Call(height, anchor); }
            catch (Exception ex) { LogManager.LogError("KeyboardTest: " + ex.Message); }
        }
    }

    /// <summary>The screen point of the bottom-left corner of the edited field's label (the field itself without a label).</summary>
    static Vector3 LabelScreenPoint(UIInput field)
    {
        var cam = CameraManager.instance.ui_camera;
        if (cam == null) return Vector3.Zero;
        var corner = field.Label is { IsAlive: true } label ? label.WorldCorners[0] : field.Transform.Position;
        return cam.WorldToScreen(corner);
    }

    /// <summary>The keyboard's height in screen pixels: the screen less the visible display, with the native text view above it when <see cref="CalTextHeight"/>.</summary>
    public int AndroidGetKeyboardHeight()
    {
        var visible = DesktopKeyboard.VisibleDisplayHeight();
        textHeight = DesktopKeyboard.GetTextViewHeight() + 10;
        DesktopKeyboard.hideBottomUIMenu();
        return CalTextHeight ? RememberedScreenHeight + textHeight - visible : RememberedScreenHeight - visible;
    }

    public float IOSGetKeyboardHeight() => 0;

    /// <summary>Releases the Lua function.</summary>
    public void onDestroy()
    {
        luaF?.Dispose();
        luaF = null;
    }

    // The lower-case form above is what scripts know; the engine's destroy must release the function too.
    protected override void OnDestroy() => onDestroy();
}
