namespace Orrin.Rendering;

/// <summary>
/// Spheres tested against a camera's frustum in that camera's culling pass. The sphere array is held by reference
/// and re-read each time; a new sphere starts "invisible, band −1", so its first evaluation always reports.
/// A sphere's band is the index of the first distance band above its distance (to the surface, from DistanceFrom
/// or the camera), else the number of bands.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    static readonly List<CullingGroup> s_all = new();

    bool[] _visible = [];
    int[] _band = [];
    int _evaluated;
    float[] _bands = [];

    public CullingGroup() => s_all.Add(this);

    public Camera? Camera { get; set; }
    public BoundingSphere[]? Spheres { get; set; }
    public int SphereCount { get; set; }
    public Transform? DistanceFrom { get; set; }
    /// <summary>Ascending distances; a copy is stored.</summary>
    public float[] DistanceBands { get => (float[])_bands.Clone(); set => _bands = (float[])(value ?? []).Clone(); }

    public event Action<CullingGroupEvent>? StateChanged;

    public bool IsDisposed { get; private set; }

    public bool IsVisible(int index) => index >= 0 && index < _evaluated && _visible[index];
    public int Band(int index) => index >= 0 && index < _evaluated ? _band[index] : -1;

    public void Dispose()
    {
        IsDisposed = true;
        s_all.Remove(this);
        StateChanged = null;
    }

    /// <summary>Evaluates the groups of the camera; true when some handler was called.</summary>
    internal static bool EvaluateFor(Camera cam, in Frustum frustum)
    {
        if (s_all.Count == 0) return false;
        using var groups = ListSnapshot<CullingGroup>.Of(s_all);
        var called = false;
        foreach (var g in groups.Items)
            if (!g.IsDisposed && ReferenceEquals(g.Camera, cam)) called |= g.Evaluate(cam, frustum);
        return called;
    }

    bool Evaluate(Camera cam, in Frustum frustum)
    {
        var spheres = Spheres ?? [];
        var n = Math.Clamp(SphereCount, 0, spheres.Length);
        if (_visible.Length < n)
        {
            var old = _visible.Length;
            Array.Resize(ref _visible, n);
            Array.Resize(ref _band, n);
            for (var i = old; i < n; i++) _band[i] = -1;
        }
        // Spheres beyond the count start again from "invisible, band −1" when they come back.
        for (var i = n; i < _evaluated; i++) { _visible[i] = false; _band[i] = -1; }
        _evaluated = n;
        var from = DistanceFrom is { } t && t.SceneObject.IsAlive ? t.Position : cam.Transform.Position;
        using var changes = ListSnapshot<CullingGroupEvent>.Empty();
        var events = changes.Items;
        for (var i = 0; i < n; i++)
        {
            var s = spheres[i];
            var vis = frustum.Intersects(s);
            var d = MathF.Max(0, (s.Position - from).Magnitude - s.Radius);
            var band = _bands.Length;
            for (var k = 0; k < _bands.Length; k++)
                if (_bands[k] > d) { band = k; break; }
            if (vis != _visible[i] || band != _band[i]) events.Add(new CullingGroupEvent(i, vis, _visible[i], band, _band[i]));
            _visible[i] = vis;
            _band[i] = band;
        }
        var called = false;
        foreach (var e in events)
        {
            if (StateChanged is not { } handler) break;
            called = true;
            try { handler(e); }
            catch (Exception ex) { EngineLog.Exception(ex, "CullingGroup.StateChanged"); }
        }
        return called;
    }

    internal static void Reset() => s_all.Clear();
}
