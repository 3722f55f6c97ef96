/*
 * Keeps one on/off value per toggle and uses a shared static list to make enabled toggles of a
 * group switch each other off. Clicks go through the Value setter, which settles the group and
 * then reports through Changed to the sprite, the delegates and the object's OnChange message.
 * Disabling or destroying a toggle takes it off the list, so the others in its group no longer see
 * it.
 */
namespace Orrin.UI;

/// <summary>An on/off control; toggles of one non-zero group are exclusive. A click flips it.</summary>
[OrrinComponent("UIToggle")]
public sealed class UIToggle : Behaviour
{
    static readonly List<UIToggle> s_list = new();
    bool _value;

    public int Group { get; set; }
    /// <summary>The widget shown while on.</summary>
    public UIWidget? ActiveSprite { get; set; }
    public readonly List<EventDelegate> onChange = new();

    public static UIToggle? current { get; private set; }

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            if (!value && Group != 0 && !AnyOtherOn()) return; // a group keeps one toggle on
            _value = value;
            // Loops over a copy because callbacks run by Changed may enable or disable toggles;
            // those switched off report before this one.
            if (value && Group != 0)
                foreach (var t in s_list.ToArray())
                    if (!ReferenceEquals(t, this) && t.Group == Group && t._value) { t._value = false; t.Changed(); }
            Changed();
        }
    }

    bool AnyOtherOn() => s_list.Any(t => !ReferenceEquals(t, this) && t.Group == Group && t._value);

    void Changed()
    {
        if (ActiveSprite is not null && ActiveSprite.IsAlive) ActiveSprite.Alpha = _value ? 1f : 0f;
        // Restoring the previous value keeps the outer toggle current when a callback changes
        // another toggle.
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = prev; }
        SceneObject.SendNoArg("OnChange");
    }

    void OnClick()
    {
        if (Group != 0 && _value) return;
        Value = !_value;
    }

    protected override void OnEnable() { if (!s_list.Contains(this)) s_list.Add(this); }
    protected override void OnDisable() => s_list.Remove(this);

    protected override void OnDestroy()
    {
        s_list.Remove(this);
        EventDelegate.DisposeAll(onChange);
    }

    internal static void Reset()
    {
        s_list.Clear();
        current = null;
    }
}
