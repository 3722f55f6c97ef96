namespace Orrin.UI;

public enum UIScrollMovement { Horizontal, Vertical, Unrestricted }

/// <summary>
/// Scrolls a clipping panel's content by dragging and the wheel: the panel moves by the delta and its
/// clip offset the other way, so the clip area stays put and the content moves. Released drags keep
/// their momentum and spring back within the clip area.
/// </summary>
[OrrinComponent("UIScrollView")]
public sealed class UIScrollView : Behaviour
{
    public delegate void OnDragNotification(object? parm);

    Vector3 _momentum;
    float _scroll;
    bool _pressed;
    bool _dragging;
    bool _moving;
    UIPanel? _panel;

    public UIScrollMovement Movement { get; set; } = UIScrollMovement.Vertical;
    public float MomentumAmount { get; set; } = 35f;
    public float ScrollWheelFactor { get; set; } = 0.25f;
    public bool RestrictWithinPanel { get; set; } = true;
    public float SpringStrength { get; set; } = 13f;

    /// <summary>Handed back as the argument of every notification.</summary>
    public object? parmSelf;
    public OnDragNotification? onDragStarted;
    public OnDragNotification? onDragFinished;
    public OnDragNotification? onMomentumMove;
    public OnDragNotification? onStoppedMoving;

    public UIPanel? Panel
    {
        get
        {
            if (_panel is null || !_panel.IsAlive) _panel = SceneObject.Get<UIPanel>();
            return _panel;
        }
    }

    public Vector3 GetmMomentum() => _momentum;
    public void GetmMomentum(Vector3 v) => _momentum = v;
    public float GetmScroll() => _scroll;
    public void GetmScroll(float v) => _scroll = v;

    /// <summary>Bounds of the content in panel space: (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var b = (Min: new Vector3(float.MaxValue, float.MaxValue, 0), Max: new Vector3(float.MinValue, float.MinValue, 0));
            var any = false;
            foreach (var w in SceneObject.FindAllBelow<UIWidget>())
            {
                if (w.SceneObject == SceneObject) continue;
                foreach (var c in w.WorldCorners)
                {
                    var p = Transform.WorldToLocal(c);
                    b.Min = new Vector3(MathF.Min(b.Min.x, p.x), MathF.Min(b.Min.y, p.y), 0);
                    b.Max = new Vector3(MathF.Max(b.Max.x, p.x), MathF.Max(b.Max.y, p.y), 0);
                    any = true;
                }
            }
            return any ? b : (Vector3.Zero, Vector3.Zero);
        }
    }

    public void InvalidateBounds() { }

    /// <summary>Moves the content by delta panel units (limited to the movement axis).</summary>
    public void ScrollBy(Vector3 delta)
    {
        var p = Panel;
        if (p is null) return;
        delta = Restrict(delta);
        if (delta.x == 0 && delta.y == 0) return;
        Transform.LocalPosition += delta;
        p.MoveClip(new Vector2(-delta.x, -delta.y));
    }

    Vector3 Restrict(Vector3 d) => Movement switch
    {
        UIScrollMovement.Horizontal => new Vector3(d.x, 0, 0),
        UIScrollMovement.Vertical => new Vector3(0, d.y, 0),
        _ => new Vector3(d.x, d.y, 0),
    };

    /// <summary>How far the content must move to lie within the clip area (zero when it does).</summary>
    public Vector3 CalculateConstrainOffset()
    {
        var p = Panel;
        if (p is null || !p.HasClipping) return Vector3.Zero;
        var (min, max) = Bounds;
        var f = p.FinalClipRegion;
        float cx0 = f.x - f.z * 0.5f, cx1 = f.x + f.z * 0.5f, cy0 = f.y - f.w * 0.5f, cy1 = f.y + f.w * 0.5f;
        return new Vector3(Axis(min.x, max.x, cx0, cx1), Axis(min.y, max.y, cy0, cy1), 0);
    }

    /// <summary>Content larger than the area may not leave a gap at either end; smaller content stays at the top/left.</summary>
    static float Axis(float min, float max, float c0, float c1)
    {
        if (max - min <= c1 - c0)
        {
            if (min < c0) return c0 - min;
            if (max > c1) return c1 - max;
            return 0;
        }
        if (min > c0) return c0 - min;
        if (max < c1) return c1 - max;
        return 0;
    }

    /// <summary>Puts the content back within the clip area, at once or by springing.</summary>
    public bool ReturnWithinBounds(bool instant)
    {
        var off = Restrict(CalculateConstrainOffset());
        if (off.Magnitude < 0.001f) return false;
        if (instant) ScrollBy(off);
        else _momentum = Vector3.Zero;
        _springTarget = instant ? null : Transform.LocalPosition + off;
        return true;
    }

    Vector3? _springTarget;

    /// <summary>Pixels to panel units under the UI root's scale.</summary>
    float PixelToUnits()
    {
        var root = SceneObject.FindAbove<UIRoot>();
        return root is null ? 1f : root.PixelSizeAdjustment;
    }

    public void Press(bool down)
    {
        _pressed = down;
        if (down)
        {
            _momentum = Vector3.Zero;
            _springTarget = null;
            _scroll = 0;
            return;
        }
        if (_dragging)
        {
            _dragging = false;
            onDragFinished?.Invoke(parmSelf);
        }
        if (RestrictWithinPanel && _momentum.Magnitude < 0.01f) ReturnWithinBounds(false);
    }

    public void Drag(Vector2 pixels)
    {
        if (!_pressed) return;
        if (!_dragging)
        {
            _dragging = true;
            onDragStarted?.Invoke(parmSelf);
        }
        var d = Restrict(new Vector3(pixels.x, pixels.y, 0) * PixelToUnits());
        // Momentum follows the recent drag, so a flick keeps moving after the release.
        _momentum = _momentum * 0.5f + d * (0.01f * MomentumAmount);
        ScrollBy(d);
    }

    public void Scroll(float delta)
    {
        _scroll += delta * ScrollWheelFactor;
    }

    protected override void OnLateFrame()
    {
        var dt = Time.UnscaledDelta;
        if (_scroll != 0)
        {
            var push = Restrict(new Vector3(0, -_scroll * 40f, 0));
            _momentum += push;
            _scroll = 0;
            // A wheel that moves the content takes over from a spring-back under way: its target would pull the
            // content back once the wheel's momentum ran out. A new spring starts if the wheel leaves it outside.
            if (push.y != 0) _springTarget = null;
        }
        if (_pressed) return;
        if (_momentum.Magnitude > 0.0001f)
        {
            _moving = true;
            ScrollBy(_momentum * (dt * 30f));
            _momentum = _momentum * MathF.Exp(-9f * dt);
            onMomentumMove?.Invoke(parmSelf);
            if (RestrictWithinPanel && CalculateConstrainOffset().Magnitude > 0.5f && _momentum.Magnitude < 1f) ReturnWithinBounds(false);
            if (_momentum.Magnitude <= 0.0001f) _momentum = Vector3.Zero;
            return;
        }
        if (_springTarget is { } target)
        {
            var pos = Transform.LocalPosition;
            var k = 1f - MathF.Exp(-SpringStrength * dt);
            var next = pos + (target - pos) * k;
            // Far down a long list a float step exceeds the closeness asked for: the spring ends once a step
            // no longer moves the content, or it would stay under way for ever and undo every wheel notch.
            var stalled = k > 0 && next == pos;
            if (stalled || (target - next).Magnitude < 0.001f) { next = target; _springTarget = null; }
            ScrollBy(next - pos);
            _moving = true;
            return;
        }
        if (_moving)
        {
            _moving = false;
            onStoppedMoving?.Invoke(parmSelf);
        }
    }
}

/// <summary>On content colliders: hands press, drag and wheel to the scroll view above.</summary>
[OrrinComponent("UIDragScroll")]
public sealed class UIDragScroll : Behaviour
{
    public UIScrollView? scrollView;

    UIScrollView? View
    {
        get
        {
            if (scrollView is null || !scrollView.IsAlive) scrollView = SceneObject.FindAbove<UIScrollView>();
            return scrollView;
        }
    }

    void OnPress(bool down) { if (View is { } v) v.Press(down); }
    void OnDrag(Vector2 delta) { if (View is { } v) v.Drag(delta); }
    void OnScroll(float delta) { if (View is { } v) v.Scroll(delta); }
}
