/*
 * Parses text into a requested type, choosing the parser by reflection. The indent overload of
 * TryParse does the work: it tests simple types first, then arrays and lists, which call it again
 * for each piece with indent raised by one, and last the types that build themselves from text.
 * The indent picks the separator from s_indentSplit. Bad text mostly gives false, but an unknown
 * enum name throws, as can code reached through reflection.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Orrin;

namespace Client.Shell.Containers;

/// <summary>
/// Turns configuration text into typed values, with one separator per nesting level. Nesting deeper than the
/// separators reach fails instead of reading past them.
/// </summary>
public static class StringUtil
{
    /// <summary>
    /// Indexed by nesting level: "1|2,3" read as int[][] splits at ',' and then at '|', giving [[1,
    /// 2], [3]]. Items use up a level too, so int arrays can nest four deep, not five.
    /// </summary>
    public static readonly char[] s_indentSplit = [',', '|', ':', ';', '^'];
    public static readonly Type[] stringParam = [typeof(string)];
    public static readonly Type[] stringArrParam = [typeof(string[])];

    public static byte[]? GetStringForBytes(string? s) => string.IsNullOrEmpty(s) ? null : Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Only "1" and "0" are accepted; other text, "true" included, returns false.
    /// </summary>
    public static bool TryParse(string? s, out bool v)
    {
        v = s == "1";
        return s is "1" or "0";
    }

    /// <summary>
    /// A null array counts as an empty list. On failure the list keeps the numbers read before the
    /// bad piece.
    /// </summary>
    public static bool TryParse(string[]? a, List<int> l)
    {
        l.Clear();
        if (a is null) return true;
        foreach (var s in a)
        {
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return false;
            l.Add(n);
        }
        return true;
    }

    /// <summary>
    /// Null or empty text succeeds as the zero vector, and pieces after the third are ignored.
    /// </summary>
    public static bool TryParse(string? s, out Vector3 v, char split)
    {
        v = Vector3.Zero;
        if (string.IsNullOrEmpty(s)) return true;
        var pieces = s.Split(split);
        if (pieces.Length < 3)
        {
            LogManager.LogError("ParseVector error :" + s);
            return false;
        }
        Span<float> xyz = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            var p = pieces[i];
            if (Number(p, out xyz[i]) || Number(p.Trim(), out xyz[i])) continue;
            // A piece may carry a label, of which only the text after the first '=' is read:
            // "x=1,y=2,z=3" split at ',' gives (1, 2, 3).
            var eq = p.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                LogManager.LogError("ParseVector error2 :" + s);
                return false;
            }
            if (!Number(p[(eq + 1)..], out xyz[i]))
            {
                LogManager.LogError("ParseVector error3 :" + s);
                return false;
            }
        }
        v = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }

    static bool Number(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);

    public static bool TryParse(string val, Type type, out object? value) => TryParse(0, val, type, out value);

    public static bool TryParse(int indent, string val, Type type, out object? value)
    {
        value = null;
        if (val is null || indent < 0 || indent >= s_indentSplit.Length) return false;
        var split = s_indentSplit[indent];
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = val; return true; }
        if (type == typeof(bool)) { var ok = TryParse(val, out bool b); value = b; return ok; }
        if (type == typeof(int)) return Done(int.TryParse(val, NumberStyles.Integer, inv, out var i), i, out value);
        if (type == typeof(long)) return Done(long.TryParse(val, NumberStyles.Integer, inv, out var l), l, out value);
        if (type == typeof(float)) return Done(float.TryParse(val, NumberStyles.Float, inv, out var f), f, out value);
        if (type == typeof(double)) return Done(double.TryParse(val, NumberStyles.Float, inv, out var d), d, out value);
        // The vector's parts use this level's separator, so a Vector3[] at level 0 is written like
        // "1|2|3,4|5|6".
        if (type == typeof(Vector3)) { var ok = TryParse(val, out Vector3 v, split); value = v; return ok; }
        if (type.IsEnum)
        {
            // A number is converted without checking that the enum defines it, whereas a name must
            // match exactly, case included.
            if (int.TryParse(val, NumberStyles.Integer, inv, out var n)) { value = Enum.ToObject(type, n); return true; }
            if (!Enum.IsDefined(type, val)) throw new ArgumentException("\"" + val + "\" is not a member of " + type.Name);
            value = Enum.Parse(type, val);
            return true;
        }
        // Must come before the IList test, since arrays implement IList too. Empty text still
        // splits into one empty piece, so it fails for int[] but gives string[] one empty string.
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var pieces = val.Split(split);
            var array = Array.CreateInstance(element, pieces.Length);
            for (var i = 0; i < pieces.Length; i++)
            {
                if (!TryParse(indent + 1, pieces[i], element, out var item)) return false;
                array.SetValue(item, i);
            }
            value = array;
            return true;
        }
        if (typeof(IList).IsAssignableFrom(type))
        {
            // The item type is taken from the indexer with a single int parameter, so List<int>
            // yields int.
            var indexer = type.GetProperties().FirstOrDefault(p => p.GetIndexParameters() is [{ ParameterType: var t }] && t == typeof(int));
            if (indexer is null)
            {
                LogManager.LogError("找不到索引器 不能确定类型:" + type.Name);
                return false;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var piece in val.Split(split))
            {
                if (!TryParse(indent + 1, piece, indexer.PropertyType, out var item)) return false;
                list.Add(item);
            }
            value = list;
            return true;
        }
        // A public constructor taking one string gets the whole text unsplit. Only without one is
        // a public instance Init(string[]) tried, which gets the pieces split at this level.
        if (type.GetConstructor(stringParam) is { } fromText)
        {
            value = fromText.Invoke([val]);
            return true;
        }
        var init = type.GetMethod("Init", BindingFlags.Public | BindingFlags.Instance, stringArrParam);
        if (init is null) return false;
        var obj = Activator.CreateInstance(type)!;
        init.Invoke(obj, [val.Split(split)]);
        value = obj;
        return true;
    }

    /// <summary>
    /// Makes a failed number parse yield null rather than the parser's default 0.
    /// </summary>
    static bool Done<T>(bool ok, T v, out object? value)
    {
        value = ok ? v : null;
        return ok;
    }
}
