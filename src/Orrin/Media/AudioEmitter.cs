namespace Orrin.Media;

/// <summary>Makes its object a sound source of the audio service: its position follows the object each frame.</summary>
[OrrinComponent("AudioEmitter")]
public sealed class AudioEmitter : Behaviour
{
    protected override void OnEnable() => AudioService.SetEmitterPosition(SceneObject);
    protected override void OnFrame() => AudioService.SetEmitterPosition(SceneObject);

    /// <summary>Plays an event from this object; 0 when the event is unknown.</summary>
    public uint PostEvent(string eventName) => AudioService.PostEvent(eventName, SceneObject);

    public void SetParameter(string name, float value, int interpolationMs = 0) => AudioService.SetParameter(name, value, SceneObject, interpolationMs);
}
