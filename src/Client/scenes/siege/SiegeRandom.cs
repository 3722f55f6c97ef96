namespace Client.Scenes.Siege;

/// <summary>
/// The siege code's random source, main thread only. Seedable so that a battle can be replayed: the same seed and
/// the same orders give the same battle.
/// </summary>
public static class SiegeRandom
{
    static Random s_random = new();

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>Whole numbers from min up to max, max excluded (min when max &lt;= min).</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => (float)s_random.NextDouble();

    internal static void ResetSiegeStatics() => s_random = new Random();
}
