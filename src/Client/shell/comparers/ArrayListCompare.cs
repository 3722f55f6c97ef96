/*
 * Compares two items for a sort, either directly as 32-bit integers when sortId is empty, or
 * through reflection on the public property that sortId names.
 */
using System.Collections;
using System.Globalization;
using Orrin;

namespace Client.Shell;

/// <summary>Orders values read as integers, or objects by one of their public integer properties.</summary>
public sealed class ArrayListCompare : IComparer
{
    public string sortId = "";

    public static ArrayListCompare setSort(string sortId) => new() { sortId = sortId ?? "" };

    public int Compare(object? x, object? y)
    {
        if (sortId.Length == 0)
            return Convert.ToInt32(x, CultureInfo.InvariantCulture).CompareTo(Convert.ToInt32(y, CultureInfo.InvariantCulture));
        // A failed read is logged rather than thrown and leaves zeros behind: if x fails, both
        // stay 0 and compare equal; if y fails, x's value is compared with 0.
        int a = 0, b = 0;
        try
        {
            a = Read(x);
            b = Read(y);
        }
        catch (Exception e)
        {
            EngineLog.Error("ArrayListCompare>>" + e.Message);
        }
        return a.CompareTo(b);
    }

    int Read(object? o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var p = o.GetType().GetProperty(sortId) ?? throw new MissingMemberException(o.GetType().Name, sortId);
        return Convert.ToInt32(p.GetValue(o), CultureInfo.InvariantCulture);
    }
}
