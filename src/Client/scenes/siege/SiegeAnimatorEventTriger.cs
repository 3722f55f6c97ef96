using Client.Shell;
using Orrin;

namespace Client.Scenes.Siege;

/// <summary>Relays a clip's animation events to the event bus as "SiegeEventType_" + the event's message.</summary>
[OrrinComponent("SiegeAnimatorEventTriger")]
public sealed class SiegeAnimatorEventTriger : Behaviour
{
    public const string EventPrefix = "SiegeEventType_";

    /// <summary>The sender of the relayed events (the soldier's object).</summary>
    public SceneObject? trigerObj;

    public void OnAnimEvent(string eventMsg) => EventManager.instance.SendEvent(EventPrefix + eventMsg, trigerObj, null);
}
