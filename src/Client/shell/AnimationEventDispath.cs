using Orrin;

namespace Client.Shell;

/// <summary>Turns an animation clip's event text "Name_arg1_arg2" into a bus event.</summary>
[OrrinComponent("AnimationEventDispath")]
public sealed class AnimationEventDispath : Behaviour
{
    /// <summary>Sends the event with this component's scene object as the sender.</summary>
    public void AnimatorEvent(string eventMsg)
    {
        var (name, args) = Split(eventMsg);
        EventManager.instance.SendEvent(name, SceneObject, [args]);
    }

    /// <summary>Sends the event to every listener of the name.</summary>
    public void AnimatorEventGlobal(string eventMsg)
    {
        var (name, args) = Split(eventMsg);
        EventManager.instance.SendEvent(name, null, [args]);
    }

    internal static (string Name, List<string> Args) Split(string? eventMsg)
    {
        var parts = (eventMsg ?? "").Split('_').ToList();
        var name = parts[0];
        parts.RemoveAt(0);
        return (name, parts);
    }
}
