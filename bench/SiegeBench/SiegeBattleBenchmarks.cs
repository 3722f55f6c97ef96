using BenchmarkDotNet.Attributes;

namespace SiegeBench;

/// <summary>
/// Fresh battles of 1,000 soldiers: the whole battle stepped for 1,800 frames (a minute at 30 fps), and its first
/// 300 frames, while every soldier still stands and moves.
/// </summary>
public class SiegeBattleBenchmarks
{
    public const int Frames = 1800;
    public const int FullStrengthFrames = 300;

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

    [Benchmark]
    public void FullStrength()
    {
        for (var i = 0; i < FullStrengthFrames; i++) _rig!.Frame();
    }
}
