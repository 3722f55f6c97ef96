namespace Orrin.Navigation;

/// <summary>Queries on the current walkable grid (the last one a <see cref="NavSurface"/> built).</summary>
public static class NavQuery
{
    public static NavGrid? Current { get; internal set; }

    /// <summary>The nearest walkable point within maxDistance of p (p itself when it is walkable).</summary>
    public static bool NearestWalkable(Vector3 p, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (Current is not { } grid || !grid.Nearest(p, maxDistance, out var q)) return false;
        hit = new NavHit { Position = q, Distance = Vector3.Distance(new Vector3(p.x, q.y, p.z), q), Hit = true };
        return true;
    }

    /// <summary>Plans a path; true only when it reaches the target.</summary>
    public static bool PlanPath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (Current is not { } grid) return false;
        return grid.Plan(from, to, path) && path.Status == NavPathStatus.Complete;
    }

    internal static void Reset() => Current = null;
}
