namespace Orrin.Tween;

/// <summary>
/// The geometry of a path tween: a polyline from the start through each waypoint (straight, or sampled from a
/// Catmull-Rom curve at resolution points per segment), measured so that positions go at an even speed.
/// </summary>
internal sealed class TweenPath
{
    readonly Vector3[] _samples;
    readonly float[] _lengths;

    /// <summary>Distance along the path at which waypoint i (points[i]) lies.</summary>
    internal readonly float[] WaypointDistances;

    internal float Length => _lengths[^1];

    internal TweenPath(Vector3 start, Vector3[] points, PathType type, int resolution)
    {
        var all = new Vector3[points.Length + 1];
        all[0] = start;
        Array.Copy(points, 0, all, 1, points.Length);
        var samples = new List<Vector3> { start };
        var segmentEnds = new List<int>();
        var steps = type == PathType.CatmullRom ? Math.Max(1, resolution) : 1;
        for (var j = 0; j + 1 < all.Length; j++)
        {
            var p0 = all[Math.Max(0, j - 1)];
            var p1 = all[j];
            var p2 = all[j + 1];
            var p3 = all[Math.Min(all.Length - 1, j + 2)];
            for (var s = 1; s <= steps; s++)
                samples.Add(s == steps ? p2 : CatmullRom(p0, p1, p2, p3, (float)s / steps));
            segmentEnds.Add(samples.Count - 1);
        }
        _samples = samples.ToArray();
        _lengths = new float[_samples.Length];
        for (var i = 1; i < _samples.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        WaypointDistances = segmentEnds.Select(i => _lengths[i]).ToArray();
    }

    internal Vector3 PositionAt(float distance)
    {
        if (_samples.Length == 1 || distance <= 0) return _samples[0];
        if (distance >= Length) return _samples[^1];
        var i = Array.BinarySearch(_lengths, distance);
        if (i >= 0) return _samples[i];
        i = ~i;   // the first sample beyond the distance
        var a = _lengths[i - 1];
        var span = _lengths[i] - a;
        return span <= 0 ? _samples[i] : Vector3.Lerp(_samples[i - 1], _samples[i], (distance - a) / span);
    }

    internal Vector3 End => _samples[^1];

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
