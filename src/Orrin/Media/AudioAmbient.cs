namespace Orrin.Media;

/// <summary>An emitter heard from several world points (a river, a crowd); the points are given in world space.</summary>
[OrrinComponent("AudioAmbient")]
public sealed class AudioAmbient : Behaviour
{
    Vector3[] _positions = [];

    public MultiPositionMode Mode { get; set; } = MultiPositionMode.SingleSource;

    public Vector3[] Positions
    {
        get => (Vector3[])_positions.Clone();
        set
        {
            _positions = (Vector3[])(value ?? []).Clone();
            if (Enabled && SceneObject.ActiveInTree) Apply();
        }
    }

    protected override void OnEnable() => Apply();

    void Apply()
    {
        if (_positions.Length == 0) AudioService.SetEmitterPosition(SceneObject);
        else AudioService.SetMultiplePositions(SceneObject, _positions, Mode);
    }

    public uint PostEvent(string eventName) => AudioService.PostEvent(eventName, SceneObject);
}
