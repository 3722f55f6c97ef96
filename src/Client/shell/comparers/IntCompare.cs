/*
 * Converts both values with the invariant culture before comparing; null reads as 0, so it sorts
 * between negatives and positives.
 */
using System.Collections;
using System.Globalization;

namespace Client.Shell;

/// <summary>Orders values read as 32-bit integers.</summary>
public sealed class IntCompare : IComparer
{
    public int Compare(object? x, object? y) =>
        Convert.ToInt32(x, CultureInfo.InvariantCulture).CompareTo(Convert.ToInt32(y, CultureInfo.InvariantCulture));
}
