using Orrin.Physics;

namespace Orrin.UI;

/// <summary>A clickable object: tints its target widget on hover and press, and runs onClick on a click.</summary>
[OrrinComponent("UIButton")]
public sealed class UIButton : Behaviour
{
    bool _enabled = true;
    bool _hovered;
    bool _pressed;

    public Color DefaultColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.88f, 0.88f, 0.88f, 1f);
    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);
    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>The widget tinted; the widget on this object when not set.</summary>
    public UIWidget? TweenTarget { get; set; }
    public string NormalSprite { get; set; } = "";

    public readonly List<EventDelegate> onClick = new();

    /// <summary>The button reacts only while enabled; a disabled one shows DisabledColor and ignores clicks.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (SceneObject.Get<Collider>() is { } c) c.Enabled = value;
            UpdateColor();
        }
    }

    public static UIButton? current { get; private set; }

    internal static void Reset() => current = null;

    UIWidget? Target => TweenTarget is not null && TweenTarget.IsAlive ? TweenTarget : SceneObject.Get<UIWidget>();

    protected override void OnStart()
    {
        if (Target is UISprite s && NormalSprite.Length == 0) NormalSprite = s.SpriteName;
        UpdateColor();
    }

    void OnHover(bool over) { _hovered = over; UpdateColor(); }
    void OnPress(bool down) { _pressed = down; UpdateColor(); }

    void OnClick()
    {
        if (!_enabled || !IsRunning) return;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onClick); }
        finally { current = prev; }
    }

    void UpdateColor()
    {
        if (Target is not { } w) return;
        w.Color = !_enabled ? DisabledColor : _pressed ? PressedColor : _hovered ? HoverColor : DefaultColor;
    }
}
