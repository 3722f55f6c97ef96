using Orrin;
using Orrin.Physics;

namespace Client.Scenes.Shooting;

/// <summary>
/// A second trigger below the camera rig: while it touches a wall the camera does not return; 0.2 s after its
/// last wall contact the return begins. It reads the unscaled clock, as the camera does, so that a paused game
/// (time scale 0) still lets the camera come back.
/// </summary>
[OrrinComponent("ShootingCameraRevert")]
public class ShootingCameraRevert : Behaviour
{
    public const float RevertDelay = 0.2f;
    ShootingCameraControl? _parentMain;
    double _collisionExitTime;

    protected override void OnCreate() => _parentMain = Transform.Parent?.SceneObject.Get<ShootingCameraControl>();

    void OnTriggerBegin(Collider other) => Touch(other);
    void OnTriggerStay(Collider other) => Touch(other);

    void Touch(Collider other)
    {
        if (_parentMain is null || other.SceneObject.Layer != ShootingLayerAndTags.layerWall) return;
        _parentMain.isRevertZoom = false;
        _collisionExitTime = Time.UnscaledElapsed;
    }

    protected override void OnFrame()
    {
        if (_parentMain is null) return;
        if (Time.UnscaledElapsed - _collisionExitTime > RevertDelay) _parentMain.isRevertZoom = true;
    }
}
