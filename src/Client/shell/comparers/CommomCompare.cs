using System.Collections;
using System.Globalization;

namespace Client.Shell;

/// <summary>Orders 32-bit integers ascending (numbers from scripts included).</summary>
public sealed class CommomCompare : IComparer
{
    public CommomCompare() { }

    /// <summary>Equal values compare as equal: a comparer that never answers 0 makes the platform's sort throw or mis-sort.</summary>
    public int Compare(object? x, object? y) =>
        Convert.ToInt32(x, CultureInfo.InvariantCulture).CompareTo(Convert.ToInt32(y, CultureInfo.InvariantCulture));
}
