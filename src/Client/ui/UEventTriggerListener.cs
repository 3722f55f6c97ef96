using Orrin;

namespace Client.UI;

/// <summary>
/// A small listener for pointer and selection events: each event calls its handler with the listener's object
/// when one is set. The engine has no separate event-trigger system, so whatever delivers these events calls the
/// entry points below by hand.
/// </summary>
public sealed class UEventTriggerListener : Behaviour
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    public static UEventTriggerListener Get(SceneObject go) => go.Get<UEventTriggerListener>() ?? go.Add<UEventTriggerListener>();

    public void OnPointerClick() => onClick?.Invoke(SceneObject);
    public void OnPointerDown() => onDown?.Invoke(SceneObject);
    public void OnPointerEnter() => onEnter?.Invoke(SceneObject);
    public void OnPointerExit() => onExit?.Invoke(SceneObject);
    public void OnPointerUp() => onUp?.Invoke(SceneObject);
    public void OnSelect() => onSelect?.Invoke(SceneObject);
    public void OnUpdateSelected() => onUpdateSelect?.Invoke(SceneObject);
}
