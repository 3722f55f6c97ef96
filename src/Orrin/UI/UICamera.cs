/*
 * Turns pointer, wheel and key input into named notifications on scene objects. The gesture and
 * hover state is static, shared by all instances: whichever UICamera gets its frame step first
 * runs ProcessFrame, and the frame guard turns the others away. That pass casts the pointer
 * through Raycast, settles hover and tooltip, then hands the same hit to Press, Drag and Release,
 * which keep the gesture in CurrentTouch between frames. Press also sets SelectedObject, which
 * receives the keys. Raycast relies on InsideClips and WidgetDepth to choose among overlapping
 * colliders.
 */
using Orrin.Physics;
using Orrin.Rendering;

namespace Orrin.UI;

/// <summary>The pointer as the UI sees it: position, movement and what it pressed.</summary>
public sealed class UITouch
{
    public Vector2 pos;
    public Vector2 delta;
    /// <summary>
    /// Net displacement since the press, not path length: 6 right then 6 left gives 0. The press
    /// frame's own movement is not counted, because Press clears it and only later Drag calls add
    /// to it.
    /// </summary>
    public Vector2 totalDelta;
    public SceneObject? pressed;
    public SceneObject? current;
    public bool dragStarted;
    public float clickTime;
    /// <summary>
    /// The object of the last single click, waiting for a partner; cleared by a double click so
    /// that a third click starts a new pair.
    /// </summary>
    public SceneObject? lastClicked;
}

/// <summary>
/// Routes the pointer and keys to UI objects: each frame the pointer ray is cast against the box colliders
/// in the event mask; the hit is the highest (panel depth, widget depth), then the nearest, then the newest.
/// Notifications are sent by name to the hit object's components, each caught on its own.
/// </summary>
[OrrinComponent("UICamera")]
public sealed class UICamera : Behaviour
{
    /// <summary>
    /// Larger than DragThreshold, so a straight 6 pixel drag that ends on the pressed object sends
    /// OnDragEnd and OnDrop and then still counts as a click.
    /// </summary>
    public const float ClickThreshold = 10f;
    public const float DragThreshold = 4f;
    public const float DoubleClickTime = 0.25f;
    public const float TooltipDelay = 1f;

    /// <summary>
    /// In enabling order, which FirstCamera and FindCameraForLayer go by; Raycast sorts its own
    /// list by camera order instead.
    /// </summary>
    static readonly List<UICamera> s_list = new();
    static int s_frame = -1;
    static float s_stillTime;
    static bool s_tooltipShown;

    /// <summary>Layers this camera sends events to; -1 means its camera's mask.</summary>
    public int EventReceiverMask { get; set; } = -1;

    public Camera? CachedCamera => SceneObject.Get<Camera>();

    public static UITouch CurrentTouch { get; private set; } = new();
    public static Vector3 LastHit { get; private set; }
    /// <summary>
    /// Written by every Raycast that finds an object, including calls made outside the frame step,
    /// whereas LastHit changes only in ProcessFrame.
    /// </summary>
    public static Vector3 LastWorldPosition { get; private set; }
    public static SceneObject? SelectedObject { get; private set; }
    public static SceneObject? HoveredObject { get; private set; }
    public static bool IsOverUI => HoveredObject != null;
    public static IReadOnlyList<UICamera> List => s_list;
    public static Action? OnScreenResize;

    /// <summary>The camera of the first enabled UI camera.</summary>
    public static Camera? FirstCamera => s_list.Count > 0 ? s_list[0].CachedCamera : null;

    /// <summary>
    /// Tests one bit of each camera's effective mask, so layer 5 checks the value 32; the earliest
    /// enabled match wins, whatever its camera order.
    /// </summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        foreach (var c in s_list)
            if (c.CachedCamera is { } cam && (c.Mask(cam) & (1 << layer)) != 0) return c;
        return null;
    }

    int Mask(Camera cam) => EventReceiverMask == -1 ? cam.LayerMask : EventReceiverMask;

    protected override void OnEnable() { if (!s_list.Contains(this)) s_list.Add(this); }
    protected override void OnDisable() => s_list.Remove(this);
    protected override void OnDestroy() => s_list.Remove(this);

    protected override void OnFrame() => ProcessFrame();

    /// <summary>Runs the event step once a frame (the first UI camera's frame step triggers it).</summary>
    public static void ProcessFrame()
    {
        if (s_frame == Time.Frame) return;
        // Marked before the work, so a handler that calls back into this method returns at once
        // instead of processing the frame twice.
        s_frame = Time.Frame;
        var touch = CurrentTouch;
        var pos = Input.PointerPosition;
        touch.delta = pos - touch.pos;
        touch.pos = pos;

        var hit = Raycast(pos, out var hitPoint);
        touch.current = hit;
        if (hit != null) LastHit = hitPoint;

        // Hover follows the pointer unless a press is being dragged.
        if (touch.pressed == null || !touch.dragStarted)
        {
            if (HoveredObject != hit)
            {
                // HoveredObject changes between the two notices: the handler losing hover still
                // reads the old object, the one gaining it already reads the new.
                Notify(HoveredObject, "OnHover", false);
                HoveredObject = hit;
                Notify(hit, "OnHover", true);
            }
        }

        Tooltip(touch);

        if (Input.ButtonWentDown(0)) Press(touch, hit);
        else if (touch.pressed != null && Input.IsButtonDown(0)) Drag(touch, hit);
        // Tested apart from the press and drag chain, so a press and a release reported in the
        // same frame still produce a click.
        if (Input.ButtonWentUp(0)) Release(touch, hit);

        if (Input.Wheel != 0 && hit != null) Notify(hit, "OnScroll", Input.Wheel);
        Keys();
    }

    static void Press(UITouch touch, SceneObject? hit)
    {
        // Stored even when nothing was hit: the null makes Drag and Release do nothing, so a press
        // begun on empty space cannot click an object it is released over.
        touch.pressed = hit;
        touch.totalDelta = Vector2.Zero;
        touch.dragStarted = false;
        Notify(hit, "OnPress", true);
        // Pressing empty space clears the selection too, after which Keys sends nothing.
        if (SelectedObject != hit)
        {
            Notify(SelectedObject, "OnSelect", false);
            SelectedObject = hit;
            Notify(hit, "OnSelect", true);
        }
    }

    static void Drag(UITouch touch, SceneObject? hit)
    {
        if (touch.delta.x == 0 && touch.delta.y == 0) return;
        touch.totalDelta += touch.delta;
        // With moves of 3 and 3 pixels to the right the total is 6 on the second frame, so the
        // drag starts there; OnDrag then follows in that same frame.
        if (!touch.dragStarted && touch.totalDelta.Magnitude > DragThreshold)
        {
            touch.dragStarted = true;
            Notify(touch.pressed, "OnDragStart", null);
        }
        if (!touch.dragStarted) return;
        // During a drag this takes over from the hover step in ProcessFrame, so objects passed
        // over get drag notices rather than OnHover.
        if (HoveredObject != hit)
        {
            if (HoveredObject != null && touch.pressed is { } p1) Notify(HoveredObject, "OnDragOut", p1);
            HoveredObject = hit;
            if (hit != null && touch.pressed is { } p2) Notify(hit, "OnDragOver", p2);
        }
        // Goes to the object pressed, wherever the pointer is now, and carries this frame's
        // movement only, not the distance used up reaching the threshold.
        Notify(touch.pressed, "OnDrag", touch.delta);
    }

    static void Release(UITouch touch, SceneObject? hit)
    {
        var pressed = touch.pressed;
        if (pressed == null) return;
        Notify(pressed, "OnPress", false);
        if (touch.dragStarted)
        {
            Notify(pressed, "OnDragEnd", null);
            // The receiver is the object under the pointer and the argument is the one dragged;
            // both are the same object when the drag ends where it began.
            if (hit != null) Notify(hit, "OnDrop", pressed);
        }
        if (hit == pressed && touch.totalDelta.Magnitude <= ClickThreshold)
        {
            var now = (float)Time.UnscaledElapsed;
            Notify(pressed, "OnClick", null);
            // Clicks on one object at 0, 0.2 and 0.4 seconds give single, double, single. The
            // second click of a pair sends OnClick as well as OnDoubleClick.
            if (touch.lastClicked == pressed && now - touch.clickTime <= DoubleClickTime)
            {
                Notify(pressed, "OnDoubleClick", null);
                touch.lastClicked = null;
            }
            else
            {
                touch.lastClicked = pressed;
                touch.clickTime = now;
            }
        }
        // Cleared only after the notices, so their handlers can still read the pressed object and
        // the drag flag from CurrentTouch.
        touch.pressed = null;
        touch.dragStarted = false;
        if (HoveredObject != hit)
        {
            Notify(HoveredObject, "OnHover", false);
            HoveredObject = hit;
            Notify(hit, "OnHover", true);
        }
    }

    static void Tooltip(UITouch touch)
    {
        // A held button counts as movement, so the still time starts again from zero after a press
        // even if the pointer never moved.
        var moved = touch.delta.x != 0 || touch.delta.y != 0 || Input.IsButtonDown(0);
        if (moved)
        {
            s_stillTime = 0;
            if (s_tooltipShown) { s_tooltipShown = false; Notify(HoveredObject, "OnTooltip", false); }
            return;
        }
        s_stillTime += Time.UnscaledDelta;
        if (!s_tooltipShown && HoveredObject != null && s_stillTime >= TooltipDelay)
        {
            s_tooltipShown = true;
            Notify(HoveredObject, "OnTooltip", true);
        }
    }

    static readonly Key[] s_keysSent = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Escape, Key.Backspace, Key.Delete];

    static void Keys()
    {
        if (SelectedObject == null) return;
        if (Input.WentDown(Key.Return) || Input.WentDown(Key.KeypadEnter)) Notify(SelectedObject, "OnSubmit", null);
        foreach (var k in s_keysSent)
            if (Input.WentDown(k)) Notify(SelectedObject, "OnKey", k);
    }

    /// <summary>
    /// A null argument selects the call without parameters, which is how a handler such as
    /// UIButton's OnClick() is reached; false is a real argument and goes through Send.
    /// </summary>
    static void Notify(SceneObject? target, string op, object? arg)
    {
        if (target == null) return;
        if (arg is null) target!.SendNoArg(op);
        else target!.Send(op, arg);
    }

    /// <summary>The object under a screen point, by the UI's hit order; null when none.</summary>
    public static SceneObject? Raycast(Vector2 screen, out Vector3 hitPoint)
    {
        hitPoint = default;
        using var cams = ListSnapshot<UICamera>.Empty();
        foreach (var c in s_list)
            if (c.IsRunning && c.CachedCamera is { IsRunning: true }) cams.Items.Add(c);
        // Cameras are tried one after another and the first with any hit ends the search, so
        // depths are compared only within one camera.
        SortByOrderDescending(cams.Items);
        foreach (var uc in cams.Items)
        {
            var cam = uc.CachedCamera!;
            if (!cam.PixelRect.Contains(screen)) continue;
            var mask = uc.Mask(cam);
            var ray = UIProjection.ScreenRay(cam, screen);
            SceneObject? best = null;
            int bestPanel = 0, bestWidget = 0, bestId = 0;
            var bestDist = 0f;
            using var colliders = ListSnapshot<Collider>.Of(Collider.AllEnabledRaw);
            foreach (var col in colliders.Items)
            {
                if (!col.IsRunning) continue;
                var obj = col.SceneObject;
                if ((mask & (1 << obj.Layer)) == 0) continue;
                if (!col.Raycast(ray, float.PositiveInfinity, out var dist)) continue;
                var point = ray.GetPoint(dist);
                if (!InsideClips(obj, point)) continue;
                var panel = obj.FindAbove<UIPanel>();
                var pd = panel is null ? 0 : panel.Depth;
                var wd = WidgetDepth(obj);
                var id = col.InstanceId;
                // Each key counts only when the earlier ones tie: panel depth 5 with widget depth
                // 0 beats panel depth 3 with widget depth 90, even if it is farther away.
                var better = best is null
                    || pd > bestPanel || (pd == bestPanel && (wd > bestWidget
                    || (wd == bestWidget && (dist < bestDist || (dist == bestDist && id > bestId)))));
                if (!better) continue;
                best = obj;
                bestPanel = pd; bestWidget = wd; bestDist = dist; bestId = id;
                hitPoint = point;
            }
            if (best is not null)
            {
                LastWorldPosition = hitPoint;
                return best;
            }
        }
        return null;
    }

    /// <summary>Highest camera order first; cameras of one order keep their enabling order (a stable sort of a few).</summary>
    static void SortByOrderDescending(List<UICamera> cams)
    {
        for (var i = 1; i < cams.Count; i++)
        {
            var c = cams[i];
            var order = c.CachedCamera!.Order;
            var j = i - 1;
            // The strict comparison stops at an equal order, which keeps the sort stable: orders
            // 1, 3, 3 become 3, 3, 1 with the two 3s in their former sequence.
            for (; j >= 0 && cams[j].CachedCamera!.Order < order; j--) cams[j + 1] = cams[j];
            cams[j + 1] = c;
        }
    }

    /// <summary>A hit outside any clipping panel's area above the object (scrolled-away content) does not count.</summary>
    static bool InsideClips(SceneObject obj, Vector3 point)
    {
        // The walk starts at the object itself and goes up to the root, so with nested clipping
        // panels the point must lie inside all of them.
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Get<UIPanel>() is { HasClipping: true } p && !p.IsInsideClip(point)) return false;
        return true;
    }

    /// <summary>Its own widget's depth, else the highest below it, else the nearest above it.</summary>
    public static int WidgetDepth(SceneObject obj)
    {
        if (obj.Get<UIWidget>() is { } own) return own.Depth;
        // Walked in place: the pointer's hit test asks this every frame.
        var found = false;
        var max = 0;
        // Activity in the whole tree is checked once here; the recursion then needs only each
        // child's own flag, since its parents are known to be active.
        if (obj.IsAlive && obj.ActiveInTree) HighestBelow(obj.Transform, ref found, ref max);
        if (found) return max;
        var above = obj.FindAbove<UIWidget>();
        return above is null ? 0 : above.Depth;
    }

    /// <summary>The highest depth of the live widgets on t's object and its active descendants.</summary>
    static void HighestBelow(Transform t, ref bool found, ref int max)
    {
        var components = t.SceneObject.ComponentsRaw;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsAlive || components[i] is not UIWidget w) continue;
            // The found flag, not a starting value, marks the first widget, so depths of -5 and -2
            // give -2 rather than 0.
            if (!found || w.Depth > max) max = w.Depth;
            found = true;
        }
        var children = t.ChildrenRaw;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.IsAlive && child.ActiveSelf) HighestBelow(children[i], ref found, ref max);
        }
    }

    /// <summary>
    /// Handlers held in OnScreenResize are dropped here as well, so they must be added again
    /// afterwards.
    /// </summary>
    internal static void Reset()
    {
        s_list.Clear();
        s_frame = -1;
        s_stillTime = 0;
        s_tooltipShown = false;
        CurrentTouch = new UITouch();
        SelectedObject = null;
        HoveredObject = null;
        LastHit = default;
        LastWorldPosition = default;
        OnScreenResize = null;
    }
}
