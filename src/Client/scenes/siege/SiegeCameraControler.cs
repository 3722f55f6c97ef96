using Client.Shell;
using Orrin;

namespace Client.Scenes.Siege;

/// <summary>
/// The siege camera rig: follows a pivot at its offset from wake scaled by a zoom factor; the pivot glides to points
/// of the battlefield; the rig's child "CameraNeck" can turn towards, and move along the line to, a second object.
/// Every easing is a per-frame linear interpolation in unscaled time, so the camera moves on at time scale 0.
/// </summary>
[OrrinComponent("SiegeCameraControler")]
public sealed class SiegeCameraControler : Behaviour
{
    public static readonly Vector3 OUT_POINT = new(-1000, -1000, -1000);
    public const string NeckName = "CameraNeck";

    Action<string>? _onCameraEvent;
    public float moveSmooth = 3;
    public float zoomSmooth = 1;
    public float zoom = 1;
    public Transform? lookAtTarget;
    public float lookAtTargetMoveSmooth = 0.15f;
    public float endDistanceCheck = 0.2f;
    public float dirSmooth = 1;
    public float dirAddSpeed = 0.2f;
    public float dirZoom = 0.2f;
    public float dirZoomSmooth = 0.7f;
    public bool isLock;
    public bool isOnlyLook;
    Transform? _lookAtDir;
    Vector3 _relCameraPos;
    Vector3 _moveToTarget = OUT_POINT;
    Transform? _lookObj;
    float _curZoom = 1;
    float _curDirZoom = 1;
    bool _woken;

    public Action<string>? onCameraEvent { get => _onCameraEvent; set => _onCameraEvent = value; }
    public float curZoom => _curZoom;
    public Transform? neck => _lookObj;
    public bool isGliding => _moveToTarget != OUT_POINT;

    protected override void OnCreate() => Wake();

    /// <summary>
    /// Takes the neck, the offset and the first facing. It needs the pivot and the neck: a rig made before its pivot
    /// is set wakes again on its first frame (or by this call) once both are there; until then it logs and waits.
    /// </summary>
    public void Wake()
    {
        _lookObj = Transform.Find(NeckName);
        _moveToTarget = OUT_POINT;
        _curZoom = zoom;
        _curDirZoom = dirZoom;
        if (lookAtTarget is null || !lookAtTarget.SceneObject.IsAlive || _lookObj is null)
        {
            _woken = false;
            LogManager.LogNormal("SiegeCameraControler: the rig waits for its pivot and its child \"" + NeckName + "\".");
            return;
        }
        _relCameraPos = Transform.Position - lookAtTarget.Position;
        var dir = lookAtTarget.Position - Transform.Position;
        if (dir.Magnitude > 1e-6f) Transform.Rotation = Quaternion.FromLook(dir, Vector3.Up);
        _woken = true;
    }

    public void PointToPos(Vector3 targetPos)
    {
        if (lookAtTarget is null) return;
        _moveToTarget = new Vector3(targetPos.x, lookAtTarget.Position.y, targetPos.z);
    }

    public void ClearMove() => _moveToTarget = OUT_POINT;

    public Vector3 GetCurLookAtPosition() => lookAtTarget?.Position ?? Vector3.Zero;

    public void SetLookAtDir(Transform? lookAtDir, bool isResetSmooth)
    {
        if (lookAtDir == _lookAtDir) return;
        if (isResetSmooth)
        {
            dirSmooth = 1;
            dirAddSpeed = 0.2f;
        }
        _lookAtDir = lookAtDir;
    }

    public void SetLookAtDir(Transform? lookAtDir, float dSmooth, float dAddSpeed)
    {
        if (lookAtDir == _lookAtDir) return;
        dirSmooth = dSmooth;
        dirAddSpeed = dAddSpeed;
        _lookAtDir = lookAtDir;
    }

    /// <summary>
    /// Completes a pending glide and puts the rig at once where it follows to; the current zoom is set too, so no
    /// later step pulls it back.
    /// </summary>
    public void ForceUpdatePosition()
    {
        if (lookAtTarget is null) return;
        if (_moveToTarget != OUT_POINT)
        {
            lookAtTarget.Position = _moveToTarget;
            _moveToTarget = OUT_POINT;
        }
        _curZoom = zoom;
        Transform.Position = lookAtTarget.Position + _relCameraPos * zoom;
    }

    public void ForceUpdateLookAtDir()
    {
        _curDirZoom = dirZoom;
        if (_lookObj is null) return;
        if (_lookAtDir is null || !_lookAtDir.SceneObject.IsAlive)
        {
            _lookObj.LocalRotation = Quaternion.Identity;
            _lookObj.LocalPosition = Vector3.Zero;
            return;
        }
        var l = Transform.WorldToLocal(_lookAtDir.Position);
        _lookObj.LocalPosition = l * (1 - 5 * dirZoom);
        _lookObj.LookAt(_lookAtDir.Position);
    }

    public void OnCameraAnimEvent(string evtType) => _onCameraEvent?.Invoke(evtType);

    protected override void OnLateFrame()
    {
        if (!_woken)
        {
            if (lookAtTarget is null || Transform.Find(NeckName) is null) return;
            // A glide asked for before the rig could wake is kept.
            var glide = _moveToTarget;
            Wake();
            _moveToTarget = glide;
        }
        if (lookAtTarget is null || !lookAtTarget.SceneObject.IsAlive || isLock) return;
        var dt = Time.UnscaledDelta;
        if (_moveToTarget != OUT_POINT)
        {
            var p = Vector3.Lerp(lookAtTarget.Position, _moveToTarget, dt * lookAtTargetMoveSmooth);
            if (Vector3.Distance(p, _moveToTarget) < endDistanceCheck)
            {
                p = _moveToTarget;
                _moveToTarget = OUT_POINT;
            }
            lookAtTarget.Position = p;
        }
        if (_lookObj is not null)
        {
            if (_lookAtDir is null || !_lookAtDir.SceneObject.IsAlive)
            {
                _lookObj.LocalRotation = SiegeMath.Slerp(_lookObj.LocalRotation, Quaternion.Identity, dt * dirSmooth);
                if (isOnlyLook) return;
                _lookObj.LocalPosition = Vector3.Lerp(_lookObj.LocalPosition, Vector3.Zero, dt * dirZoomSmooth);
            }
            else
            {
                if (!isOnlyLook)
                {
                    var l = Transform.WorldToLocal(_lookAtDir.Position);
                    _curDirZoom = SiegeMath.Lerp(_curDirZoom, dirZoom, dt * dirZoomSmooth);
                    var desired = l + (Vector3.Zero - 5 * l) * _curDirZoom;
                    _lookObj.LocalPosition = Vector3.Lerp(_lookObj.LocalPosition, desired, dt * 99999);
                }
                var look = _lookAtDir.Position - _lookObj.Position;
                if (look.Magnitude > 1e-6f)
                    _lookObj.Rotation = SiegeMath.Slerp(_lookObj.Rotation, Quaternion.FromLook(look, Vector3.Up), dt * dirSmooth);
                dirSmooth += dirAddSpeed;
                if (isOnlyLook) return;
            }
        }
        else if (isOnlyLook) return;
        _curZoom = SiegeMath.Lerp(_curZoom, zoom, dt * zoomSmooth);
        Transform.Position = Vector3.Lerp(Transform.Position, lookAtTarget.Position + _relCameraPos * _curZoom, dt * moveSmooth);
    }

    protected override void OnDestroy() => lookAtTarget = null;
}
