using Orrin;

namespace Client.Scenes.City;

/// <summary>
/// The city's camera rig: the root follows the target with a gentle sway about it, the child "CameraNeck" turns and
/// zooms, and the first camera below holds a tilt; every step is smoothed on unscaled time in the late step.
/// The sway clock runs on the frames' real time steps only (a forced update's one-off step does not enter it) and
/// is kept as a double, so the sway keeps its pace after a forced update at any frame rate.
/// </summary>
[OrrinComponent("CameraControler")]
public sealed class CameraControler : Behaviour
{
    public static readonly Vector3 OUT_POINT = new(-1000, -1000, -1000);
    const float ForcedStep = 999999f;

    public Action<string>? onCameraEvent;
    public Action? onForceUpdate;
    public float lookAtTargetMoveSmooth = 0.15f;
    public float moveSmooth = 3;
    public float dirSmooth = 1;
    public float zoomSmooth = 1;
    public float zoom;
    public Transform? lookAtTarget;
    public Transform? lookAtDir;
    public Vector3 lookAtOffset;
    public Vector3 cameraRotation;
    public float rotationSmooth = 1;
    public float endDistanceCheck = 0.2f;
    public float autoRotationScale = 1;
    public float autoRotationSpeed = 1;
    public bool isLock;
    public bool isOnlyLook;
    public bool isAutoRotation = true;

    Vector3 _relCameraPos, _curCameraPos;
    Vector3 _moveToTarget = OUT_POINT;
    Transform? _lookObj, _mainCameraObj;
    double _autoRotationTimeCount;
    bool _isForceUpdatePos, _isForceUpdateNeck;
    bool _bound;

    /// <summary>The sway angle in degrees at the sway clock's time.</summary>
    public float SwayAngle => autoRotationScale * (float)Math.Sin(_autoRotationTimeCount * autoRotationSpeed);

    protected override void OnStart() => Bind();

    /// <summary>Finds the neck and camera and fixes the root's offset from the target (once a target is set).</summary>
    public void Bind()
    {
        _lookObj = Transform.Find("CameraNeck");
        _mainCameraObj = SceneObject.FindBelow<Orrin.Rendering.Camera>()?.Transform;
        _moveToTarget = OUT_POINT;
        if (lookAtTarget is null) return;
        _relCameraPos = _curCameraPos = Transform.Position - lookAtTarget.Position;
        Transform.LookAt(lookAtTarget.Position);
        _bound = true;
    }

    public void ClearMove() => _moveToTarget = OUT_POINT;
    public Vector3 GetCurLookAtPosition() => lookAtTarget?.Position ?? Vector3.Zero;
    public void ForceUpdatePosition() => _isForceUpdatePos = true;
    public void ForceUpdateLookAtDir() => _isForceUpdateNeck = true;
    public void PointToPos(Vector3 targetPos) => _moveToTarget = targetPos;
    public void OnCameraAnimEvent(string evtType) => onCameraEvent?.Invoke(evtType);

    protected override void OnLateFrame() => Step(Time.UnscaledDelta);

    /// <summary>One late step of the rig with the frame's unscaled time step.</summary>
    public void Step(float dt)
    {
        if (lookAtTarget is null || !lookAtTarget.SceneObject.IsAlive || isLock) return;
        if (!_bound) Bind();
        var forced = _isForceUpdatePos || _isForceUpdateNeck;
        UpdatePos(dt);
        UpdateNeck(dt);
        UpdateCamera(dt);
        if (forced) onForceUpdate?.Invoke();
    }

    void UpdatePos(float frameDt)
    {
        var dt = frameDt;
        if (_isForceUpdatePos) { _isForceUpdatePos = false; dt = ForcedStep; }
        var target = lookAtTarget!;
        if (_moveToTarget != OUT_POINT)
        {
            target.Position = Vector3.Lerp(target.Position, _moveToTarget, dt * lookAtTargetMoveSmooth);
            if (Vector3.Distance(target.Position, _moveToTarget) < endDistanceCheck)
            {
                target.Position = _moveToTarget;
                _moveToTarget = OUT_POINT;
            }
        }
        if (isOnlyLook) return;
        var tp = target.Position;
        var desired = tp + _relCameraPos;
        if (isAutoRotation)
        {
            _autoRotationTimeCount += frameDt;
            desired = tp + Quaternion.FromAxisAngle(Vector3.Up, SwayAngle) * (desired - tp);
            _curCameraPos = desired - tp;
        }
        Transform.Position = Vector3.Lerp(Transform.Position, desired, dt * moveSmooth);
        if (isAutoRotation) Transform.LookAt(Transform.Position - _curCameraPos);
    }

    void UpdateNeck(float dt)
    {
        if (_isForceUpdateNeck) { _isForceUpdateNeck = false; dt = ForcedStep; }
        if (_lookObj is null) return;
        if (lookAtDir is null)
        {
            _lookObj.LocalRotation = Quaternion.Slerp(_lookObj.LocalRotation, Quaternion.Identity, dt * dirSmooth);
            if (!isOnlyLook)
                _lookObj.LocalPosition = Vector3.Lerp(_lookObj.LocalPosition, Transform.WorldToLocal(Transform.Position - _curCameraPos) * zoom, dt * zoomSmooth);
            return;
        }
        var aim = lookAtDir.Position + lookAtOffset;
        if (!isOnlyLook)
            _lookObj.LocalPosition = Vector3.Lerp(_lookObj.LocalPosition, Transform.WorldToLocal(aim) * zoom, dt * zoomSmooth);
        var look = aim - _lookObj.Position;
        if (look.Magnitude > 1e-6f)
            _lookObj.Rotation = Quaternion.Slerp(_lookObj.Rotation, Quaternion.FromLook(look), dt * dirSmooth);
    }

    void UpdateCamera(float dt)
    {
        if (_mainCameraObj is null || !_mainCameraObj.SceneObject.IsAlive) return;
        _mainCameraObj.LocalRotation = Quaternion.Slerp(_mainCameraObj.LocalRotation, Quaternion.FromEuler(cameraRotation), rotationSmooth * dt);
    }

    protected override void OnDestroy()
    {
        lookAtTarget = null;
        lookAtDir = null;
    }
}
