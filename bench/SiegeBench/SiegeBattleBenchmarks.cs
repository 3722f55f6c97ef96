using BenchmarkDotNet.Attributes;

namespace SiegeBench;

/// <summary>One operation: a fresh battle of 1,000 soldiers stepped for 1,800 frames (a minute at 30 fps).</summary>
public class SiegeBattleBenchmarks
{
    public const int Frames = 1800;

    SiegeBattleRig? _rig;

    [IterationSetup]
    public void Setup() => _rig = new SiegeBattleRig(5);

    [IterationCleanup]
    public void Cleanup()
    {
        _rig?.Dispose();
        _rig = null;
    }

    [Benchmark]
    public void Battle()
    {
        for (var i = 0; i < Frames; i++) _rig!.Frame();
    }
}
