namespace ShootingBench;

/// <summary>The benchmark's sizes: 200 monsters and 100 bullets, 1,800 frames (a minute at 30 frames a second).</summary>
public static class ShootingFrameBenchmarks
{
    public const int Monsters = 200;
    public const int Bullets = 100;
    public const int Frames = 1800;
}
