namespace Orrin.Media;

/// <summary>Plays one named event of the audio service from its object: at start when asked, or when told.</summary>
[OrrinComponent("AudioEvent")]
public sealed class AudioEvent : Behaviour
{
    public string EventName { get; set; } = "";
    public bool PlayOnStart { get; set; }

    /// <summary>The id of the last play, 0 when none is playing.</summary>
    public uint PlayingId { get; private set; }

    protected override void OnStart()
    {
        if (PlayOnStart) Post();
    }

    public uint Post()
    {
        AudioService.SetEmitterPosition(SceneObject);
        return PlayingId = AudioService.PostEvent(EventName, SceneObject);
    }

    public void Stop(int fadeMs = 0)
    {
        if (PlayingId != 0) AudioService.Stop(PlayingId, fadeMs);
        PlayingId = 0;
    }

    protected override void OnDestroy() => Stop();
}
