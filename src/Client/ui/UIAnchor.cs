using Client.LuaBridge;
using Orrin;
using Orrin.Animation;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.UI;

/// <summary>
/// Keeps its object at a side or corner of a container (a widget, a panel, the widgets below an object, or the
/// screen) plus relative and pixel offsets. The top edge of the screen and of an unclipped panel is lowered by the
/// display notch (<see cref="LuaManager.windowsTopAnchorSize"/>).
/// </summary>
[OrrinComponent("UIAnchor")]
public sealed class UIAnchor : Behaviour
{
    public enum Side { BottomLeft = 0, Left = 1, TopLeft = 2, Top = 3, TopRight = 4, Right = 5, BottomRight = 6, Bottom = 7, Center = 8 }

    const float IphoneXOffset = 26;

    public Camera? uiCamera;
    public SceneObject? container;
    public Side side = Side.Center;
    public bool runOnlyOnce = true;
    public Vector2 relativeOffset;
    public Vector2 pixelOffset;
    public bool anchorIphoneX;
    public float _initPixelOffsetY;
    public UIWidget? widgetContainer;

    Transform? mTrans;
    AnimationPlayer? mAnim;
    Rect mRect;
    UIRoot? mRoot;
    bool mStarted;

    /// <summary>Whether this device has the notch of the iPhone X class; never on the desktop.</summary>
    internal static bool IsIphoneX => false;

    protected override void OnCreate()
    {
        if (anchorIphoneX && IsIphoneX)
        {
            pixelOffset.y += IphoneXOffset;
            _initPixelOffsetY = pixelOffset.y;
        }
    }

    protected override void OnEnable()
    {
        mTrans = Transform;
        mAnim = SceneObject.Get<AnimationPlayer>();
        Screen.Resized += ScreenSizeChanged;
    }

    protected override void OnDisable() => Screen.Resized -= ScreenSizeChanged;

    void ScreenSizeChanged()
    {
        if (mStarted && runOnlyOnce) Place();
    }

    protected override void OnStart()
    {
        if (container == null && widgetContainer != null)
        {
            container = widgetContainer.SceneObject;
            widgetContainer = null;
        }
        mRoot = SceneObject.FindAbove<UIRoot>();
        if (uiCamera == null)
        {
            var layer = 1 << SceneObject.Layer;
            uiCamera = Camera.All.FirstOrDefault(c => (c.LayerMask & layer) != 0);
        }
        Place();
        mStarted = true;
    }

    protected override void OnFrame() => Place();

    public void ResetPixelOffsetY() => pixelOffset.y = _initPixelOffsetY;

    /// <summary>Where the placement with this pixel offset would put the object (without the notch), without moving it.</summary>
    public Vector3 GetOffByPixOff(Vector2 offset) => Compute(offset, notch: false, out _) ?? Vector3.Zero;

    void Place()
    {
        var at = Compute(pixelOffset, notch: true, out var local);
        if (at is not { } p || mTrans is null) return;
        if (local)
        {
            if (mTrans.LocalPosition != p) mTrans.LocalPosition = p;
        }
        else if (mTrans.Position != p) mTrans.Position = p;
        if (runOnlyOnce) Enabled = false;
    }

    /// <summary>The anchored point: a local position (local = true) in the orthographic screen mode with a parent, else a world point; null when nothing can be placed.</summary>
    Vector3? Compute(Vector2 offset, bool notch, out bool local)
    {
        local = false;
        if (mTrans is null || (mAnim is { IsRunning: true } anim && anim.IsPlaying())) return null;
        var inset = notch ? LuaManager.windowsTopAnchorSize : 0;
        UIPanel? panel = null;
        var screenMode = false;
        if (container != null && container.Get<UIPanel>() is { } p && container.Get<UIWidget>() is null)
        {
            panel = p;
            if (p.HasClipping)
            {
                var f = p.FinalClipRegion;
                mRect = new Rect(f.x - f.z / 2, f.y - f.w / 2, f.z, f.w);
            }
            else
            {
                var fy = mRoot == null || Screen.Height <= 0 ? 0.5f : (float)mRoot.ActiveHeight / Screen.Height / 2f;
                var xMin = -fy * Screen.Width;
                var yMin = -fy * Screen.Height;
                var yMax = fy * Screen.Height - fy * 2 * inset;
                mRect = MinMax(xMin, yMin, -xMin, yMax);
            }
        }
        else if (container != null)
        {
            // A widget container, or the widgets below an object: their bounds in the container's parent space.
            var parent = container.Transform.Parent;
            var (min, max) = UIWidget.CalculateBounds(container, parent);
            mRect = MinMax(min.x, min.y, max.x, max.y);
        }
        else
        {
            if (uiCamera == null) return null;
            screenMode = true;
            mRect = uiCamera.PixelRect;
            if (side is Side.TopLeft or Side.Top or Side.TopRight) mRect = new Rect(mRect.x, mRect.y, mRect.width, mRect.height - inset);
        }

        var cx = (mRect.x + mRect.XMax) / 2;
        var cy = (mRect.y + mRect.YMax) / 2;
        var x = side switch
        {
            Side.Right or Side.TopRight or Side.BottomRight => mRect.XMax,
            Side.Top or Side.Center or Side.Bottom => cx,
            _ => mRect.x,
        };
        var y = side switch
        {
            Side.Top or Side.TopLeft or Side.TopRight => mRect.YMax,
            Side.Left or Side.Center or Side.Right => cy,
            _ => mRect.y,
        };
        x += offset.x + relativeOffset.x * mRect.width;
        y += offset.y + relativeOffset.y * mRect.height;

        if (screenMode)
        {
            var cam = uiCamera!;
            if (cam.Orthographic)
            {
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            var depth = cam.WorldToScreen(mTrans.Position).z;
            var world = cam.ScreenToWorld(new Vector3(x, y, depth));
            if (cam.Orthographic && mTrans.Parent is { } parent)
            {
                var l = parent.WorldToLocal(world);
                local = true;
                return new Vector3(MathF.Round(l.x), MathF.Round(l.y), l.z);
            }
            return world;
        }
        x = MathF.Round(x);
        y = MathF.Round(y);
        var space = panel != null ? panel.Transform : container!.Transform.Parent;
        var point = space is null ? new Vector3(x, y, 0) : space.LocalToWorld(new Vector3(x, y, 0));
        return new Vector3(point.x, point.y, mTrans.Position.z);
    }

    static Rect MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    protected override void OnDestroy() => Screen.Resized -= ScreenSizeChanged;
}
