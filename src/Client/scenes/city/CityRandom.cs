namespace Client.Scenes.City;

/// <summary>The random source of the city's walkers; tests seed it.</summary>
public static class CityRandom
{
    static Random s_random = new();

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>A whole number in [min, max).</summary>
    public static int Range(int min, int max) => s_random.Next(min, max);

    /// <summary>A real number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    internal static void Reset() => s_random = new Random();
}
