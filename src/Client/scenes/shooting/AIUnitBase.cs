using System.Collections;
using Orrin;
using Orrin.Animation;
using Orrin.Navigation;
using Orrin.Physics;

namespace Client.Scenes.Shooting;

/// <summary>
/// A computer-driven figure on the navigation grid: placed on a ring around a target, it follows a focus target
/// with a stop-and-resume distance, reports arrival and wall contacts to the scripts, slides along walls and runs
/// periodic distance checks.
/// </summary>
[OrrinComponent("AIUnitBase")]
public class AIUnitBase : Behaviour
{
    public enum ParmType { ParmFloat = 0, ParmBool = 1 }

    public const string BornLimitLog = "RandomBornPos递归数量达到最大";
    /// <summary>How often the spawn ring starts again around an accepted point that is off the grid.</summary>
    public const int MaxBornRestarts = 4;

    protected NavAgent? _myAgent;
    public Animator? anim;
    public string[] animParmNames = [];
    protected int[] _animParmIds = [];
    public object? luaParam;
    public Action<object?, SceneObject, Vector3>? onCollisionWallHandler;
    public Action<object?, Vector3>? onDestinationEndHandler;
    protected Transform? _focusTarget;
    protected bool _isAlive = true;
    protected Quaternion _curRotation = Quaternion.Identity;
    public bool hasMinDistanceFollow;
    public float minDistanceFollow = 1;
    public float minDistanceMoveEnd = 0.3f;
    public bool isUpdateDestination = true;
    protected bool _isFollowTarget = true;
    public static List<object>? defalutDirList;
    NavPath? _tempPath;
    // The values last written, for units whose template has no animator.
    readonly Dictionary<int, object> _animValues = new();
    Vector3? _lastDestination;

    public NavAgent? myAgent => _myAgent;
    public int[] animParmIds => _animParmIds;
    public bool isAlive => _isAlive;
    public Transform? focusTarget => _focusTarget;

    internal static void ResetStatics() => defalutDirList = null;

    public bool isFollowTarget
    {
        get => _isFollowTarget;
        set
        {
            _isFollowTarget = value;
            if (!_isAlive || _myAgent is not { } agent || !agent.Enabled || !SceneObject.ActiveInTree) return;
            agent.Stopped = !value;
            if (!value) agent.Velocity = Vector3.Zero;
            UpdateRunAnim();
        }
    }

    protected void UpdateRunAnim()
    {
        if (_myAgent is { } a) SetAnimState(ParmType.ParmBool, 0, !a.Stopped && a.HasPath);
    }

    protected override void OnCreate()
    {
        _myAgent = SceneObject.Get<NavAgent>();
        anim ??= SceneObject.Get<Animator>() ?? SceneObject.FindBelow<Animator>();
        _animParmIds = animParmNames.Select(Animator.Hash).ToArray();
    }

    protected override void OnStart()
    {
        if (_myAgent is { } a) SetAnimState(ParmType.ParmFloat, 2, a.Speed);
    }

    /// <summary>Scripts pass numbers as doubles and flags as booleans or numbers: values are converted, not unboxed.</summary>
    public virtual void SetAnimState(ParmType parmType, int parmIndex, object? parmValue)
    {
        switch (parmType)
        {
            case ParmType.ParmBool:
            {
                var v = Convert.ToBoolean(parmValue, System.Globalization.CultureInfo.InvariantCulture);
                _animValues[parmIndex] = v;
                if (anim is { } a && parmIndex < _animParmIds.Length) a.Set(_animParmIds[parmIndex], v);
                break;
            }
            case ParmType.ParmFloat:
            {
                var v = Convert.ToSingle(parmValue, System.Globalization.CultureInfo.InvariantCulture);
                _animValues[parmIndex] = v;
                if (anim is { } a && parmIndex < _animParmIds.Length) a.Set(_animParmIds[parmIndex], v);
                break;
            }
        }
    }

    public virtual object? GetAnimState(ParmType parmType, int parmIndex)
    {
        if (anim is { } a && parmIndex < _animParmIds.Length)
            return parmType switch
            {
                ParmType.ParmBool => a.GetBool(_animParmIds[parmIndex]),
                ParmType.ParmFloat => a.GetFloat(_animParmIds[parmIndex]),
                _ => null,
            };
        if (!_animValues.TryGetValue(parmIndex, out var v)) return parmType == ParmType.ParmBool ? false : null;
        return parmType switch
        {
            ParmType.ParmBool => v is bool b ? b : Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture) != 0,
            ParmType.ParmFloat => v is float f ? f : Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    public virtual void InitBesideTarget(Transform target, float distance, IList? angelDirAry, int angleOffset)
    {
        _isAlive = true;
        SetAnimState(ParmType.ParmBool, 1, false);
        if (_myAgent is { } agent) agent.Enabled = true;
        Transform.Position = target.Position;
        _myAgent?.Teleport(target.Position);
        RandomBornPos(target.Position, distance, 0, angelDirAry, angleOffset);
        FocusTarget(target);
    }

    /// <summary>
    /// The spawn ring: tries sectors around the unit's position until a candidate has a path (or the attempt limit
    /// is reached), moves there, and starts again around that point when it is off the grid, at most
    /// <see cref="MaxBornRestarts"/> times. An empty list counts as no list.
    /// </summary>
    public void RandomBornPos(Vector3 targetPosition, float distance, int recursionTimes, IList? angelDirAry, int angleOffset)
    {
        if (angelDirAry is { Count: 0 }) angelDirAry = null;
        var k = recursionTimes;
        var list = angelDirAry;
        var restarts = 0;
        while (true)
        {
            int angle, limit;
            if (list is not null)
            {
                var n = list.Count;
                var sector = 360 / n;
                limit = n - 1;
                var v = Convert.ToInt32(list[Math.Min(k, n - 1)], System.Globalization.CultureInfo.InvariantCulture);
                angle = ShootingRandom.Range(sector * (v - 1), sector * v);
            }
            else
            {
                angle = ShootingRandom.Range(0, 360);
                limit = 10;
            }
            Transform.Rotation = Quaternion.FromAxisAngle(Vector3.Up, angleOffset + angle);
            var candidate = Transform.Position + Transform.Forward * distance;
            var reachable = CalculatePath(candidate);
            if (reachable || k >= limit)
            {
                if (k >= limit)
                {
                    candidate = SnapDestination(candidate);
                    EngineLog.Info(BornLimitLog + limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                if (PlaceOnMesh(candidate) || restarts >= MaxBornRestarts) return;
                restarts++;
                k = 0;
                list = angelDirAry;
                continue;
            }
            if (list is not null) k++;
            else
            {
                defalutDirList ??= [1, 2, 3, 4, 5, 6, 7, 8];
                list = defalutDirList;
                k = 0;
            }
        }
    }

    /// <summary>
    /// Whether the point is on the walking grid and the agent has a complete path to it. The path query alone would
    /// move a point outside the walls to the nearest walkable cell and call that complete.
    /// </summary>
    protected virtual bool CalculatePath(Vector3 candidate)
    {
        if (_myAgent is not { } agent) return false;
        if (NavQuery.Current is not { } grid || !grid.IsWalkable(candidate)) return false;
        _tempPath ??= new NavPath();
        return agent.PlanPath(candidate, _tempPath);
    }

    /// <summary>The point as the navigation system holds it once it is the agent's destination.</summary>
    protected virtual Vector3 SnapDestination(Vector3 candidate)
    {
        if (_myAgent is not { } agent || !agent.Enabled) return candidate;
        agent.Destination = candidate;
        return agent.HasPath ? agent.Destination : candidate;
    }

    /// <summary>Moves the unit to the point; true when it stands on the grid there.</summary>
    protected virtual bool PlaceOnMesh(Vector3 candidate)
    {
        Transform.Position = candidate;
        return _myAgent is not { } agent || agent.Teleport(candidate);
    }

    public void SetSpeed(float speed)
    {
        if (_myAgent is not { } a) return;
        a.Speed = speed;
        SetAnimState(ParmType.ParmFloat, 2, a.Speed);
    }

    public virtual void FocusTarget(Transform? target)
    {
        _focusTarget = target;
        if (target is not null && _myAgent is { Enabled: true } a) SetDestination(a, target.Position);
        isFollowTarget = true;
    }

    /// <summary>Plans only when the point changed: the same destination again would give the same path.</summary>
    protected void SetDestination(NavAgent agent, Vector3 p)
    {
        if (_lastDestination == p && agent.HasPath) return;
        _lastDestination = p;
        agent.Destination = p;
    }

    /// <summary>Takes up the focus target again, as the follow flag says, once a hidden unit shows.</summary>
    internal void ResumeFollow()
    {
        if (_focusTarget is not null && _myAgent is { } agent) SetDestination(agent, _focusTarget.Position);
        isFollowTarget = _isFollowTarget;
    }

    /// <summary>Turns part of the way toward a direction on the ground.</summary>
    internal void TurnToward(Vector3 direction, float t)
    {
        _curRotation = ShootingMath.Lerp(_curRotation, Quaternion.FromLook(direction, Vector3.Up), t);
        Transform.Rotation = _curRotation;
    }

    public virtual void Dead(Vector3 impulse)
    {
        _isAlive = false;
        SetAnimState(ParmType.ParmBool, 0, false);
        SetAnimState(ParmType.ParmBool, 1, true);
        if (_myAgent is { Enabled: true } a)
        {
            a.ClearPath();
            a.Enabled = false;
        }
        _lastDestination = null;
    }

    protected override void OnFixedStep() => PhysicsStep((float)Time.Elapsed, Time.Delta);

    protected virtual void PhysicsStep(float gameTime, float dt)
    {
        if (_isAlive && _myAgent is not null) DoMove(gameTime, dt);
    }

    protected virtual void DoMove(float gameTime, float dt)
    {
        if (_focusTarget is null || !_focusTarget.SceneObject.IsAlive || _myAgent is not { Enabled: true } agent) return;
        if (hasMinDistanceFollow)
        {
            var d = Vector3.Distance(Transform.Position, _focusTarget.Position);
            if (d < minDistanceFollow) isFollowTarget = false;
            else if (d > minDistanceFollow + 1) isFollowTarget = true;
        }
        if (agent.Stopped) return;
        if (isUpdateDestination) SetDestination(agent, _focusTarget.Position);
        if (onDestinationEndHandler is { } h)
        {
            var dest = agent.Destination;
            if (Vector3.Distance(Transform.Position, dest) <= minDistanceMoveEnd) h(luaParam, dest);
        }
    }

    /// <summary>One physics step of a distance check; the remainder of the interval carries to the next.</summary>
    public void DoCheckDistance(CheckDistanceData data, float dt)
    {
        if (!data.isCheckDistance || data.checkTarget is null || data.onCheckCallBack is null) return;
        data.checkTimeCount += dt;
        if (data.checkTimeCount < data.checkInterval) return;
        data.checkTimeCount -= data.checkInterval;
        if (!data.checkContainCore && _myAgent is { HasPath: true } a && a.Path.Corners.Length > 2) return;
        if (!data.checkTarget.SceneObject.IsAlive) return;
        var d = Vector3.Distance(Transform.Position, data.checkTarget.Position);
        if (data.isAwayCheck ? d >= data.checkDistance : d <= data.checkDistance) data.onCheckCallBack(luaParam, data.checkTarget);
    }

    void OnCollisionStay(Collision c)
    {
        if (c.SceneObject.Layer != ShootingLayerAndTags.layerWall) return;
        onCollisionWallHandler?.Invoke(luaParam, c.SceneObject, c.Impulse);
        if (GetAnimState(ParmType.ParmBool, 0) is true) Transform.Position += ShootingMath.WallSlide(c.Impulse, Transform.Forward);
    }

    void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Layer == ShootingLayerAndTags.layerWall) onCollisionWallHandler?.Invoke(luaParam, other.SceneObject, Vector3.Zero);
    }

    protected override void OnDestroy()
    {
        onCollisionWallHandler = null;
        onDestinationEndHandler = null;
    }
}
