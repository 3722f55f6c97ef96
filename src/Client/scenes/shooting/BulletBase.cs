using Orrin;
using Orrin.Physics;

namespace Client.Scenes.Shooting;

/// <summary>
/// A bullet the scripts pool: owner set by <see cref="InitBullet"/>, held at a ready transform by
/// <see cref="ReadyShot"/>, released by <see cref="Shot"/>, parked by <see cref="Recycle"/>. A parked bullet
/// hears no contacts and recycling it again does nothing, so a pool never gets a bullet twice.
/// </summary>
[OrrinComponent("BulletBase")]
public class BulletBase : Behaviour
{
    public static readonly Vector3 POSITION = new(1000, 1000, 1000);
    // Bullets readied or in flight: what the end of a game parks.
    static readonly List<BulletBase> s_active = new();

    public string bulletType = "";
    protected IBulletOwer? _belongWeapon;
    public object? luaParam;
    public Action<object?>? onReadyHandler;
    public Action<object?>? onShotHandler;
    public Action<object?>? onRecycleHandler;
    public Action<object?>? onUpdateHandler;
    public Action<object?, object?>? OnCollisionEnterHandler;
    public Action<object?, object?>? OnTriggerEnterHandler;
    public Action<object?, object?>? onTriggerExitHandler;
    protected Collider? _collider;
    protected bool _isParked;

    public IBulletOwer? belongWeapon => _belongWeapon;
    public bool isParked => _isParked;
    public static int activeCount => s_active.Count;

    internal static void ResetStatics() => s_active.Clear();

    /// <summary>Parks every bullet still readied or in flight (the game ended); each pool hears of it once.</summary>
    public static void RecycleAll()
    {
        foreach (var b in s_active.ToArray())
            if (b.IsAlive) b.Recycle();
        s_active.Clear();
    }

    protected override void OnCreate() => _collider = SceneObject.Get<Collider>();

    public virtual void InitBullet(IBulletOwer? owner) => _belongWeapon = owner;

    public virtual void ReadyShot(Transform? readyTranform, Transform? lookAtTranform, Vector3 initPos)
    {
        Place(readyTranform, initPos);
        if (lookAtTranform is not null && readyTranform is not null)
            Transform.Rotation = Quaternion.FromLook(lookAtTranform.Position - readyTranform.Position, Vector3.Up);
        onReadyHandler?.Invoke(luaParam);
    }

    /// <summary>Enables the bullet and its collider and holds it at initPos below the ready transform.</summary>
    protected void Place(Transform? readyTranform, Vector3 initPos)
    {
        _isParked = false;
        if (!s_active.Contains(this)) s_active.Add(this);
        Enabled = true;
        if (_collider is not null) _collider.Enabled = true;
        Transform.SetParent(readyTranform, false);
        Transform.LocalPosition = initPos;
    }

    public virtual void Shot(Transform? attackTarget, Vector3 targetPos, bool isGlobal)
    {
        if (isGlobal) Transform.SetParent(null, true);
        if (targetPos != Transform.Position) Transform.LookAt(targetPos);
        onShotHandler?.Invoke(luaParam);
    }

    public virtual void Recycle()
    {
        if (_isParked) return;
        _isParked = true;
        s_active.Remove(this);
        _belongWeapon = null;
        Enabled = false;
        if (_collider is not null) _collider.Enabled = false;
        // Off the muzzle: a parked bullet must not be destroyed with its shooter.
        Transform.SetParent(null, false);
        Transform.Position = POSITION;
        onRecycleHandler?.Invoke(this);
    }

    /// <summary>Ends the bullet's flight; the kinds may do more first.</summary>
    public virtual void MoveEnd() => Recycle();

    protected virtual void FrameStep(float gameTime, float frameTime) => onUpdateHandler?.Invoke(frameTime);

    protected virtual bool ThrowsWall => false;

    bool IgnoredContact(SceneObject other) => _isParked || (ThrowsWall && other.Layer == ShootingLayerAndTags.layerWall);

    void OnCollisionBegin(Collision c)
    {
        if (IgnoredContact(c.SceneObject)) return;
        if (_belongWeapon is null) { MoveEnd(); return; }
        if (OnCollisionEnterHandler is { } h) { h(luaParam, c); return; }
        _belongWeapon.BulletDamage(this, c.Impulse, c.SceneObject);
        MoveEnd();
    }

    void OnTriggerBegin(Collider other)
    {
        if (IgnoredContact(other.SceneObject)) return;
        if (_belongWeapon is null) { MoveEnd(); return; }
        if (OnTriggerEnterHandler is { } h) { h(luaParam, other); return; }
        _belongWeapon.BulletDamage(this, (other.Transform.Position - Transform.Position).Normalized, other.SceneObject);
        MoveEnd();
    }

    void OnTriggerEnd(Collider other)
    {
        if (!ReportsTriggerExit || IgnoredContact(other.SceneObject)) return;
        onTriggerExitHandler?.Invoke(luaParam, other);
    }

    protected virtual bool ReportsTriggerExit => false;

    protected override void OnDestroy()
    {
        s_active.Remove(this);
        _belongWeapon = null;
        onReadyHandler = null;
        onShotHandler = null;
        onRecycleHandler = null;
        onUpdateHandler = null;
    }
}
