using System.Collections;
using System.Globalization;

namespace Client.Shell;

/// <summary>Orders hash tables by their "sort" entry (a missing entry counts as 0).</summary>
public sealed class HastableCompare : IComparer
{
    public HastableCompare() { }

    /// <summary>Compares the entries rather than subtracting them, so that extreme values keep their order.</summary>
    public int Compare(object? x, object? y) => SortOf(x).CompareTo(SortOf(y));

    static int SortOf(object? o)
    {
        if (o is not Hashtable t) throw new ArgumentException("HastableCompare compares hash tables only");
        return t["sort"] is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
    }
}
