namespace Orrin.Navigation;

/// <summary>A planned route: the start, the corners where it turns, and its end.</summary>
public sealed class NavPath
{
    // The last corner array, kept through a clear so that a plan of as many corners fills it again instead of a new one.
    Vector3[] _store = [];

    public Vector3[] Corners { get; internal set; } = [];
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public void Clear()
    {
        if (Corners.Length > 0) _store = Corners;
        Corners = [];
        Status = NavPathStatus.Invalid;
    }

    internal void SetCorners(List<Vector3> corners)
    {
        var a = _store.Length == corners.Count ? _store : new Vector3[corners.Count];
        corners.CopyTo(a);
        _store = a;
        Corners = a;
    }

    internal void CopyFrom(NavPath other)
    {
        Corners = other.Corners.ToArray();
        Status = other.Status;
    }
}
