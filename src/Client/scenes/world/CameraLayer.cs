using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.World;

/// <summary>Pins a layer at a depth from a camera, keeping its x and y.</summary>
static class CameraLayer
{
    public static void Pin(Transform t, Camera? camera, float zOffset)
    {
        if (camera is null || !camera.IsAlive) return;
        var p = t.Position;
        t.Position = new Vector3(p.x, p.y, camera.Transform.Position.z + zOffset);
    }
}
