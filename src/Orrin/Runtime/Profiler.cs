namespace Orrin;

/// <summary>
/// Begin and end markers of profiled sections. Without a listener a marker only keeps the nesting depth; a
/// profiler that listens gets each begin (name, depth) and end (depth).
/// </summary>
public static class Profiler
{
    static int s_depth;

    public static Action<string, int>? SampleBegan;
    public static Action<int>? SampleEnded;

    public static int Depth => s_depth;

    public static void BeginSample(string? name)
    {
        s_depth++;
        SampleBegan?.Invoke(name ?? "", s_depth);
    }

    /// <summary>Ends the innermost open section; an end without a begin is ignored.</summary>
    public static void EndSample()
    {
        if (s_depth <= 0) return;
        SampleEnded?.Invoke(s_depth);
        s_depth--;
    }

    internal static void Reset()
    {
        s_depth = 0;
        SampleBegan = null;
        SampleEnded = null;
    }
}
