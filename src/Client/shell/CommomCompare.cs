using System.Collections;

namespace Client.Shell;

/// <summary>Orders boxed 32-bit integers ascending.</summary>
public sealed class CommomCompare : IComparer
{
    public CommomCompare() { }

    /// <summary>Equal values compare as equal: a comparer that never answers 0 makes the platform's sort throw or mis-sort.</summary>
    public int Compare(object? x, object? y) => ((int)x!).CompareTo((int)y!);
}
