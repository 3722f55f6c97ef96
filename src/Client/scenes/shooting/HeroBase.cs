/*
 * Drives the hero from two sides: scripts set wishes through calls such as MoveDirect,
 * ChangeStrafing, Fire and Impulse, and the fixed step turns them into velocity, rotation and
 * animator values. PhysicsStep moves first, then turns toward the focused monster, then ends a
 * timed impulse or aiming. An impulse owns the body's velocity while it lasts, so DoMove leaves it
 * alone. Contact callbacks report monsters and items, and keep the set of touched static objects
 * that decides whether an impulse may start and whether the hero slides.
 */
using Orrin;
using Orrin.Animation;
using Orrin.Physics;

namespace Client.Scenes.Shooting;

/// <summary>
/// The player's figure: the scripts give it a move direction, strafing, aiming and fire; it moves its rigid body
/// with a smoothed magnitude, feeds the animator's locomotion values, faces the focused monster while strafing,
/// slides along walls and tells the scripts when it touches monsters and items.
/// </summary>
[OrrinComponent("HeroBase")]
public class HeroBase : Behaviour
{
    /// <summary>Aiming drops this long after it began.</summary>
    public const float AimingTimeout = 3f;

    public object? luaParam;
    public Action<object?, SceneObject>? onTouchMonster;
    public Action<object?, SceneObject>? onTouchItem;
    protected RigidBody? _rigidBody;
    protected Animator? _roleAnim;
    public Transform? weaponPos;
    /// <summary>
    /// The order is a contract with SetFloat and Trigger: 0 is the move magnitude, 1 the sideways
    /// and 2 the forward value, 3 the fire trigger and 6 the death trigger. Names are hashed once
    /// in OnCreate, so later changes have no effect.
    /// </summary>
    public string[] animParmNames = [];
    protected int[] _animParmIds = [];
    protected bool _isMoving;
    protected float _moveVelocity = 1;
    protected float _moveMagnitude;
    protected float _horizontalSpeed;
    protected float _verticalSpeed;
    protected float _lastDirAngle;
    protected Vector3 _targetDirect;
    protected float _InputMagnitude;
    public float freeSpeedScale = 1;
    public float speedAnimScale = 6;
    public float moveSmooth = 4;
    public float rotationSpeed = 0.2f;
    protected bool _isStrafing;
    protected bool _isAiming;
    public float strafingChangeInterval = 0.5f;
    /// <summary>
    /// Far enough in the past for the first change to pass the interval check even at time 0.
    /// </summary>
    protected float _lastStrafingTime = -999;
    protected float _aimingTime;
    protected bool _isImpulse;
    protected float _impulseTimeCount;
    protected float _impulseTime = 1;
    protected bool _isAlive = true;
    protected WeaponBase? _weapon;
    protected Transform? _focusMonster;
    /// <summary>
    /// Walls and dynamic objects now in contact, keyed by instance id.
    /// </summary>
    protected readonly Dictionary<int, SceneObject> _staticCollision = new();

    public Animator? roleAnim => _roleAnim;
    public RigidBody? rigidBody => _rigidBody;
    public int[] animParmIds => _animParmIds;
    public WeaponBase? weapon => _weapon;
    public Transform? focusMonster => _focusMonster;
    public bool isStrafing => _isStrafing;
    public bool isAiming => _isAiming;
    public bool isAlive => _isAlive;
    public bool isImpulse => _isImpulse;
    public float inputMagnitude => _InputMagnitude;
    public int staticCollisionCount => _staticCollision.Count;

    protected static float GameTime => (float)Time.Elapsed;

    protected override void OnCreate()
    {
        _roleAnim = SceneObject.Get<Animator>();
        _rigidBody = SceneObject.Get<RigidBody>();
        _animParmIds = animParmNames.Select(Animator.Hash).ToArray();
    }

    public virtual void InitHeroComponent() { }

    protected virtual void FrameStep(float gameTime, float frameTime) { }

    protected override void OnFrame() => FrameStep(GameTime, Time.Delta);

    protected override void OnFixedStep() => PhysicsStep(GameTime, Time.Delta);

    protected virtual void PhysicsStep(float gameTime, float dt)
    {
        if (!_isAlive) return;
        DoMove(dt);
        DoStrafing(dt);
        if (_isImpulse)
        {
            _impulseTimeCount += dt;
            // The body has no drag and a standing hero no input that rewrites its velocity: without this stop it
            // would slide on until it meets a wall.
            if (_impulseTimeCount >= _impulseTime) StopImpulse();
        }
        // Firing does not renew _aimingTime, so aiming drops after the timeout even under steady
        // fire, and the next Fire raises it again.
        if (_isAiming && gameTime - _aimingTime >= AimingTimeout) ChangeAiming(false);
    }

    /// <summary>The share of the full move the smoothed magnitude stands for; 0 after a move at speed 0.</summary>
    float MoveRatio(float m) => _moveMagnitude > 0 ? m / _moveMagnitude : 0;

    void DoMove(float dt)
    {
        var target = _isMoving ? _moveMagnitude : 0;
        // With the default smoothing and a dt of 0.02, a step closes 8 percent of the gap to the
        // target.
        _InputMagnitude = ShootingMath.Lerp(_InputMagnitude, target, moveSmooth * dt);
        if (_InputMagnitude <= 0) return;
        // The snap ends the smoothing, which would otherwise only creep toward its target. When
        // stopping, the step that snaps to 0 still runs on and writes zero to the animator and the
        // horizontal velocity; later steps return above and leave the body alone.
        if (MathF.Abs(_InputMagnitude - target) < 0.1f) _InputMagnitude = target;
        var m = _InputMagnitude;
        SetFloat(0, m);
        var a = ShootingMath.SignedAngleUp(_targetDirect, Transform.Forward);
        _lastDirAngle = a;
        var s = 1f;
        // Angles behind the hero are folded to the front and marked by s. For 120, a becomes 60
        // and the forward value aims at -30; straight ahead aims at 90 and straight back at -90.
        if (a < -90) { a = -180 - a; s = -1; }
        else if (a > 90) { a = 180 - a; s = -1; }
        _verticalSpeed = ShootingMath.Lerp(_verticalSpeed, s * (90 - MathF.Abs(a)), 15 * dt);
        _horizontalSpeed = ShootingMath.Lerp(_horizontalSpeed, a, 15 * dt);
        SetFloat(2, _verticalSpeed);
        SetFloat(1, -_horizontalSpeed);
        if (!_isStrafing)
        {
            // Free movement uses the unfolded angle, so the hero turns right round to a direction
            // behind it instead of walking backward. This replaces the sideways value sent above.
            _horizontalSpeed = ShootingMath.Lerp(_horizontalSpeed, _lastDirAngle, 30 * dt);
            SetFloat(1, -_horizontalSpeed);
            // rotationSpeed is the share of the smoothed angle turned in one physics step: 90 at
            // full ratio and 0.2 turns by 18.
            Transform.Rotate(Vector3.Up, -MoveRatio(m) * _horizontalSpeed * rotationSpeed, Space.Self);
        }
        if (!_isImpulse && _rigidBody is { } body)
        {
            // _moveMagnitude keeps its value after StopMove, so the speed fades with the smoothed
            // magnitude: 0.75 left of 1.5 gives half the speed. The direction is the input's, not
            // the figure's, so movement does not wait for the turn.
            var v = _targetDirect * (MoveRatio(m) * _moveVelocity);
            // The vertical velocity is kept so that walking does not cancel a fall.
            body.Velocity = new Vector3(v.x, body.Velocity.y, v.z);
        }
    }

    void DoStrafing(float dt)
    {
        if (!_isStrafing || _focusMonster is null || !_focusMonster.SceneObject.IsAlive) return;
        var p = _focusMonster.Position - Transform.Position;
        // The height difference is dropped so the hero stays upright; a monster directly above or
        // below then leaves no direction to face.
        var d = new Vector3(p.x, 0, p.z);
        if (d == Vector3.Zero) return;
        Transform.Rotation = ShootingMath.Lerp(Transform.Rotation, Quaternion.FromLook(d, Vector3.Up), 10 * dt);
    }

    public void MoveDirect(Vector3 targetDir, float speed)
    {
        _targetDirect = targetDir.Normalized;
        _moveVelocity = speed;
        // With the default scale, speed 3 gives 0.75, and 6 or more gives the full 1.5.
        _moveMagnitude = MathF.Min(1, speed / speedAnimScale) * 1.5f;
        _isMoving = true;
    }

    public void StopMove() => _isMoving = false;

    public void ChangeStrafing(bool isStrafing, float curTime)
    {
        // A change that comes too soon is dropped, not queued, so the caller must ask again.
        // curTime has to be on the same clock as GameTime, which EquipWeapon passes here.
        if (isStrafing == _isStrafing || curTime - _lastStrafingTime < strafingChangeInterval) return;
        _isStrafing = isStrafing;
        _lastStrafingTime = curTime;
        OnChangeStrafing();
    }

    protected virtual void OnChangeStrafing()
    {
        if (_isAiming) ChangeAiming(false);
    }

    public virtual void ChangeAiming(bool isAiming)
    {
        if (isAiming == _isAiming) return;
        _isAiming = isAiming;
        if (isAiming) _aimingTime = GameTime;
        _weapon?.ChangeAiming(isAiming);
    }

    public void Fire()
    {
        if (_weapon is not null) OnFire();
    }

    protected virtual void OnFire()
    {
        if (!_isStrafing) return;
        // The first call only raises the weapon; a shot needs another call while aiming still
        // holds.
        if (!_isAiming)
        {
            ChangeAiming(true);
            return;
        }
        Trigger(3);
        _weapon?.Fire();
    }

    public virtual void EquipWeapon(WeaponBase? weapon)
    {
        if (weapon == _weapon) return;
        _weapon?.OffEquip();
        // Set before Equip, so code that Equip calls back on the hero already sees the new weapon.
        _weapon = weapon;
        if (weapon is not null) weapon.Equip(this);
        else if (_isStrafing) ChangeStrafing(false, GameTime);
    }

    public void FocusMonster(Transform? monster) => _focusMonster = monster;

    public void Impulse(float force, Vector3 dir, float impulseTime)
    {
        // A hero already touching a static object is not pushed at all, since contact with one
        // would stop the impulse anyway.
        if (force == 0 || _staticCollision.Count > 0) return;
        _impulseTime = impulseTime;
        _isImpulse = true;
        _impulseTimeCount = 0;
        if (_rigidBody is { } body)
        {
            // Cleared first so the push does not depend on how the hero was moving.
            body.Velocity = Vector3.Zero;
            body.AddImpulse(dir * force);
        }
    }

    void StopImpulse()
    {
        _impulseTimeCount = 0;
        _isImpulse = false;
        if (_rigidBody is { } body) body.Velocity = Vector3.Zero;
    }

    public virtual void Dead()
    {
        _isAlive = false;
        Trigger(6);
        SceneObject.Layer = Layers.Find(ShootingLayerAndTags.LAYER_IGNORE_RAYCAST);
    }

    /// <summary>
    /// An entry left behind would make Impulse refuse and would count against the limit for
    /// sliding.
    /// </summary>
    protected override void OnDisable() => _staticCollision.Clear();

    static bool IsStatic(int layer) => layer == ShootingLayerAndTags.layerWall || layer == ShootingLayerAndTags.layerDynamicObjs;

    void OnCollisionBegin(Collision c)
    {
        var layer = c.SceneObject.Layer;
        if (layer == ShootingLayerAndTags.layerMonsters) onTouchMonster?.Invoke(luaParam, c.SceneObject);
        else if (IsStatic(layer))
        {
            // Hitting a static object ends the push early, before its time is up.
            if (_isImpulse) StopImpulse();
            _staticCollision.TryAdd(c.SceneObject.InstanceId, c.SceneObject);
        }
    }

    void OnCollisionEnd(Collision c)
    {
        if (IsStatic(c.SceneObject.Layer)) _staticCollision.Remove(c.SceneObject.InstanceId);
    }

    void OnCollisionStay(Collision c)
    {
        var layer = c.SceneObject.Layer;
        if (layer == ShootingLayerAndTags.layerMonsters)
        {
            // Repeated for as long as the contact lasts, so the handler must cope with many calls
            // for one monster.
            onTouchMonster?.Invoke(luaParam, c.SceneObject);
            return;
        }
        if (!IsStatic(layer)) return;
        if (_isImpulse)
        {
            StopImpulse();
            return;
        }
        // Sliding needs input and at most one static contact; between two walls the hero is not
        // shifted, as sliding along one could press it into the other.
        if (_InputMagnitude > 0 && _staticCollision.Count <= 1) Slide(c.Impulse);
    }

    /// <summary>Moves the hero along the wall it is pushed back from, toward the side its input leans.</summary>
    public void Slide(Vector3 impulse) => Transform.Position += ShootingMath.WallSlide(impulse, _targetDirect);

    void OnTriggerBegin(Collider other)
    {
        var layer = other.SceneObject.Layer;
        if (layer == ShootingLayerAndTags.layerMonsters) onTouchMonster?.Invoke(luaParam, other.SceneObject);
        else if (layer == ShootingLayerAndTags.layerItems) onTouchItem?.Invoke(luaParam, other.SceneObject);
    }

    void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Layer == ShootingLayerAndTags.layerMonsters) onTouchMonster?.Invoke(luaParam, other.SceneObject);
    }

    protected void SetFloat(int index, float value)
    {
        // An index beyond the configured names is ignored, so a figure may list fewer parameters
        // than the code uses.
        if (_roleAnim is { } a && index < _animParmIds.Length) a.Set(_animParmIds[index], value);
    }

    protected void SetBool(int index, bool value)
    {
        if (_roleAnim is { } a && index < _animParmIds.Length) a.Set(_animParmIds[index], value);
    }

    protected void Trigger(int index)
    {
        if (_roleAnim is { } a && index < _animParmIds.Length) a.Trigger(_animParmIds[index]);
    }

    protected override void OnDestroy()
    {
        onTouchMonster = null;
        onTouchItem = null;
    }
}
