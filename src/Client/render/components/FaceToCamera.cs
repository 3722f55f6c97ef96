using Orrin;
using Orrin.Rendering;

namespace Client.Render;

/// <summary>A billboard: turns its object along the main camera's central view ray, again every <see cref="intervalTime"/>.</summary>
[OrrinComponent("FaceToCamera")]
public sealed class FaceToCamera : Behaviour
{
    public bool isReverse;
    public float intervalTime = 2;
    public float waitTime;
    Vector3 _rayVec;
    Camera? _targetCamera;
    /// <summary>Count the interval in physics steps (by the fixed step's time) instead of late frame steps.</summary>
    public bool isFixUpdate;

    protected override void OnCreate() => InitData();

    protected override void OnEnable() => InitData();

    public void InitData()
    {
        _targetCamera = Camera.Main;
        ChangeDirection();
    }

    void ChangeDirection()
    {
        if (_targetCamera is null || !_targetCamera.IsAlive) return;
        _rayVec = new Vector3(_targetCamera.PixelWidth / 2, _targetCamera.PixelHeight / 2, 0);
        var ray = _targetCamera.ScreenRay(_rayVec);
        var d = isReverse ? -ray.direction : ray.direction;
        Transform.LookAt(Transform.Position + d);
    }

    protected override void OnFixedStep()
    {
        if (isFixUpdate) Count(Time.FixedDelta);
    }

    protected override void OnLateFrame()
    {
        if (!isFixUpdate) Count(Time.UnscaledDelta);
    }

    void Count(float dt)
    {
        waitTime += dt;
        if (waitTime < intervalTime) return;
        waitTime = 0;
        ChangeDirection();
    }
}
