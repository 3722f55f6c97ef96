/*
 * Listens on the event bus from OnStart to OnDestroy and sets off the walk trigger of the animator
 * found below it.
 */
using Client.Shell;
using Orrin;
using Orrin.Animation;

namespace Client.Scenes.City;

/// <summary>Starts a figure walking when "ToggleAction" comes from its grandparent with "Walk".</summary>
[OrrinComponent("OpenAreaNpcToggle")]
public sealed class OpenAreaNpcToggle : Behaviour
{
    public bool ToggleIdle, ToggleStand, ToggleWalk, ToggleDead;
    public Animator? animator;
    EventData? _registration;

    protected override void OnStart()
    {
        animator = SceneObject.FindBelow<Animator>(true);
        var grandparent = Transform.Parent?.Parent?.SceneObject;
        _registration = EventManager.instance.AddHandler("ToggleAction", OnToggle, grandparent);
    }

    void OnToggle(object? sender, string eventType, object?[]? args)
    {
        // Missing arguments, or a first one that is not the string "Walk", are ignored; without an
        // animator nothing happens either.
        if (args is { Length: > 0 } && args[0] as string == "Walk") animator?.Trigger("playWalk");
    }

    protected override void OnDestroy()
    {
        // DelHandler needs the registration that AddHandler returned, which is why it is kept.
        if (_registration is not null) EventManager.instance.DelHandler("ToggleAction", _registration);
        _registration = null;
    }
}
