namespace Orrin.Navigation;

/// <summary>
/// Walks its object along paths on the current walkable grid. Each frame, after the frame steps and in scaled
/// time, it steers toward the next corner, speeds up to <see cref="Speed"/> at <see cref="Acceleration"/>,
/// stops within <see cref="StopDistance"/> of the end, turns toward where it goes and writes the transform.
/// When something else moved the transform, it goes back onto the walkable area and plans again.
/// </summary>
[OrrinComponent("NavAgent")]
public sealed class NavAgent : Behaviour
{
    static readonly List<NavAgent> s_agents = new();

    readonly NavPath _path = new();
    Vector3 _destination;
    Vector3 _velocity;
    Vector3? _velocityOverride;
    Vector3 _written;
    int _corner;
    // The grid and end cell of the last search that reached its target; null when the path is not such a search's.
    NavGrid? _searchedOn;
    (int X, int Z) _searchedEnd;

    public bool IsOnMesh { get; private set; }
    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second.</summary>
    public float TurnSpeed { get; set; } = 120;

    public float Acceleration { get; set; } = 8;
    public float StopDistance { get; set; }
    public float Radius { get; set; } = 0.5f;
    public bool Stopped { get; set; }

    /// <summary>The velocity of the last step; a value set replaces the steering for the next step.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { if (float.IsFinite(value.x) && float.IsFinite(value.y) && float.IsFinite(value.z)) _velocityOverride = value; }
    }

    /// <summary>
    /// Setting plans at once; reading gives the end the plan snapped to. A new point in the cell the last search
    /// ended in, in sight of the path's last turn, only moves the path's end there: a follower setting where its
    /// target is now every step then searches again only once the target left that cell.
    /// </summary>
    public Vector3 Destination
    {
        get => HasPath ? _path.Corners[^1] : _destination;
        set
        {
            _destination = value;
            if (!MoveEnd()) Replan();
        }
    }

    public bool HasPath => _path.Corners.Length > 0;
    public NavPath Path => _path;

    /// <summary>Along the path from here to its end; infinity without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return float.PositiveInfinity;
            var c = _path.Corners;
            var p = Transform.Position;
            var d = 0f;
            for (var i = Math.Min(_corner, c.Length - 1); i < c.Length; i++)
            {
                d += Vector3.Distance(p, c[i]);
                p = c[i];
            }
            return d;
        }
    }

    public void ClearPath()
    {
        _path.Clear();
        _searchedOn = null;
        _corner = 0;
        _velocity = Vector3.Zero;
    }

    /// <summary>Plans from here to target into path without following it; true only for a complete path.</summary>
    public bool PlanPath(Vector3 target, NavPath path)
    {
        path.Clear();
        if (!IsOnMesh) return false;
        return NavQuery.PlanPath(Transform.Position, target, path);
    }

    /// <summary>Moves to the nearest walkable point of p and drops the path.</summary>
    public bool Teleport(Vector3 p)
    {
        ClearPath();
        if (!NavQuery.NearestWalkable(p, 1, out var hit))
        {
            IsOnMesh = false;
            return false;
        }
        Write(hit.Position);
        IsOnMesh = true;
        return true;
    }

    protected override void OnEnable()
    {
        if (!s_agents.Contains(this)) s_agents.Add(this);
        var p = Transform.Position;
        IsOnMesh = NavQuery.NearestWalkable(p, 1, out var hit);
        if (IsOnMesh) Write(hit.Position);
        else _written = p;
    }

    protected override void OnDisable()
    {
        s_agents.Remove(this);
        ClearPath();
    }

    protected override void OnDestroy() => s_agents.Remove(this);

    internal static void Reset()
    {
        s_agents.Clear();
        NavQuery.Reset();
    }

    /// <summary>The frame loop's agent pass, over a snapshot in enabling order.</summary>
    internal static void StepAll(float dt)
    {
        if (s_agents.Count == 0) return;
        using var agents = ListSnapshot<NavAgent>.Of(s_agents);
        foreach (var a in agents.Items)
        {
            if (!a.IsAlive || !a.IsRunning) continue;
            try { a.Step(dt); }
            catch (Exception e) { EngineLog.Exception(e, $"NavAgent \"{a.Name}\""); }
        }
    }

    void Replan()
    {
        _corner = 1;
        _searchedOn = null;
        if (!IsOnMesh || NavQuery.Current is not { } grid || !grid.Plan(Transform.Position, _destination, _path))
        {
            _path.Clear();
            _corner = 0;
            return;
        }
        if (_path.Status != NavPathStatus.Complete) return;
        _searchedOn = grid;
        _searchedEnd = grid.CellOf(_path.Corners[^1]);
    }

    /// <summary>Moves the end of a complete path to the destination when no search could end elsewhere; false otherwise.</summary>
    bool MoveEnd()
    {
        if (!IsOnMesh || !HasPath || _searchedOn is not { } grid || NavQuery.Current != grid || Transform.Position != _written) return false;
        if (!grid.Nearest(_destination, float.PositiveInfinity, out var to) || grid.CellOf(to) != _searchedEnd) return false;
        var c = _path.Corners;
        var from = _corner >= c.Length - 1 ? Transform.Position : c[^2];
        if (!grid.InSight(from, to)) return false;
        c[^1] = to;
        return true;
    }

    void Write(Vector3 p)
    {
        Transform.Position = p;
        _written = Transform.Position;
    }

    void Step(float dt)
    {
        var t = Transform;
        if (t.Position != _written)
        {
            // Moved from outside (a teleport, a body's push): back onto the walkable area, then a fresh plan.
            IsOnMesh = NavQuery.NearestWalkable(t.Position, float.PositiveInfinity, out var hit);
            if (!IsOnMesh) { _written = t.Position; return; }
            Write(hit.Position);
            if (HasPath) Replan();
        }
        if (!IsOnMesh || dt <= 0) return;
        var pos = t.Position;
        var desired = Vector3.Zero;
        var remaining = 0f;
        if (HasPath && !Stopped)
        {
            var c = _path.Corners;
            while (_corner < c.Length - 1 && Flat(c[_corner] - pos).Magnitude < 1e-3f) _corner++;
            remaining = RemainingDistance;
            if (remaining > MathF.Max(StopDistance, 1e-3f))
                desired = Flat(c[Math.Min(_corner, c.Length - 1)] - pos).Normalized * Speed;
        }
        Vector3 v;
        if (_velocityOverride is { } forced)
        {
            v = forced;
            _velocityOverride = null;
        }
        else if (desired == Vector3.Zero) v = HasPath && !Stopped ? Vector3.Zero : Vector3.MoveTowards(_velocity, Vector3.Zero, Acceleration * dt);
        else
        {
            // Heads straight for the corner and only the speed builds up, so that it never circles a corner it overshot.
            var speed = MathF.Min(Speed, Flat(_velocity).Magnitude + Acceleration * dt);
            v = desired.Normalized * speed;
        }
        var step = Flat(v) * dt;
        if (HasPath && !Stopped && _velocityOverride is null && desired != Vector3.Zero)
        {
            // Never past the corner it heads for, nor past the stopping point at the end.
            var c = _path.Corners;
            var toCorner = Flat(c[_corner] - pos).Magnitude;
            var limit = _corner == c.Length - 1 ? MathF.Max(0, remaining - StopDistance) : toCorner;
            if (step.Magnitude > limit) step = step.Normalized * limit;
        }
        var next = pos + step;
        if (NavQuery.NearestWalkable(next, float.PositiveInfinity, out var onGrid)) next = onGrid.Position;
        _velocity = v;
        if (step.Magnitude > 1e-6f) Turn(t, step, dt);
        Write(next);
    }

    void Turn(Transform t, Vector3 dir, float dt)
    {
        var forward = Flat(t.Forward);
        var target = Flat(dir).Normalized;
        if (forward == Vector3.Zero) { t.Rotation = Quaternion.FromLook(target, Vector3.Up); return; }
        var angle = Vector3.SignedAngle(forward, target, Vector3.Up);
        var turn = Math.Clamp(angle, -TurnSpeed * dt, TurnSpeed * dt);
        t.Rotation = Quaternion.FromAxisAngle(Vector3.Up, turn) * t.Rotation;
    }

    static Vector3 Flat(Vector3 v) => new(v.x, 0, v.z);
}
