/*
 * Pools projectiles by type and flies them. AddBulletSrc registers a template and starts a routine
 * that makes copies ahead of need; GetBullet hands out an idle copy or makes a new one. A shooter
 * can hold the bullet at a launch point with ReadyShot and releases it with Init, after which
 * CustomUpdate places it by a formula of flight time until it calls the damage handler or Recycle.
 * The static dictionaries, keyed by bulletType, are shared by all bullets, while _isReady,
 * _isAlive and _isPooled tell which stage a single bullet is in.
 */
using System.Collections;
using Client.Resources;
using Client.Shell;
using Orrin;
using Orrin.Rendering;
using Orrin.Tween;

namespace Client.Scenes.Siege;

/// <summary>
/// A pooled ballistic projectile: taken from the pool of its type, held at a launch point, fired at an enemy soldier
/// (or its troop), it flies a parabolic arc whose end follows the target, draws a trail of two crossed ribbons and
/// returns to its pool. The pool knows every bullet it made, so that clearing it removes the ones in flight too; a
/// bullet is pooled at most once, and parked under the pool's own object.
/// </summary>
[OrrinComponent("SiegeBulletBase")]
public class SiegeBulletBase : ThreadMonoBehavior
{
    /// <summary>
    /// Pre-fill routines that have not finished, by type; PreFill takes its own entry out when it
    /// ends.
    /// </summary>
    static readonly Dictionary<string, RoutineHandle> _creatingBuff = new();
    static readonly Dictionary<string, SiegeBulletBase> _bulletSrcMap = new();
    /// <summary>
    /// Idle bullets by type, taken from the front and returned at the end. An entry may have been
    /// destroyed meanwhile, so it must be tested before use.
    /// </summary>
    static readonly Dictionary<string, List<SiegeBulletBase>> _bulletBuff = new();
    /// <summary>
    /// Destroyed bullets stay listed here until the pool is cleared, which is why MadeCount tests
    /// each one.
    /// </summary>
    static readonly Dictionary<string, List<SiegeBulletBase>> _allBullets = new();
    public static readonly Vector3 POSITION = new(1000, 1000, 1000);

    public MeshFilter? tail;
    public string bulletType = "";
    /// <summary>
    /// Must be negative for an upward arc: Init derives the launch speed from its opposite.
    /// </summary>
    public float gravity = -1;
    /// <summary>
    /// Multiplies the square root of the distance to give the flight time, so a larger value makes
    /// the flight both longer and higher.
    /// </summary>
    public float flyTimeDamp = 1.5f;
    Action? _onReadyHandler, _onDamageHandler, _onUsedHandler, _onRecycleHandler;
    public bool isIgnoreTimeScale;
    public bool isTail = true;
    public float tailTimePercent = 0.2f;
    bool _isAlive;
    Mesh? _tailMesh;
    Vector3 _startPos;
    float _moveTimeCount;
    float _startSpeedV;
    float _moveTime;
    float _maxTailTime;
    /// <summary>
    /// A flight time in seconds, not a position: the moment at which the trail stops growing and
    /// starts to shrink.
    /// </summary>
    float _maxTailPos;
    bool _hasDir;
    /// <summary>
    /// True between ReadyShot and Init; CustomUpdate leaves such a bullet where its parent carries
    /// it.
    /// </summary>
    bool _isReady;
    bool _isFocusTroop;
    Transform? _hitPostion;
    Vector3 _hitPostionOffset;
    SiegeArmyBehaviorBase? _attackTargetArmy;
    SiegeTroopBase? _attackTargetTroop;
    /// <summary>
    /// The last known aim point. It is rewritten on each flight step and keeps its value once the
    /// target is gone, so the bullet still lands somewhere sensible.
    /// </summary>
    Vector3 _targetPos;
    SiegeTroopBase? _myTroop;
    TweenAnimation[] _tweens = [];
    bool _isPooled;
    /// <summary>
    /// Refilled on each trail step instead of allocated: 2 ribbons of 8 columns with 2 vertices
    /// each. The layout must match BuildTailMesh.
    /// </summary>
    readonly Vector3[] _tailVertices = new Vector3[32];

    public Action? onReadyHandler { get => _onReadyHandler; set => _onReadyHandler = value; }
    public Action? onDamageHandler { get => _onDamageHandler; set => _onDamageHandler = value; }
    public Action? onUsedHandler { get => _onUsedHandler; set => _onUsedHandler = value; }
    public Action? onRecycleHandler { get => _onRecycleHandler; set => _onRecycleHandler = value; }
    public SiegeArmyBehaviorBase? attackTargetArmy => _attackTargetArmy;
    public SiegeTroopBase? attackTargetTroop => _attackTargetTroop;
    public SiegeTroopBase? myTroop => _myTroop;
    public bool isFlying => _isAlive && !_isReady;
    public bool isPooled => _isPooled;
    public float moveTime => _moveTime;
    public float startSpeedV => _startSpeedV;
    public Mesh? tailMesh => _tailMesh;

    protected override void OnCreate() => Woken();

    /// <summary>Collects the effects and builds the trail mesh (again after a copy got its fields).</summary>
    public void Woken()
    {
        _tweens = SceneObject.FindAllBelow<TweenAnimation>(true);
        // Without a live tail no mesh is built, and CustomUpdate then skips the trail.
        if (tail is null || !tail.IsAlive) return;
        _tailMesh = BuildTailMesh();
        tail.SharedMesh = _tailMesh;
    }

    static Mesh BuildTailMesh()
    {
        var v = new Vector3[32];
        var uv = new Vector2[32];
        for (var c = 0; c < 8; c++)
        {
            var x = -0.05f * c;
            v[2 * c] = new Vector3(x, 0.05f, 0);
            v[2 * c + 1] = new Vector3(x, -0.05f, 0);
            v[16 + 2 * c] = new Vector3(x, 0, 0.05f);
            v[17 + 2 * c] = new Vector3(x, 0, -0.05f);
            // The first texture coordinate runs from 0 at column 0 to 1 at column 7. TailStep puts
            // the bullet's end of the trail in column 0.
            uv[2 * c] = uv[16 + 2 * c] = new Vector2(c / 7f, 0);
            uv[2 * c + 1] = uv[17 + 2 * c] = new Vector2(c / 7f, 1);
        }
        // 2 ribbons of 7 quads with 6 indices each make 84; the second ribbon starts at index 42
        // and uses vertices 16 to 31.
        var tri = new int[84];
        for (var i = 0; i < 7; i++)
        {
            // Two triangles for each quad: for i = 0 they are 0, 1, 2 and 2, 1, 3.
            int[] a = [2 * i, 2 * i + 1, 2 * i + 2, 2 * i + 2, 2 * i + 1, 2 * i + 3];
            for (var k = 0; k < 6; k++)
            {
                tri[i * 6 + k] = a[k];
                tri[42 + i * 6 + k] = a[k] + 16;
            }
        }
        return new Mesh { Vertices = v, Uv = uv, Triangles = tri };
    }

    // ----- pool -----

    public static void AddBulletSrc(SiegeBulletBase bullet, int buffNum)
    {
        // The first template of a type wins; a later call for the same type changes neither the
        // template nor the number of bullets.
        if (bullet is null || _bulletSrcMap.ContainsKey(bullet.bulletType)) return;
        var type = bullet.bulletType;
        _bulletSrcMap[type] = bullet;
        if (!_bulletBuff.ContainsKey(type)) _bulletBuff[type] = new List<SiegeBulletBase>();
        var host = AssetManager.gameStartMono is { IsAlive: true } g ? g : SiegeBulletPoolHost.instance;
        _creatingBuff[type] = host.StartRoutine(PreFill(type, buffNum));
    }

    static IEnumerator PreFill(string type, int buffNum)
    {
        // Bullets already idle count towards buffNum. After this only the bullets made here are
        // counted, so ones taken out during the fill are not replaced.
        var count = _bulletBuff.TryGetValue(type, out var idle) ? idle.Count : 0;
        while (count < buffNum)
        {
            // The template may be destroyed between two steps of the routine; the fill then ends
            // early.
            if (Make(type) is not { } b) break;
            b.Enabled = false;
            b.Park();
            b._isPooled = true;
            _bulletBuff[type].Add(b);
            yield return null;
            count++;
        }
        _creatingBuff.Remove(type);
    }

    /// <summary>A new bullet copied from the type's template, known to the pool.</summary>
    static SiegeBulletBase? Make(string type)
    {
        if (!_bulletSrcMap.TryGetValue(type, out var src) || !src.IsAlive) return null;
        var map = new Dictionary<Transform, Transform>();
        var o = SiegeObjectCopier.Copy(src.SceneObject, map);
        var b = o.Add<SiegeBulletBase>();
        b.bulletType = src.bulletType;
        b.gravity = src.gravity;
        b.flyTimeDamp = src.flyTimeDamp;
        b.isIgnoreTimeScale = src.isIgnoreTimeScale;
        b.isTail = src.isTail;
        b.tailTimePercent = src.tailTimePercent;
        // The tail must be the copy's own, found through the map from template transforms to
        // copied ones. Taking src.tail would make all copies draw into the template's filter.
        b.tail = src.tail is { IsAlive: true } t && map.TryGetValue(t.Transform, out var ct) ? ct.SceneObject.Get<MeshFilter>() : null;
        b.Woken();
        if (!_allBullets.TryGetValue(type, out var all)) _allBullets[type] = all = new List<SiegeBulletBase>();
        all.Add(b);
        return b;
    }

    public static SiegeBulletBase? GetBullet(string bulletType)
    {
        if (!_bulletBuff.TryGetValue(bulletType, out var idle)) _bulletBuff[bulletType] = idle = new List<SiegeBulletBase>();
        SiegeBulletBase? b = null;
        // Bullets destroyed while idle (by a scene change) are skipped.
        while (idle.Count > 0 && b is null)
        {
            var first = idle[0];
            idle.RemoveAt(0);
            if (first.IsAlive) b = first;
        }
        // With no idle bullet left the pool grows by one; the result is null only if the type has
        // no live template.
        b ??= Make(bulletType);
        if (b is null) return null;
        b._isPooled = false;
        b._onUsedHandler?.Invoke();
        return b;
    }

    public static void RecycleBullet(SiegeBulletBase bullet)
    {
        if (bullet is null || !SiegeBattleData.isBattling) return;
        if (bullet._isPooled) return;
        bullet._onRecycleHandler?.Invoke();
        // For a type without an idle list the recycle handler has run, but the bullet is not
        // pooled.
        if (!_bulletBuff.TryGetValue(bullet.bulletType, out var idle)) return;
        bullet._isPooled = true;
        idle.Add(bullet);
    }

    /// <summary>Forgets the templates and removes every bullet the pool made, idle or in flight.</summary>
    public static void ClearBuff()
    {
        _bulletSrcMap.Clear();
        foreach (var list in _allBullets.Values)
            foreach (var b in list)
                if (b.IsAlive) Destroy(b.SceneObject);
        // Catches idle bullets that were recycled into the pool without having been made by it.
        foreach (var list in _bulletBuff.Values)
            foreach (var b in list)
                if (b.IsAlive) Destroy(b.SceneObject);
        _allBullets.Clear();
        _bulletBuff.Clear();
        if (_creatingBuff.Count > 0) foreach (var h in _creatingBuff.Values) SiegeBulletPoolHost.instance.StopRoutine(h);
        _creatingBuff.Clear();
    }

    /// <summary>Idle bullets of a type (for the scripts' bookkeeping and tests).</summary>
    public static int IdleCount(string bulletType) => _bulletBuff.TryGetValue(bulletType, out var l) ? l.Count : 0;

    /// <summary>Every bullet of a type the pool made and that still exists.</summary>
    public static int MadeCount(string bulletType) => _allBullets.TryGetValue(bulletType, out var l) ? l.Count(b => b.IsAlive) : 0;

    void Park()
    {
        Transform.SetParent(SiegeBulletPoolHost.instance.Transform, false);
        Transform.Position = POSITION;
    }

    // ----- a shot -----

    public void ReadyShot(SiegeArmyBehaviorBase? army, Transform readyTranform, Transform? lookAtTranform)
    {
        _isReady = true;
        Transform.SetParent(readyTranform, false);
        Transform.LocalPosition = Vector3.Zero;
        _hasDir = lookAtTranform is not null;
        if (lookAtTranform is not null)
        {
            var d = lookAtTranform.Position - readyTranform.Position;
            // A launch point lying on the look-at point gives no direction, so the rotation is
            // left as it is.
            if (d.Magnitude > 1e-6f) Transform.Rotation = Quaternion.FromLook(d, Vector3.Up);
        }
        // The effects stand still while the bullet is held; Init restarts them.
        foreach (var t in _tweens) t.Pause();
        Enabled = true;
        _isPooled = false;
        _onReadyHandler?.Invoke();
        _isAlive = true;
    }

    public void Init(SiegeArmyBehaviorBase? targetArmy, Vector3 targetPos, SiegeTroopBase? myTroop, bool isFocusTroop)
    {
        _isReady = false;
        Transform.SetParent(null, true);
        _attackTargetArmy = targetArmy;
        _isFocusTroop = isFocusTroop;
        _hitPostion = null;
        _hitPostionOffset = Vector3.Zero;
        // A single soldier is hit at one of its hit points, chosen at random, with a random shift
        // of up to hitPosOffset on each axis. A shot at a troop aims at the troop itself.
        if (!isFocusTroop && targetArmy is not null && targetArmy.IsAlive && targetArmy.hitPos is { Length: > 0 } points)
        {
            _hitPostion = points[SiegeRandom.Range(0, points.Length)];
            var o = targetArmy.hitPosOffset;
            var x = SiegeRandom.Range(-o, o);
            var y = SiegeRandom.Range(-o, o);
            var z = SiegeRandom.Range(-o, o);
            _hitPostionOffset = new Vector3(x, y, z);
        }
        _moveTimeCount = 0;
        _attackTargetTroop = targetArmy?.myTroop;
        _targetPos = targetPos;
        _myTroop = myTroop;
        // Read after the bullet has left its launch point's hierarchy, as the whole arc is
        // computed from this position.
        _startPos = Transform.Position;
        var d = Vector3.Distance(targetPos, _startPos);
        // Equals the square root of d times flyTimeDamp: a distance of 16 with 1.5 gives 6
        // seconds. It is fixed here, so a target that moves changes the path but not the time of
        // impact.
        _moveTime = MathF.Sqrt(100 * d) / 10 * flyTimeDamp;
        // Chosen so that gravity cancels the climb exactly at _moveTime. With gravity -1 and 6
        // seconds the speed is 3, and the arc peaks 4.5 above the straight line after 3 seconds.
        _startSpeedV = -gravity * _moveTime / 2;
        _maxTailTime = tailTimePercent * _moveTime;
        _maxTailPos = 0.66f * _moveTime;
        _isAlive = true;
        Enabled = true;
        foreach (var t in _tweens) t.Restart();
    }

    public void Recycle()
    {
        // The references go first, even for a destroyed bullet, so that an idle one holds on to no
        // soldier or troop.
        _hitPostion = null;
        _myTroop = null;
        _attackTargetArmy = null;
        _attackTargetTroop = null;
        _isAlive = false;
        _isReady = false;
        if (!IsAlive) return;
        Enabled = false;
        Park();
        // Outside a battle this adds nothing to the idle list; the bullet stays parked, and
        // ClearBuff still finds it if the pool made it.
        RecycleBullet(this);
    }

    public override void CustomUpdate()
    {
        if (!SiegeBattleData.isBattling)
        {
            Recycle();
            return;
        }
        if (!_isAlive || _isReady) return;
        float dt;
        if (isIgnoreTimeScale) dt = Time.UnscaledDelta;
        else
        {
            if (Time.Scale == 0) return;
            dt = Time.Delta;
        }
        _moveTimeCount += dt;
        if (_moveTimeCount > _moveTime)
        {
            // Cleared before the handler runs, so the hit is reported once. With a handler set,
            // returning the bullet is left to that handler.
            _isAlive = false;
            if (_onDamageHandler is { } h) h();
            else Recycle();
            return;
        }
        _targetPos = AimPoint();
        var p = FlightPosition(_moveTimeCount);
        var transform = Transform;
        var cur = transform.Position;
        // The facing comes from the step about to be made, so it must be set before the position
        // is overwritten. Only a bullet readied with a look-at transform turns.
        if (_hasDir && p != cur) transform.Rotation = Quaternion.FromLook(p - cur, Vector3.Up);
        transform.Position = p;
        if (isTail && tail is not null && tail.IsAlive && _tailMesh is not null) TailStep();
    }

    Vector3 AimPoint()
    {
        if (_isFocusTroop)
            return SiegeTroopBase.IsLive(_attackTargetTroop) ? _attackTargetTroop!.Transform.Position : _targetPos;
        // While the soldier lives the aim is its chosen hit point, or its own position if it has
        // none; after that the last aim point stays.
        if (SiegeArmyBehaviorBase.IsLiveSoldier(_attackTargetArmy))
            return _hitPostion is not null && _hitPostion.SceneObject.IsAlive
                ? _hitPostion.Position + _hitPostionOffset
                : _attackTargetArmy!.Transform.Position;
        return _targetPos;
    }

    /// <summary>Where the bullet is t seconds into its flight, aiming at the last known aim point.</summary>
    public Vector3 FlightPosition(float t)
    {
        var h = _targetPos - _startPos;
        // A shot over no distance has a flight time of 0; it counts as arrived instead of dividing
        // by zero.
        var f = _moveTime > 0 ? t / _moveTime : 1f;
        return new Vector3(
            _startPos.x + h.x * f,
            _startPos.y + h.y * f + gravity / 2 * t * t + _startSpeedV * t,
            _startPos.z + h.z * f);
    }

    /// <summary>How long the trail is at flight time t, in seconds of flight.</summary>
    public float TailLength(float t)
    {
        if (_maxTailPos <= 0) return 0;
        // For a 6 second flight with a tailTimePercent of 0.2 the switch is at 3.96: t = 1.98
        // gives a trail of 0.6 seconds, t = 5 about 0.3, and t = 6 none.
        var f = t < _maxTailPos ? t : _moveTime - t;
        return _maxTailTime * f / _maxTailPos;
    }

    void TailStep()
    {
        var t = _moveTimeCount;
        var s0 = t - TailLength(t);
        var step = (t - s0) / 7;
        var tt = tail!.Transform;
        // One walk up the chain for both directions.
        var rotation = tt.Rotation;
        var up = rotation * Vector3.Up;
        var right = rotation * Vector3.Right;
        Span<Vector3> points = stackalloc Vector3[8];
        // The trail is computed again from the formula, not recorded, so it bends along when the
        // aim point moves. Point 0 is the oldest, point 7 the bullet itself.
        for (var n = 0; n < 8; n++) points[n] = FlightPosition(s0 + n * step);
        tt.WorldToLocal(points, points);
        for (var n = 0; n < 8; n++)
        {
            var point = points[n];
            var r = 0.01f + 0.005f * n;
            // Indices run backwards, so point 7 fills vertices 0 and 1. The half-width grows from
            // 0.01 at the old end to 0.045 at the bullet.
            _tailVertices[14 - 2 * n] = point + up * r;
            _tailVertices[15 - 2 * n] = point - up * r;
            _tailVertices[30 - 2 * n] = point + right * r;
            _tailVertices[31 - 2 * n] = point - right * r;
        }
        _tailMesh!.SetVertices(_tailVertices);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _attackTargetArmy = null;
        _attackTargetTroop = null;
        _myTroop = null;
        _hitPostion = null;
        _onReadyHandler = _onDamageHandler = _onUsedHandler = _onRecycleHandler = null;
    }

    /// <summary>
    /// Only drops the references; destroying the bullets is the work of ClearBuff.
    /// </summary>
    internal static void ResetSiegeStatics()
    {
        _creatingBuff.Clear();
        _bulletSrcMap.Clear();
        _bulletBuff.Clear();
        _allBullets.Clear();
    }
}
