namespace Orrin.UI;

/// <summary>A bar filled to Value (0..1): the foreground widget's width follows, the thumb sits at its end.
/// Dragging on the bar's collider sets the value; the end of a drag reports with parmSelf.</summary>
[OrrinComponent("UIProgressBar")]
public class UIProgressBar : Behaviour
{
    public delegate void OnDragFinished(object? parm);

    float _value = 1f;
    int _fullWidth;

    public UIWidget? ForegroundWidget { get; set; }
    public Transform? Thumb { get; set; }
    public readonly List<EventDelegate> onChange = new();
    public OnDragFinished? onDragFinished;
    public object? parmSelf;

    public static UIProgressBar? current { get; private set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Adjust(Math.Clamp(value, 0f, 1f));
            if (v == _value) return;
            _value = v;
            Apply();
            var prev = current;
            current = this;
            try { EventDelegate.Execute(onChange); }
            finally { current = prev; }
            SceneObject.SendNoArg("OnChange");
        }
    }

    /// <summary>The value as stored, from a clamped value being set (a slider snaps it to its steps).</summary>
    protected virtual float Adjust(float v) => v;

    protected override void OnStart() => Apply();

    void Apply()
    {
        if (ForegroundWidget is not { } fg || !fg.IsAlive) return;
        if (_fullWidth == 0) _fullWidth = fg.Width;
        fg.Width = Math.Max(2, (int)MathF.Round(_fullWidth * _value));
        if (Thumb is { } t)
        {
            var c = fg.WorldCorners;
            t.Position = (c[2] + c[3]) * 0.5f;
        }
    }

    void OnPress(bool down)
    {
        if (down) SetFromPointer();
        else onDragFinished?.Invoke(parmSelf);
    }

    void OnDrag(Vector2 delta) => SetFromPointer();

    void SetFromPointer()
    {
        if (ForegroundWidget is not { } fg || !fg.IsAlive) return;
        var c = fg.WorldCorners;
        var p = fg.Transform.WorldToLocal(UICamera.LastWorldPosition);
        var left = fg.Transform.WorldToLocal(c[0]).x;
        if (_fullWidth == 0) _fullWidth = fg.Width;
        Value = (p.x - left) / _fullWidth;
    }

    protected override void OnDestroy() => EventDelegate.DisposeAll(onChange);
}
