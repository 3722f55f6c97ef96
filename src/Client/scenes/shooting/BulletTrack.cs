using Orrin;
using Orrin.Physics;

namespace Client.Scenes.Shooting;

/// <summary>
/// The homing bullet: at a speed drawn at the shot it turns toward its target (the middle of the target's collider;
/// height 2 above a target without one, or a target point) by at most rSpeed radians a second. It ends on a contact, on <see cref="ChangeTarget"/>(−1), or after <see cref="maxFlyTime"/>
/// seconds when that is set, since one that misses would otherwise circle its aim point for ever.
/// </summary>
[OrrinComponent("BulletTrack")]
public class BulletTrack : BulletBase
{
    public const float AimHeight = 2f;

    float _speed = 8;
    public float minSpeed = 8;
    public float maxSpeed = 10;
    public float rSpeed = 1;
    public bool isThrowWall;
    public float tweenTime = 1;
    /// <summary>Seconds of flight after which the bullet ends by itself; 0 for no limit.</summary>
    public float maxFlyTime;
    bool _isReady;
    bool _isAlive;
    Transform? _attackTarget;
    Collider? _targetCollider;
    Vector3 _targetPos;
    Vector3 _startPos;
    bool _hasDir;
    float _flyTime;

    public float speed => _speed;
    public float flyTime => _flyTime;
    public bool isFlying => _isAlive && !_isReady;

    protected override bool ThrowsWall => isThrowWall;
    protected override bool ReportsTriggerExit => true;

    public override void ReadyShot(Transform? readyTranform, Transform? lookAtTranform, Vector3 initPos)
    {
        _isReady = true;
        _flyTime = 0;
        _hasDir = lookAtTranform is not null;
        _isAlive = true;
        Place(readyTranform, initPos);
        onReadyHandler?.Invoke(luaParam);
    }

    public override void Shot(Transform? attackTarget, Vector3 targetPos, bool isGlobal)
    {
        _speed = ShootingMath.Lerp(minSpeed, maxSpeed, ShootingRandom.value);
        _isReady = false;
        _attackTarget = attackTarget;
        _targetCollider = attackTarget is null ? null : attackTarget.SceneObject.Get<Collider>() ?? attackTarget.SceneObject.FindBelow<Collider>();
        _targetPos = targetPos;
        _startPos = Transform.Position;
        if (isGlobal) Transform.SetParent(null, true);
    }

    /// <summary>−1 ends the bullet; other values (a path mode nothing starts) change nothing.</summary>
    public void ChangeTarget(int id)
    {
        if (id == -1) MoveEnd();
    }

    public void Vantro(Vector3[]? list) { }

    protected override void OnFrame()
    {
        if (_isReady || !_isAlive || _isParked) return;
        var dt = Time.Delta;
        _flyTime += dt;
        if (maxFlyTime > 0 && _flyTime >= maxFlyTime)
        {
            MoveEnd();
            return;
        }
        var aim = Aim();
        var pos = Transform.Position;
        var forward = ShootingMath.RotateTowards(Transform.Forward, aim - pos, rSpeed * dt);
        if (forward != Vector3.Zero) Transform.Rotation = Quaternion.FromLook(forward, Vector3.Up);
        Transform.Position = ShootingMath.MoveTowards(pos, pos + forward * 10, _speed * dt);
    }

    /// <summary>A fixed aim height would pass over a figure shorter than it and circle there.</summary>
    Vector3 Aim()
    {
        if (_attackTarget is not { } t || !t.SceneObject.IsAlive) return new Vector3(_targetPos.x, AimHeight, _targetPos.z);
        if (_targetCollider is { } c && c.IsAlive) return c.Bounds.center;
        var p = t.Position;
        return new Vector3(p.x, AimHeight, p.z);
    }

    public override void MoveEnd()
    {
        _isAlive = false;
        Recycle();
    }

    public override void Recycle()
    {
        if (_isParked) return;
        _attackTarget = null;
        _targetCollider = null;
        base.Recycle();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _isAlive = false;
    }
}
