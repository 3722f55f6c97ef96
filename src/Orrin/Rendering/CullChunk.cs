namespace Orrin.Rendering;

/// <summary>
/// A stretch of culling records that one worker walked: the renderers it saw with their draws, and the records it
/// left to the main thread (those read afresh, those with a before-draw notice, those whose reading threw).
/// </summary>
internal sealed class CullChunk
{
    /// <summary>Set for a renderer the camera pass had already seen in this build: nothing of its seen state changed.</summary>
    public const int SeenBefore = int.MinValue;

    public int Start, End;

    /// <summary>
    /// The renderers seen, in record order: their view depth, how many draws they listed, and the build their renderer
    /// was last seen in before this walk marked it (or <see cref="SeenBefore"/>), whether it was invisible until now.
    /// </summary>
    public readonly List<(int Record, float Depth, int Draws, int LastSeen, bool Newly)> Seen = new();

    /// <summary>The draws of the renderers seen, in the same order.</summary>
    public readonly List<RenderEntry> Draws = new();

    /// <summary>The records the main thread walks itself, in record order.</summary>
    public readonly List<int> Left = new();

    public void Begin(int start, int end)
    {
        Start = start;
        End = end;
        Seen.Clear();
        Draws.Clear();
        Left.Clear();
    }
}
