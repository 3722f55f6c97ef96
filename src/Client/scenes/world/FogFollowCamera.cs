using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>Keeps a fog layer at the map camera's z + <see cref="zOffset"/>, keeping its x and y.</summary>
[OrrinComponent("FogFollowCamera")]
public sealed class FogFollowCamera : ThreadMonoBehavior
{
    public Camera? followCamera;
    public float zOffset = 10;

    public override void CustomUpdate() => CameraLayer.Pin(Transform, followCamera, zOffset);
}
