/*
 * Moves data between JSON nodes, untyped containers and plain objects by reflection, and makes
 * deep copies. Reading JSON goes through CopyJsonValue, which picks a routine by the target and
 * the node; these routines call each other for nested nodes and count the depth. Writing JSON goes
 * through ValueToJson, which recurses with one ConversionGuard per public call. CloneObject is
 * separate: Copy walks the graph with a map from each original to its copy. The class keeps no
 * state between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using System.Text;
using Client.Shell;
using Client.Shell.Json;

namespace Client.LuaBridge;

/// <summary>Converters between JSON nodes, hash tables, array lists and plain objects; deep copies.</summary>
public static class SamePropertyObjectUtil
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The JSON value rule for framework containers.</summary>
    internal static object? JsonValue(JSONNode n, bool isLongToString)
    {
        // Text is tested first, so a JSON string "null" stays text and only a bare null reaches
        // the test two lines below.
        if (n.isString) return n.Value;
        if (n.isBool) return n.AsBool;
        if (!n.isLong) return n.Value == "null" ? null : n.AsDouble;
        if (n.isInt) return n.AsInt;
        // Reached by whole numbers that do not fit an int: 5000000000 comes back as the text
        // "5000000000" or as a long, depending on the flag.
        return isLongToString ? n.Value : n.AsLong;
    }

    /// <summary>
    /// Chooses by the name of the member's or element's type, not by what the JSON holds. A type
    /// not listed receives the raw text, so it must accept a string or the later assignment throws.
    /// Int64 is parsed strictly, and text that is no whole number throws.
    /// </summary>
    static object? TypedText(JSONNode n, Type t) => t.Name switch
    {
        "Int32" => n.AsInt,
        "Int64" => long.Parse(n.Value, NumberStyles.Integer, Inv),
        "Double" => n.AsDouble,
        "Boolean" => n.AsBool,
        "Single" => n.AsFloat,
        _ => n.Value,
    };

    public static void CopyJsonValue(JSONNode? origin, object? target, bool isLongToString) =>
        CopyJsonValue(origin, target, isLongToString, 0);

    /// <summary>
    /// Fills an existing target and creates none at this level; a null on either side is logged and
    /// nothing is copied. A Hashtable is taken first, since reflection over its members would not
    /// set its entries. A plain value node has no case here, so it changes nothing.
    /// </summary>
    static void CopyJsonValue(JSONNode? origin, object? target, bool isLongToString, int depth)
    {
        if (target is null) { LogManager.LogWarning("SamePropertyObjectUtil.CopyJsonValue()中target没有实例化"); return; }
        if (origin == null) { LogManager.LogWarning("SamePropertyObjectUtil.CopyJsonValue()中origin没有实例化"); return; }
        Depth(depth);
        switch (target)
        {
            case Hashtable h: CopyJsonToHashtable(origin, h, isLongToString, depth); return;
        }
        switch ((object)origin)
        {
            case JSONClass c: ParseObj(c, target, depth); return;
            case JSONArray a: ParseArray(a, target, isLongToString, depth); return;
        }
    }

    /// <summary>
    /// MaxDepth itself still passes and one level more throws. An exception can be caught, whereas
    /// a stack overflow from endless recursion would end the process.
    /// </summary>
    static void Depth(int depth)
    {
        if (depth > ConversionGuard.MaxDepth)
            throw new InvalidOperationException("JSON conversion: the tree is nested deeper than " + ConversionGuard.MaxDepth + " levels.");
    }

    public static void CopyJsonToHashtable(JSONNode? origin, Hashtable? target, bool isLongToString) =>
        CopyJsonToHashtable(origin, target, isLongToString, 0);

    static void CopyJsonToHashtable(JSONNode? origin, Hashtable? target, bool isLongToString, int depth)
    {
        if (target is null) { LogManager.LogError("SamePropertyObjectUtil.CopyToHashtable()中target没有实例化"); return; }
        if (origin == null) { LogManager.LogError("SamePropertyObjectUtil.CopyValue()中origin没有实例化"); return; }
        Depth(depth);
        if (origin is not JSONClass c) return;
        foreach (var key in c.keys.ToArray())
        {
            var child = c[key]!;
            switch ((object)child)
            {
                case JSONClass:
                {
                    // A container already under the key is merged into, not replaced: {a:{x:1}}
                    // filled from {a:{y:2}} becomes {a:{x:1,y:2}}. Anything else there that is no
                    // Hashtable is filled through CopyJsonValue.
                    var v = target.ContainsKey(key) ? target[key] : target[key] = new Hashtable();
                    if (v is Hashtable h) CopyJsonToHashtable(child, h, isLongToString, depth + 1);
                    else CopyJsonValue(child, v, isLongToString, depth + 1);
                    break;
                }
                case JSONArray:
                {
                    // An existing list is overwritten position by position in ParseArray, not
                    // cleared first.
                    var v = target.ContainsKey(key) ? target[key] : target[key] = new ArrayList();
                    CopyJsonValue(child, v, isLongToString, depth + 1);
                    break;
                }
                default:
                    target[key] = JsonValue(child, isLongToString);
                    break;
            }
        }
    }

    public static void parseObj(JSONClass originClas, object target) => ParseObj(originClas, target, 0);

    /// <summary>
    /// Keys are matched by exact name against public instance fields and properties; a key with no
    /// match is skipped. The flag for long numbers is not handed down here: nested containers get
    /// false, so their long values stay numbers.
    /// </summary>
    static void ParseObj(JSONClass originClas, object target, int depth)
    {
        var type = target.GetType();
        foreach (var key in originClas.keys.ToArray())
        {
            var child = originClas[key]!;
            var field = type.GetField(key, BindingFlags.Public | BindingFlags.Instance);
            if (field is not null)
            {
                // The object the member already holds is filled in place. None is created for a
                // null member; CopyJsonValue then only logs a warning.
                if (child is JSONClass or JSONArray) CopyJsonValue(child, field.GetValue(target), false, depth + 1);
                else field.SetValue(target, TypedText(child, field.FieldType));
            }
            var prop = type.GetProperty(key, BindingFlags.Public | BindingFlags.Instance);
            // An indexer also shows up as a property but cannot be set without an index, so it is
            // left out.
            if (prop is { CanWrite: true } && prop.GetIndexParameters().Length == 0)
            {
                if (child is JSONClass or JSONArray) CopyJsonValue(child, prop.GetValue(target), false, depth + 1);
                else prop.SetValue(target, TypedText(child, prop.PropertyType));
            }
        }
    }

    public static void parseArray(JSONArray originAry, object target, bool isLongToString) =>
        ParseArray(originAry, target, isLongToString, 0);

    /// <summary>
    /// Writes over the first entries and appends the rest: [7,8] onto a list [1,2,3] gives [7,8,3].
    /// A target that is no IList is left alone. A fixed-size array works as long as the JSON has no
    /// more entries than it, since Add throws on it.
    /// </summary>
    static void ParseArray(JSONArray originAry, object target, bool isLongToString, int depth)
    {
        if (target is not IList list) return;
        // The T of IList<T> decides how entries are read: List<int> gives Int32 and so TypedText,
        // while ArrayList has no such interface, gives null and leaves the choice to JsonValue.
        var elementType = target.GetType().GetInterfaces()
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0];
        var i = 0;
        foreach (var child in originAry.Childs)
        {
            object? result;
            if (child is JSONClass or JSONArray)
            {
                // An object already at this position is reused and filled, so members the JSON
                // does not name keep their values. A new one needs a parameterless constructor on
                // the element type.
                var item = i < list.Count ? list[i] : null;
                // Without an element type a nested array becomes a list (a hash table would lose it).
                item ??= elementType is null
                    ? (child is JSONArray ? new ArrayList() : new Hashtable())
                    : Activator.CreateInstance(elementType);
                if (item is Hashtable h) CopyJsonToHashtable(child, h, isLongToString, depth + 1);
                else CopyJsonValue(child, item, isLongToString, depth + 1);
                result = item;
            }
            else result = elementType is null ? JsonValue(child, isLongToString) : TypedText(child, elementType);
            if (i < list.Count) list[i] = result;
            else list.Add(result);
            i++;
        }
    }

    public static JSONNode? CopyObjToJson(object? origin)
    {
        if (origin is null) { LogManager.LogWarning("SamePropertyObjectUtil.CopyObjToJson()中origin没有实例化"); return null; }
        return ToJson(origin, new ConversionGuard("CopyObjToJson"));
    }

    public static JSONNode? HashtableToJson(Hashtable? origin)
    {
        if (origin is null) { LogManager.LogWarning("SamePropertyObjectUtil.HashtableToJson()中origin没有实例化"); return null; }
        return HashToJson(origin, new ConversionGuard("HashtableToJson"));
    }

    public static JSONNode? ArrayToJson(ArrayList? origin)
    {
        if (origin is null) { LogManager.LogWarning("SamePropertyObjectUtil.ArrayToJson()中origin没有实例化"); return null; }
        return ListToJson(origin, new ConversionGuard("ArrayToJson"));
    }

    /// <summary>
    /// Unlike the three converters above, null gives an empty node here, without a log entry.
    /// </summary>
    public static JSONClass ClassToJson(object? obj) => ClassToJson(obj, new ConversionGuard("ClassToJson"));

    static JSONNode ToJson(object origin, ConversionGuard g) => origin switch
    {
        Hashtable h => HashToJson(h, g),
        ArrayList a => ListToJson(a, g),
        _ => ClassToJson(origin, g),
    };

    /// <summary>
    /// Enter and Leave must stay paired around the children. There is no finally, because an
    /// exception abandons the whole conversion and its guard with it.
    /// </summary>
    static JSONClass HashToJson(Hashtable origin, ConversionGuard g)
    {
        g.Enter(origin);
        var node = new JSONClass();
        // Keys become invariant text, so the number 1 and the text "1" both give the name "1".
        foreach (DictionaryEntry e in origin)
            node.Add(Convert.ToString(e.Key, Inv) ?? "", ValueToJson(e.Value, g));
        g.Leave(origin);
        return node;
    }

    static JSONArray ListToJson(ArrayList origin, ConversionGuard g)
    {
        g.Enter(origin);
        var node = new JSONArray();
        foreach (var v in origin) node.Add(ValueToJson(v, g));
        g.Leave(origin);
        return node;
    }

    /// <summary>
    /// Reads public instance fields only, not properties, although ParseObj can write both.
    /// </summary>
    static JSONClass ClassToJson(object? obj, ConversionGuard g)
    {
        var node = new JSONClass();
        if (obj is null) return node;
        g.Enter(obj);
        foreach (var f in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = f.GetValue(obj);
            // A null field is left out altogether, while a null inside a hash table or list is
            // written as an empty text by ValueToJson.
            if (v is null) continue;
            node.Add(f.Name, ValueToJson(v, g));
        }
        g.Leave(obj);
        return node;
    }

    /// <summary>
    /// The order matters: containers and strings are reference types too and must be caught before
    /// the general case that writes an object by its fields. Value types not listed, such as
    /// enumerations and decimals, end as invariant text: 1.5m gives "1.5".
    /// </summary>
    static JSONNode ValueToJson(object? v, ConversionGuard g) => v switch
    {
        null => new JSONData(""),
        Hashtable h => HashToJson(h, g),
        ArrayList a => ListToJson(a, g),
        string s => new JSONData(s),
        bool b => new JSONData(b),
        int i => new JSONData(i),
        long l => new JSONData(l),
        float f => new JSONData(f),
        double d => new JSONData(d),
        _ when !v.GetType().IsValueType => ClassToJson(v, g),
        _ => new JSONData(Convert.ToString(v, Inv) ?? ""),
    };

    /// <summary>
    /// Each entry goes to the writable property of its name, or else to the field; a name with
    /// neither is ignored.
    /// </summary>
    public static void CopyHashtableToLO(Hashtable? origin, object? target)
    {
        if (target is null) { LogManager.LogError("SamePropertyObjectUtil.CopyHashtableToLO()中target没有实例化"); return; }
        if (origin is null) { LogManager.LogError("SamePropertyObjectUtil.CopyHashtableToLO()中origin没有实例化"); return; }
        var type = target.GetType();
        foreach (DictionaryEntry e in origin)
        {
            // Keys must be strings; any other key type throws here, with the earlier entries
            // already written.
            var key = (string)e.Key;
            var prop = type.GetProperty(key, BindingFlags.Public | BindingFlags.Instance);
            if (prop is { CanWrite: true } && prop.GetIndexParameters().Length == 0)
            {
                prop.SetValue(target, ChangeType(e.Value, prop.PropertyType));
                continue;
            }
            var field = type.GetField(key, BindingFlags.Public | BindingFlags.Instance);
            field?.SetValue(target, ChangeType(e.Value, field.FieldType));
        }
    }

    static object? ChangeType(object? v, Type t)
    {
        if (v is null) return t.IsValueType ? throw new InvalidCastException("null does not convert to " + t.Name) : null;
        // Convert.ChangeType cannot target a Nullable, so the inner type is used: the double 3.0
        // for an int? member becomes the int 3, which reflection accepts.
        var under = Nullable.GetUnderlyingType(t) ?? t;
        return under.IsInstanceOfType(v) ? v : Convert.ChangeType(v, under, Inv);
    }

    /// <summary>
    /// A deep copy of hash tables, array lists, arrays, primitives and [Serializable] field graphs; shared
    /// and cyclic references are kept as such. No serializer is involved.
    /// </summary>
    public static object? CloneObject(object? origin) => Copy(origin, new Dictionary<object, object>(ReferenceEqualityComparer.Instance), 0);

    /// <summary>
    /// Recursion behind CloneObject. The map compares by reference, so two equal but distinct
    /// objects get two copies, and one object reached twice gets one.
    /// </summary>
    static object? Copy(object? o, Dictionary<object, object> map, int depth)
    {
        if (o is null) return null;
        var t = o.GetType();
        // These values cannot change, so sharing them is as good as copying.
        if (t.IsPrimitive || t.IsEnum || o is string or decimal) return o;
        // Stands before the depth check, so a cycle ends here and not at the limit.
        if (map.TryGetValue(o, out var done)) return done;
        if (depth > ConversionGuard.MaxDepth) throw new InvalidOperationException("CloneObject: the graph is nested deeper than " + ConversionGuard.MaxDepth + " levels.");
        switch (o)
        {
            case Hashtable h:
            {
                var c = new Hashtable(h.Count);
                // Entered before the contents are copied, here and in the cases below: a table
                // that contains itself then finds its own copy instead of recursing.
                map[o] = c;
                // Keys are copied as well, so a key object without its own equality is found in
                // the copy only through the copied key.
                foreach (DictionaryEntry e in h) c[Copy(e.Key, map, depth + 1)!] = Copy(e.Value, map, depth + 1);
                return c;
            }
            case ArrayList a:
            {
                var c = new ArrayList(a.Count);
                map[o] = c;
                foreach (var v in a) c.Add(Copy(v, map, depth + 1));
                return c;
            }
            case Array arr:
            {
                // For one-dimensional arrays: the single index in GetValue throws on arrays of
                // higher rank.
                var c = Array.CreateInstance(t.GetElementType()!, arr.Length);
                map[o] = c;
                for (var i = 0; i < arr.Length; i++) c.SetValue(Copy(arr.GetValue(i), map, depth + 1), i);
                return c;
            }
        }
        // The mark is not inherited, so a derived class must carry it itself.
        if (t.GetCustomAttribute<SerializableAttribute>(false) is null) throw new SerializationException("Type '" + t.FullName + "' is not marked as serializable.");
        // No constructor or field initializer runs, so a field skipped below stays null or zero in
        // the copy.
        var copy = RuntimeHelpers.GetUninitializedObject(t);
        map[o] = copy;
        // Reflection on a derived type does not return the private fields of its bases, so each
        // level is visited for the fields it declares itself.
        for (var bt = t; bt is not null && bt != typeof(object); bt = bt.BaseType)
        {
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                f.SetValue(copy, Copy(f.GetValue(o), map, depth + 1));
            }
        }
        return copy;
    }

    /// <summary>
    /// Empty text gives null, not an empty array. ASCII turns each character above 127 into "?", so
    /// such text cannot be read back.
    /// </summary>
    public static byte[]? GetStringForBytes(string? str) =>
        string.IsNullOrEmpty(str) ? null : Encoding.ASCII.GetBytes(str);
}
