namespace Orrin.Navigation;

/// <summary>A planned route: the start, the corners where it turns, and its end.</summary>
public sealed class NavPath
{
    public Vector3[] Corners { get; internal set; } = [];
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public void Clear()
    {
        Corners = [];
        Status = NavPathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        Corners = other.Corners;
        Status = other.Status;
    }
}
