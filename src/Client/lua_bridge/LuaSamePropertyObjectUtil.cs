/*
 * Copies framework data and parsed JSON into Lua tables, and Lua values back into framework
 * containers. Towards Lua, the public entry points log an error and return null for a null source,
 * then hand over to private methods that call each other down the tree. New tables come from
 * LuaManager.CreatLuaTable, so without a usable runtime the result is null. Lists and JSON arrays
 * end in MakeArray, which needs script functions from the main table. The way back runs through
 * Parse and TableToHash, which build new containers and turn whole doubles into longs.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Client.Shell;
using Client.Shell.Json;
using Orrin;

namespace Client.LuaBridge;

/// <summary>Converters from framework objects and JSON nodes into Lua tables, and from Lua tables back.</summary>
public static class LuaSamePropertyObjectUtil
{
    /// <summary>
    /// Keeps key and number text the same whatever the machine's culture is.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static LuaTable? CopyObjToLuaTable(object? origin)
    {
        if (origin is null) { LogManager.LogError("LuaSamePropertyObjectUtil.CopyObjToLuaTable()中origin没有实例化"); return null; }
        return ObjToLua(origin, new ConversionGuard("CopyObjToLuaTable"));
    }

    public static LuaTable? CopyHashtableToLuaTable(Hashtable? origin)
    {
        if (origin is null) { LogManager.LogError("LuaSamePropertyObjectUtil.CopyHashtableToLuaTable()中origin没有实例化"); return null; }
        return HashToLua(origin, new ConversionGuard("CopyHashtableToLuaTable"));
    }

    public static LuaTable? CopyArrayListToLuaTable(ArrayList? origin)
    {
        if (origin is null) { LogManager.LogError("LuaSamePropertyObjectUtil.CopyArrayListToLuaTable()中origin没有实例化"); return null; }
        return ListToLua(origin, new ConversionGuard("CopyArrayListToLuaTable"));
    }

    /// <summary>
    /// Skips the container dispatch of ObjToLua: even a Hashtable passed here is read by its public
    /// fields, not its entries.
    /// </summary>
    public static LuaTable? CopyClassToLuaTable(object? origin)
    {
        if (origin is null) { LogManager.LogError("LuaSamePropertyObjectUtil.CopyClassToLuaTable()中origin没有实例化"); return null; }
        return ClassToLua(origin, new ConversionGuard("CopyClassToLuaTable"));
    }

    static LuaTable? ObjToLua(object origin, ConversionGuard g) => origin switch
    {
        Hashtable h => HashToLua(h, g),
        ArrayList a => ListToLua(a, g),
        _ => ClassToLua(origin, g),
    };

    /// <summary>
    /// Only nested Hashtable and ArrayList values are converted; others, longs and class objects
    /// included, are assigned as they are, unlike in lists and fields, where ToLua applies.
    /// </summary>
    static LuaTable? HashToLua(Hashtable origin, ConversionGuard g)
    {
        var table = LuaManager.CreatLuaTable();
        if (table is null) return null;
        g.Enter(origin);
        foreach (DictionaryEntry e in origin)
        {
            var v = e.Value switch
            {
                Hashtable h => HashToLua(h, g),
                ArrayList a => ListToLua(a, g),
                var o => o,
            };
            // Keys become text, so an entry under the int 1 lands at "1", not at the Lua index 1.
            // If both 1 and "1" exist, the one enumerated later wins.
            table[Convert.ToString(e.Key, Inv) ?? ""] = v;
        }
        g.Leave(origin);
        return table;
    }

    static LuaTable? ClassToLua(object origin, ConversionGuard g)
    {
        var table = LuaManager.CreatLuaTable();
        if (table is null) return null;
        g.Enter(origin);
        // Properties and non-public fields are not read; inherited public fields are.
        foreach (var f in origin.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // ToLua turns a long of any size into text, so a field holding 5L arrives in Lua as
            // "5".
            var v = ToLua(f.GetValue(origin), g);
            if (v is not null) table[f.Name] = v;
        }
        g.Leave(origin);
        return table;
    }

    static LuaTable? ListToLua(ArrayList origin, ConversionGuard g)
    {
        var content = LuaManager.CreatLuaTable();
        if (content is null) return null;
        g.Enter(origin);
        for (var k = 0; k < origin.Count; k++)
        {
            var v = ToLua(origin[k], g);
            // Lua positions start at 1, and a null item leaves its slot unset instead of moving
            // later ones: a, null, b fills 1 and 3.
            if (v is not null) content[k + 1] = v;
        }
        g.Leave(origin);
        return MakeArray(content);
    }

    /// <summary>An array object of the main table's "CreatLuaArray", filled through its "SetContent".</summary>
    static LuaTable? MakeArray(LuaTable content)
    {
        var array = LuaManager.CreatLuaArray() ?? throw new InvalidOperationException("\"CreatLuaArray\" returned no table.");
        var set = array["SetContent"] as LuaFunction ?? throw new InvalidOperationException("The Lua array object has no function \"SetContent\".");
        // The array goes in as the first argument, as the self of a Lua method call.
        set.Call(array, content);
        return array;
    }

    /// <summary>The to-Lua value rule for values in lists and fields.</summary>
    static object? ToLua(object? v, ConversionGuard g) => v switch
    {
        null => null,
        Hashtable h => HashToLua(h, g),
        ArrayList a => ListToLua(a, g),
        string or LuaVar or Delegate => v,
        long l => l.ToString(Inv),
        _ when !v.GetType().IsValueType && v is not EngineObject => ClassToLua(v, g),
        _ => v,
    };

    public static object? CopyJsonToLuaTable(JSONNode? origin)
    {
        if (origin == null) { LogManager.LogError("LuaSamePropertyObjectUtil.CopyJsonToLuaTable()中origin没有实例化"); return null; }
        return JsonToLua(origin, 0);
    }

    public static LuaTable? CopyJsonClasToLuaTable(JSONClass? originClas)
    {
        if (originClas == null) { LogManager.LogError("LuaSamePropertyObjectUtil.CopyJsonClasToLuaTable()中originClas没有实例化"); return null; }
        return JsonClassToLua(originClas, 0);
    }

    public static LuaTable? CopyJsonAryToLuaTable(JSONArray? originAry)
    {
        if (originAry == null) { LogManager.LogError("LuaSamePropertyObjectUtil.CopyJsonAryToLuaTable()中originAry没有实例化"); return null; }
        return JsonArrayToLua(originAry, 0);
    }

    static object? JsonToLua(JSONNode n, int depth)
    {
        // The root counts as depth 0 and each child adds one, so this stops the recursion with an
        // exception instead of letting it exhaust the stack.
        if (depth > ConversionGuard.MaxDepth)
            throw new InvalidOperationException("JSON to Lua: the tree is nested deeper than " + ConversionGuard.MaxDepth + " levels.");
        return n switch
        {
            JSONClass c => JsonClassToLua(c, depth),
            JSONArray a => JsonArrayToLua(a, depth),
            _ => JsonValueToLua(n),
        };
    }

    /// <summary>The JSON value rule for Lua: 64-bit integers as text, null as nothing.</summary>
    static object? JsonValueToLua(JSONNode n)
    {
        // Strings must be tested first: a quoted "null" stays text, while the bare null further
        // down becomes nothing.
        if (n.isString) return n.Value;
        if (n.isBool) return n.AsBool;
        if (!n.isLong) return n.Value == "null" ? null : n.AsDouble;
        // Integers that fit an int go over as numbers, larger ones as their text: 5 gives 5,
        // 3000000000 gives "3000000000".
        if (n.isInt) return n.AsInt;
        return n.Value;
    }

    static LuaTable? JsonClassToLua(JSONClass c, int depth)
    {
        var table = LuaManager.CreatLuaTable();
        if (table is null) return null;
        foreach (var key in c.keys.ToArray())
        {
            var v = JsonToLua(c[key]!, depth + 1);
            if (v is not null) table[key] = v;
        }
        return table;
    }

    static LuaTable? JsonArrayToLua(JSONArray a, int depth)
    {
        var content = LuaManager.CreatLuaTable();
        if (content is null) return null;
        var i = 0;
        foreach (var child in a.Childs)
        {
            var v = JsonToLua(child, depth + 1);
            if (v is not null) content[i + 1] = v;
            // Counts null children too, so the later elements keep their JSON positions.
            i++;
        }
        return MakeArray(content);
    }

    public static object? CopyLuaTableToObj(LuaTable? origin) =>
        origin is null ? null : TableToHash(origin, new ConversionGuard("CopyLuaTableToObj"));

    /// <summary>
    /// The result is a Hashtable even for a Lua sequence, with its indexes as keys. Only values go
    /// through Parse; keys stay as Pairs yields them.
    /// </summary>
    static Hashtable TableToHash(LuaTable t, ConversionGuard g)
    {
        var id = t.Identity;
        g.Enter(id);
        var h = new Hashtable();
        foreach (var (k, v) in t.Pairs()) h[k] = Parse(v, g);
        g.Leave(id);
        return h;
    }

    public static object? ParseLuaValue(object? srcValue) => Parse(srcValue, new ConversionGuard("ParseLuaValue"));

    /// <summary>
    /// Values of other types, such as strings, bools and functions, come back as the same object.
    /// </summary>
    static object? Parse(object? v, ConversionGuard g)
    {
        switch (v)
        {
            case null: return null;
            case double d: return ParseLuaDoubleValue(d);
            case LuaTable t: return TableToHash(t, g);
            case ArrayList a:
            {
                g.Enter(a);
                var r = new ArrayList(a.Count);
                foreach (var x in a) r.Add(Parse(x, g));
                g.Leave(a);
                return r;
            }
            case Hashtable h:
            {
                g.Enter(h);
                var r = new Hashtable(h.Count);
                foreach (DictionaryEntry e in h) r[e.Key] = Parse(e.Value, g);
                g.Leave(h);
                return r;
            }
            default: return v;
        }
    }

    /// <summary>
    /// Gives a boxed long when rounding changes nothing, otherwise the double itself: 3.0 becomes
    /// 3L, while 2.5 rounds to 2, differs, and stays 2.5.
    /// </summary>
    public static object ParseLuaDoubleValue(double srcValue)
    {
        var r = Math.Round(srcValue, MidpointRounding.ToEven);
        // The checked cast throws OverflowException for NaN, infinities and values beyond the
        // range of long.
        var l = checked((long)r);
        return (double)l == srcValue ? (object)l : srcValue;
    }

    public static object? ParseLuaArrayListValue(ArrayList? srcValue) => srcValue is null ? null : Parse(srcValue, new ConversionGuard("ParseLuaArrayListValue"));

    public static object? ParseLuaHashtableValue(Hashtable? srcValue) => srcValue is null ? null : Parse(srcValue, new ConversionGuard("ParseLuaHashtableValue"));
}
