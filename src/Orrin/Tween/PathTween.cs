/*
 * Converts eased progress into a distance along a TweenPath. Capture must run first, as it reads
 * the start and builds the path; Apply then writes the position and passes the distance to
 * ReportWaypoints, which has Cross call WaypointPassed for the waypoints between the last distance
 * and this one.
 */
namespace Orrin.Tween;

/// <summary>A transform's local position moved along a path; reports each waypoint it passes.</summary>
internal sealed class PathTween : TweenValue
{
    readonly Transform _transform;
    readonly Vector3[] _points;
    readonly PathType _type;
    readonly int _resolution;
    TweenPath? _path;
    Vector3 _start;
    /// <summary>
    /// -1 means no loop has been applied yet, so there is no earlier loop to finish.
    /// </summary>
    int _lastLoop = -1;
    float _lastDistance;
    bool _lastBackward;

    internal Action<int>? WaypointPassed;

    internal PathTween(Transform transform, Vector3[] points, PathType type, PathMode mode, int resolution)
    {
        _transform = transform;
        _points = (Vector3[])points.Clone();
        _type = type;
        Mode = mode;
        _resolution = resolution;
    }

    internal PathMode Mode { get; }

    internal override void Capture(bool relative)
    {
        _start = _transform.LocalPosition;
        var points = relative ? _points.Select(p => _start + p).ToArray() : _points;
        _path = new TweenPath(_start, points, _type, _resolution);
        _lastLoop = -1;
    }

    internal override void Apply(float e, int loopIndex, int increments, bool backward)
    {
        if (_path is null) return;
        var distance = _path.Length * e;
        // Each increment adds the whole start-to-end displacement: a path from x = 0 to x = 3 is
        // shifted by 6 at increments = 2.
        var offset = (_path.End - _start) * increments;
        _transform.LocalPosition = _path.PositionAt(distance) + offset;
        ReportWaypoints(loopIndex, distance, backward);
    }

    /// <summary>A new loop first finishes the last one's remaining waypoints, then starts from its own start.</summary>
    void ReportWaypoints(int loopIndex, float distance, bool backward)
    {
        // Progress is recorded even without a listener, so one attached later is not sent
        // waypoints already passed.
        if (WaypointPassed is null || _path is null) { _lastLoop = loopIndex; _lastDistance = distance; _lastBackward = backward; return; }
        if (loopIndex != _lastLoop)
        {
            if (_lastLoop >= 0) Cross(_lastDistance, _lastBackward ? 0f : _path.Length);
            _lastDistance = backward ? _path.Length : 0f;
            _lastLoop = loopIndex;
        }
        Cross(_lastDistance, distance);
        _lastDistance = distance;
        _lastBackward = backward;
    }

    /// <summary>Waypoints beyond from, up to and including to, in the order of travel.</summary>
    void Cross(float from, float to)
    {
        var d = _path!.WaypointDistances;
        // Leaving out from and including to keeps a waypoint on the boundary of two forward steps
        // from being reported twice.
        if (to > from)
        {
            for (var i = 0; i < d.Length; i++)
                if (d[i] > from && d[i] <= to) WaypointPassed!(i);
        }
        else if (to < from)
        {
            for (var i = d.Length - 1; i >= 0; i--)
                if (d[i] < from && d[i] >= to) WaypointPassed!(i);
        }
    }

    internal override float Distance => _path?.Length ?? 0f;

    /// <summary>
    /// Without this, the write at the start that follows a rewind in loop 0 would report the
    /// waypoints backwards.
    /// </summary>
    internal override void Rewound() => _lastLoop = -1;
}
