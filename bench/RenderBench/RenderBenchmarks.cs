using BenchmarkDotNet.Attributes;
using Orrin;
using Orrin.Rendering;

namespace RenderBench;

/// <summary>
/// Count quads, a fifth of them in front of the camera (half opaque, half transparent), nothing moving: the engine's
/// culling, sorting and list building for one camera against a loop that tests the same world bounds against the
/// same frustum planes and sorts the visible ones by the same key.
/// </summary>
public class RenderBenchmarks
{
    [Params(1250, 5000, 20000)]
    public int Count;

    int Visible => Count / 5;

    HeadlessHost _host = null!;
    Camera _cam = null!;
    Bounds[] _bounds = null!;
    int[] _queue = null!, _order = null!;
    (int Index, int Queue, int Order, float Depth)[] _visible = null!;
    // The app reuses its frames (the frame pool hands back a cleared one), so the pass fills one frame again and again.
    readonly RenderFrame _frame = new(1, 800, 800);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.SetScreenSize(800, 800);
        _cam = new SceneObject("Camera").Add<Camera>();
        _cam.FieldOfView = 90;
        var mesh = Mesh.CreateQuad();
        var opaque = new Material("Bench/Opaque");
        var transparent = new Material("Bench/Transparent") { RenderQueue = 3000 };
        var rng = new Random(7);
        _bounds = new Bounds[Count];
        _queue = new int[Count];
        _order = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new SceneObject("R");
            // The visible ones spread over the view between 5 and 50 units away; the rest lie behind the camera.
            var z = i < Visible ? 5f + (float)rng.NextDouble() * 45f : -5f - (float)rng.NextDouble() * 45f;
            var half = MathF.Abs(z) * 0.8f;
            go.Transform.Position = new Vector3(((float)rng.NextDouble() * 2 - 1) * half, ((float)rng.NextDouble() * 2 - 1) * half, z);
            go.Add<MeshFilter>().SharedMesh = mesh;
            var r = go.Add<MeshRenderer>();
            r.SharedMaterial = i % 2 == 0 ? opaque : transparent;
            r.SortingOrder = i % 3;
            _queue[i] = r.SharedMaterial!.RenderQueue;
            _order[i] = r.SortingOrder;
        }
        _host.Step();
        var all = Renderer.AllRaw;
        for (var i = 0; i < Count; i++) _bounds[i] = all[i].Bounds;
        _visible = new (int, int, int, float)[Count];
        var seen = all.Count(r => r.IsVisible);
        if (seen != Visible) throw new InvalidOperationException($"{seen} renderers visible, {Visible} meant");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int EnginePass()
    {
        _frame.Commands.Clear();
        RenderList.Build(_frame);
        return _frame.Commands.Count;
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        var f = Frustum.Of(_cam);
        Plane[] planes = [f.P0, f.P1, f.P2, f.P3, f.P4, f.P5];
        var camPos = _cam.Transform.Position;
        var forward = _cam.Transform.Forward;
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            var b = _bounds[i];
            var inside = true;
            foreach (var p in planes)
            {
                var e = b.extents;
                var r = MathF.Abs(p.Normal.x) * e.x + MathF.Abs(p.Normal.y) * e.y + MathF.Abs(p.Normal.z) * e.z;
                if (Vector3.Dot(p.Normal, b.center) + p.Distance + r < 0) { inside = false; break; }
            }
            if (inside) _visible[n++] = (i, _queue[i], _order[i], Vector3.Dot(b.center - camPos, forward));
        }
        Array.Sort(_visible, 0, n, Comparer<(int Index, int Queue, int Order, float Depth)>.Create(static (a, b) =>
        {
            var aSorted = a.Queue >= 2500;
            var bSorted = b.Queue >= 2500;
            if (aSorted != bSorted) return aSorted ? 1 : -1;
            if (aSorted)
            {
                var c = a.Queue.CompareTo(b.Queue);
                if (c != 0) return c;
                c = a.Order.CompareTo(b.Order);
                if (c != 0) return c;
                c = b.Depth.CompareTo(a.Depth);
                if (c != 0) return c;
            }
            return a.Index.CompareTo(b.Index);
        }));
        return n;
    }
}
