using Client.Shell;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>Keeps the world map's battle layer at the map camera's z + 10.</summary>
[OrrinComponent("WorldMapBattleController")]
public sealed class WorldMapBattleController : ThreadMonoBehavior
{
    public Camera? FollowCamera;

    public override void CustomUpdate() => CameraLayer.Pin(Transform, FollowCamera, 10);
}
