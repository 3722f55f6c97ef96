namespace Client.Shell.Diagnostics;

/// <summary>
/// Begin and end markers of profiled sections for scripts. Without a profiler listening, a marker only keeps the
/// nesting depth (and the name of a numbered section): no text is built and nothing is allocated per call.
/// </summary>
public static class ClientProfiler
{
    public static int _sampleDepth;
    public static readonly Dictionary<int, string> _showNames = [];

    /// <summary>A listener of section begins (name, depth) and ends (depth); null when no profiler listens.</summary>
    public static Action<string, int>? SectionBegan;
    public static Action<int>? SectionEnded;

    public static void BeginSample(int id, string? name)
    {
        _showNames[id] = name ?? "";
        _sampleDepth++;
        SectionBegan?.Invoke(_showNames[id], _sampleDepth);
    }

    public static void BeginSample(int id)
    {
        _sampleDepth++;
        if (SectionBegan is { } listener) listener(_showNames.TryGetValue(id, out var n) ? n : "", _sampleDepth);
    }

    public static void BeginSample(string? name)
    {
        _sampleDepth++;
        SectionBegan?.Invoke(name ?? "", _sampleDepth);
    }

    public static void EndSample()
    {
        if (_sampleDepth <= 0) return;
        SectionEnded?.Invoke(_sampleDepth);
        _sampleDepth--;
    }

    internal static void ResetStatics()
    {
        _sampleDepth = 0;
        _showNames.Clear();
        SectionBegan = null;
        SectionEnded = null;
    }
}
