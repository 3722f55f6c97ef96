using BenchmarkDotNet.Attributes;
using Orrin;

namespace LifecycleBench;

/// <summary>
/// One frame's component passes (start, fixed, frame, late, overlay) over 2,000 started components that each
/// have an idle frame step, against, as the baseline, a plain loop making the same 2,000 frame-step calls.
/// The components sit two deep (100 parents of 20 children), as in a scene. More iterations than the shared
/// job's, as both cases take microseconds.
/// </summary>
[MemoryDiagnoser]
[IterationCount(25)]
public class ComponentPassBenchmarks
{
    public const int Parents = 100, ChildrenEach = 20;

    HeadlessHost _host = null!;
    IdleComponent[] _components = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Output = TextWriter.Null;
        _host = new HeadlessHost();
        var list = new List<IdleComponent>();
        for (var p = 0; p < Parents; p++)
        {
            var parent = new SceneObject("group" + p);
            for (var c = 0; c < ChildrenEach; c++)
            {
                var child = new SceneObject("item" + c);
                child.Transform.SetParent(parent.Transform, false);
                list.Add(list.Count % 2 == 0 ? child.Add<Spinner>() : child.Add<Blinker>());
            }
        }
        _components = list.ToArray();
        // Two frames: every component is created, enabled and started.
        _host.Step(2, 0.02);
        if (_components.Any(c => c.Frames == 0)) throw new InvalidOperationException("a component did not step");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var components = _components;
        for (var i = 0; i < components.Length; i++) components[i].Frame();
    }

    [Benchmark]
    public void ComponentPasses()
    {
        Lifecycle.StartPass();
        Lifecycle.RunStep(Lifecycle.Step.Fixed);
        Lifecycle.RunStep(Lifecycle.Step.Frame);
        Lifecycle.RunStep(Lifecycle.Step.Late);
        Lifecycle.RunStep(Lifecycle.Step.Overlay);
    }
}
