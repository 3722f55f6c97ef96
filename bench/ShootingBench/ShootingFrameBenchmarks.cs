using BenchmarkDotNet.Attributes;

namespace ShootingBench;

/// <summary>1,800 frames (a minute at 30 frames a second) of 200 monsters and 100 bullets, from a fresh battle each time.</summary>
public class ShootingFrameBenchmarks
{
    public const int Monsters = 200;
    public const int Bullets = 100;
    public const int Frames = 1800;

    ShootingBattle? _battle;

    [IterationSetup]
    public void Setup() => _battle = new ShootingBattle(Monsters, Bullets);

    [IterationCleanup]
    public void Cleanup() => _battle?.Dispose();

    [Benchmark]
    public int Minute()
    {
        for (var i = 0; i < Frames; i++) _battle!.Frame();
        return _battle!.Hits;
    }
}
