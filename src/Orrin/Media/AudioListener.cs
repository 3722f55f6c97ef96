namespace Orrin.Media;

/// <summary>Makes its object the audio service's listener while enabled.</summary>
[OrrinComponent("AudioListener")]
public sealed class AudioListener : Behaviour
{
    /// <summary>Whether spatialised sounds fade with distance and pan by side for this listener.</summary>
    public bool Spatialised { get; set; } = true;

    protected override void OnEnable() => AudioService.SetListener(SceneObject, Spatialised);

    protected override void OnDisable() => AudioService.SetListener(null, false);
}
