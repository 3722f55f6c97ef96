namespace Client.Scenes.Shooting;

/// <summary>The shooting game's main-thread random numbers; seedable so that a replayed session repeats itself.</summary>
public static class ShootingRandom
{
    static Random s_random = new(1);

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>A value in 0..1.</summary>
    public static float value => (float)s_random.NextDouble();

    /// <summary>A whole number in [min, max) (max excluded); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    internal static void ResetStatics() => s_random = new Random(1);
}
