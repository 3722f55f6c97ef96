using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>Keeps the object holding the march lines at the map camera's z + 5, in front of the terrain.</summary>
[OrrinComponent("LineSegmentController")]
public sealed class LineSegmentController : ThreadMonoBehavior
{
    public Camera? FollowCamera;

    public override void CustomUpdate() => CameraLayer.Pin(Transform, FollowCamera, 5);
}
