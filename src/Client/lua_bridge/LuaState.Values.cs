/*
 * Converts values both ways between C# and Lua and keeps the tables that give objects and
 * functions a stable identity across the border. Push turns plain values into Lua primitives and
 * arrays into tables, and hands the rest to PushObject, which wraps an object in a userdata
 * holding only an integer id. Coming back, ObjectAt reads that id, and ToObject or ToType builds
 * the C# value; callers that choose between overloads or may refuse a value ask CanConvert first.
 * InitObjectTables must run before any object or function crosses, because the registry references
 * it stores are used without a check. When Lua collects a userdata, GcObject drops the id.
 */
using System.Globalization;
using KeraLua;
using Orrin;
using CFunc = KeraLua.LuaFunction;

namespace Client.LuaBridge;

/// <summary>Values crossing between C# and Lua.</summary>
public sealed partial class LuaState
{
    /// <summary>
    /// Present in the metatables of exported classes and of opaque objects alike. ObjectAt looks
    /// for it before it reads a userdata's memory as an id, so a metatable built without it makes
    /// its objects read as null.
    /// </summary>
    const string MarkerKey = "__luabridge";
    /// <summary>
    /// Must spell the same text as MarkerKey: one writes the key, the other looks it up.
    /// </summary>
    static ReadOnlySpan<byte> MarkerKeyUtf8 => "__luabridge"u8;
    /// <summary>
    /// 2^53 = 9007199254740992. Beyond it doubles skip integers: 9007199254740993 would round to
    /// its neighbour.
    /// </summary>
    const long MaxExactDouble = 1L << 53;

    // Object table: userdata hold an id; the id maps to the object. One userdata per live object,
    // found again through a weak-valued table, so that Lua sees the same value for the same object.
    readonly Dictionary<int, object> _objects = new();
    /// <summary>
    /// Compared by reference, so two distinct objects that are Equal still get separate ids and
    /// userdata.
    /// </summary>
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Only counts up, and clearing the tables does not reset it, so a late finalizer carrying an
    /// old id cannot hit a newer object.
    /// </summary>
    int _nextId = 1;
    /// <summary>
    /// Registry reference of the table id -&gt; userdata, whose values are weak.
    /// </summary>
    int _udCacheRef;
    int _opaqueMetaRef;

    // Function identity: function value -> registry reference, and reference -> its holder.
    int _fnRefsRef;
    /// <summary>
    /// Weak, so that this map does not itself keep a holder alive; FunctionAt makes a new one once
    /// the old has been collected.
    /// </summary>
    readonly Dictionary<int, WeakReference<LuaFunction>> _functions = new();

    /// <summary>
    /// Kept in a static field because Lua stores only the native pointer; a delegate the runtime
    /// collected would leave that pointer dangling.
    /// </summary>
    static readonly CFunc s_gc = GcObject;
    static readonly CFunc s_opaqueToString = OpaqueToString;

    /// <summary>
    /// Each Ref pops the table it stores, so the stack ends as it began.
    /// </summary>
    void InitObjectTables()
    {
        var l = L;
        l.NewTable();
        l.NewTable();
        // Weak values let Lua collect a userdata no script holds; with strong ones the cache would
        // keep every object alive and __gc would not run.
        l.PushString("v");
        l.SetField(-2, "__mode");
        l.SetMetaTable(-2);
        _udCacheRef = l.Ref(LuaRegistry.Index);

        l.NewTable();
        _fnRefsRef = l.Ref(LuaRegistry.Index);

        // Objects of classes that are not exported: no members at all, only identity and a name.
        l.NewTable();
        l.PushBoolean(true);
        l.SetField(-2, MarkerKey);
        l.PushCFunction(s_gc);
        l.SetField(-2, "__gc");
        l.PushCFunction(s_opaqueToString);
        l.SetField(-2, "__tostring");
        // With __metatable set, getmetatable gives scripts false and setmetatable raises, so they
        // cannot reach __gc or the marker.
        l.PushBoolean(false);
        l.SetField(-2, "__metatable");
        _opaqueMetaRef = l.Ref(LuaRegistry.Index);
    }

    void ClearObjectTables()
    {
        _objects.Clear();
        _ids.Clear();
        _functions.Clear();
        _classesByType.Clear();
        _members.Clear();
    }

    /// <summary>
    /// Finalizer for exported and opaque userdata. It is registered without the status-first
    /// wrapper and so returns no results, and it logs exceptions itself because none may unwind
    /// into native Lua.
    /// </summary>
    static int GcObject(IntPtr p)
    {
        try
        {
            var l = Wrap(p);
            // A finalizer can run on whichever coroutine triggered the collection, so the state is
            // looked up by its main thread. A state no longer listed has nothing to release.
            if (!s_states.TryGetValue((l.MainThread ?? l).Handle, out var s)) return 0;
            var ud = l.ToUserData(1);
            if (ud == IntPtr.Zero) return 0;
            var id = ReadInt(ud);
            if (!s._objects.Remove(id, out var o)) return 0;
            // The object may have been pushed again before this finalizer ran. If id 5 was
            // collected and the object now has id 9, _objects loses 5 but _ids must keep pointing
            // to 9.
            if (s._ids.TryGetValue(o, out var cur) && cur == id) s._ids.Remove(o);
            if (o is IScriptCounted counted) counted.ScriptRefReleased();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Lua object release");
        }
        return 0;
    }

    /// <summary>
    /// Returns the bare string, without a leading status, since it is installed by PushCFunction
    /// and not through PushWrapped.
    /// </summary>
    static int OpaqueToString(IntPtr p)
    {
        var l = Wrap(p);
        var capped = LuaMemory.EnterManaged();
        try
        {
            if (!TryOf(p, out var s)) { l.PushString("closed"); return 1; }
            var prev = s.Use(l);
            try
            {
                var o = s.ObjectAt(1);
                l.PushString(o is null ? "nil" : o.GetType().Name);
                return 1;
            }
            finally { s.Use(prev); }
        }
        finally { LuaMemory.Restore(capped); }
    }

    /// <summary>Pushes one C# value as Lua sees it.</summary>
    public void Push(object? o)
    {
        var l = L;
        switch (o)
        {
            case null: l.PushNil(); return;
            case string s: _texts.Push(l, s); return;
            case bool b: l.PushBoolean(b); return;
            case int i: l.PushInteger(i); return;
            case double d: l.PushNumber(d); return;
            case float f: l.PushNumber(f); return;
            // 64-bit integers travel as decimal text: scripts keep ids exact and print them unchanged.
            case long v: l.PushString(v.ToString(CultureInfo.InvariantCulture)); return;
            case ulong v: l.PushString(v.ToString(CultureInfo.InvariantCulture)); return;
            case short v: l.PushInteger(v); return;
            case ushort v: l.PushInteger(v); return;
            case byte v: l.PushInteger(v); return;
            case sbyte v: l.PushInteger(v); return;
            case uint v: l.PushInteger(v); return;
            case char v: l.PushInteger(v); return;
            case decimal v: l.PushNumber((double)v); return;
            case Enum e: l.PushInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case LuaVar v:
                // A reference is an index into one state's registry; in another state it would
                // name an unrelated value.
                if (!ReferenceEquals(v.State, this) || !v.IsValid) { l.PushNil(); return; }
                l.RawGetInteger(LuaRegistry.Index, v.Reference);
                return;
            case EngineObject eo when !eo.IsAlive:
                // A destroyed engine object reads as nil.
                l.PushNil();
                return;
            // A byte[] is left out here and falls through to PushObject, so it crosses as one
            // object and not as a table of numbers.
            case Array a when a is not byte[]:
                PushArray(a);
                return;
        }
        PushObject(o);
    }

    /// <summary>
    /// Copies the array into a table counted from 1, so script writes to the table do not reach the
    /// array. A null element leaves a hole: { "a", null, "c" } sets only t[1] and t[3].
    /// </summary>
    void PushArray(Array a)
    {
        var l = L;
        l.CreateTable(a.Length, 0);
        var k = 1;
        // Arrays of references are walked by index: per-frame callers hand arrays over without allocating.
        if (a is object?[] refs)
        {
            // Array covariance brings string[] and other reference arrays here; value arrays such
            // as int[] take the loop below, which boxes each item.
            for (var i = 0; i < refs.Length; i++)
            {
                Push(refs[i]);
                l.RawSetInteger(-2, k++);
            }
            return;
        }
        foreach (var item in a)
        {
            Push(item);
            l.RawSetInteger(-2, k++);
        }
    }

    /// <summary>
    /// Leaves exactly one value on the stack: the userdata still cached for this object, or a new
    /// one.
    /// </summary>
    void PushObject(object o)
    {
        var l = L;
        if (_ids.TryGetValue(o, out var id))
        {
            l.RawGetInteger(LuaRegistry.Index, _udCacheRef);
            if (l.RawGetInteger(-1, id) == LuaType.UserData)
            {
                l.Remove(-2);
                return;
            }
            // The userdata is gone from the weak cache though its finalizer may not have run yet.
            // Drop the nil and the cache table, then give the object a fresh id.
            l.Pop(2);
        }
        id = _nextId++;
        _objects[id] = o;
        _ids[o] = id;
        // Counted once per userdata, not per push, to pair with the single ScriptRefReleased in
        // GcObject.
        if (o is IScriptCounted counted) counted.ScriptRefAdded();
        var ud = l.NewUserData(sizeof(int));
        WriteInt(ud, id);
        var cls = ClassFor(o.GetType());
        l.RawGetInteger(LuaRegistry.Index, cls?.MetaRef ?? _opaqueMetaRef);
        l.SetMetaTable(-2);
        l.RawGetInteger(LuaRegistry.Index, _udCacheRef);
        l.PushCopy(-2);
        // Without this entry the next push would create a second userdata, and scripts comparing
        // the two would find them unequal.
        l.RawSetInteger(-2, id);
        l.Pop(1);
    }

    /// <summary>The object behind a userdata of this bridge, or null.</summary>
    internal object? ObjectAt(int index)
    {
        var l = L;
        if (l.Type(index) != LuaType.UserData) return null;
        if (!l.GetMetaTable(index)) return null;
        // Every call from a script checks its arguments here: the key is pushed without encoding it anew.
        LuaStringCache.PushUtf8(l, MarkerKeyUtf8);
        l.RawGet(-2);
        var ours = l.ToBoolean(-1);
        l.Pop(2);
        if (!ours) return null;
        // Read only after the marker is confirmed, since another library's userdata may hold
        // anything. An id already released gives null as well.
        var id = ReadInt(l.ToUserData(index));
        return _objects.TryGetValue(id, out var o) ? o : null;
    }

    /// <summary>The object behind a userdata that a script hands to framework code, which may keep it.</summary>
    internal object? ArgumentAt(int index)
    {
        var o = ObjectAt(index);
        if (o is IScriptCounted counted) counted.ScriptHandedOn();
        return o;
    }

    /// <summary>A Lua value as framework code sees it when no type is asked for.</summary>
    public object? ToObject(int index)
    {
        var l = L;
        switch (l.Type(index))
        {
            case LuaType.Boolean: return l.ToBoolean(index);
            // Numbers arrive as doubles, integers included, so a caller's cast to double always holds.
            case LuaType.Number:
                // Integers a double cannot hold exactly cross as decimal text, like 64-bit values to Lua.
                if (l.IsInteger(index))
                {
                    var v = l.ToInteger(index);
                    // 2^53 itself still crosses as a double; 9007199254740993 becomes the text
                    // "9007199254740993".
                    if (v > MaxExactDouble || v < -MaxExactDouble) return v.ToString(CultureInfo.InvariantCulture);
                }
                return l.ToNumber(index);
            case LuaType.String: return _texts.Get(l, index);
            // Each call takes a new registry reference, so one Lua table read twice gives two
            // LuaTable holders.
            case LuaType.Table: return new LuaTable(this, NewRef(index));
            case LuaType.Function: return FunctionAt(index);
            case LuaType.UserData:
                var o = ArgumentAt(index);
                return o is EngineObject eo && !eo.IsAlive ? null : o;
            default: return null;
        }
    }

    int NewRef(int index)
    {
        // Ref pops what it stores, so a copy is pushed first and the caller's value stays in
        // place.
        L.PushCopy(index);
        return L.Ref(LuaRegistry.Index);
    }

    /// <summary>The one holder of a Lua function, so that one function yields the same delegates.</summary>
    internal LuaFunction FunctionAt(int index)
    {
        var l = L;
        // Made absolute because the pushes below shift relative indexes: -1 would soon mean the
        // reference table.
        index = l.AbsIndex(index);
        l.RawGetInteger(LuaRegistry.Index, _fnRefsRef);
        l.PushCopy(index);
        l.RawGet(-2);
        var known = l.ToIntegerX(-1);
        l.Pop(2);
        // A dead weak target falls through, and the new reference then overwrites the function's
        // entry in the Lua-side table.
        if (known is { } r && _functions.TryGetValue((int)r, out var weak) && weak.TryGetTarget(out var f)) return f;
        var reference = NewRef(index);
        l.RawGetInteger(LuaRegistry.Index, _fnRefsRef);
        l.PushCopy(index);
        l.PushInteger(reference);
        l.RawSet(-3);
        l.Pop(1);
        f = new LuaFunction(this, reference);
        _functions[reference] = new WeakReference<LuaFunction>(f);
        return f;
    }

    /// <summary>
    /// Must run while the registry reference still yields the function, which is needed here as the
    /// lookup key. The Lua-side table holds its keys strongly, so a leftover entry would keep the
    /// function from being collected.
    /// </summary>
    void ForgetFunction(int reference)
    {
        if (!_functions.Remove(reference)) return;
        var l = L;
        l.RawGetInteger(LuaRegistry.Index, _fnRefsRef);
        l.RawGetInteger(LuaRegistry.Index, reference);
        l.PushCopy(-1);
        l.RawGet(-3);
        // Only clear the entry if it still names this reference (a newer holder may have replaced it).
        if (l.ToIntegerX(-1) == reference)
        {
            // The stack is table, function, found value. Swapping the value for nil lets RawSet
            // erase the entry, and the last Pop removes the table.
            l.Pop(1);
            l.PushNil();
            l.RawSet(-3);
            l.Pop(1);
        }
        else l.Pop(3);
    }

    /// <summary>Whether the Lua value at <paramref name="index"/> converts to <paramref name="t"/> (nil counts).</summary>
    internal bool CanConvert(int index, Type t)
    {
        var l = L;
        var lt = l.Type(index);
        // Nil fits reference types and Nullable<T>, but not a plain int or bool.
        if (lt is LuaType.Nil or LuaType.None) return !t.IsValueType || Nullable.GetUnderlyingType(t) is not null;
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(object)) return true;
        if (t == typeof(string)) return lt is LuaType.String or LuaType.Number;
        if (t == typeof(bool)) return lt == LuaType.Boolean;
        if (t == typeof(long) || t == typeof(ulong))
            return lt == LuaType.Number || (lt == LuaType.String && long.TryParse(l.ToString(index, false), NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
        if (t.IsEnum || IsNumeric(t)) return lt == LuaType.Number;
        if (t == typeof(LuaTable)) return lt == LuaType.Table;
        if (t == typeof(Type)) return lt == LuaType.Table && ClassOfTable(index) is not null;
        if (t == typeof(LuaFunction)) return lt == LuaType.Function;
        if (typeof(Delegate).IsAssignableFrom(t))
            return lt == LuaType.Function || (lt == LuaType.UserData && t.IsInstanceOfType(ObjectAt(index)));
        // Elements are not checked here; ToType gives the ones that do not fit their type's
        // default.
        if (t.IsArray && lt == LuaType.Table) return true;
        if (lt != LuaType.UserData) return false;
        var o = ObjectAt(index);
        // A userdata whose object is already released is accepted and later arrives as null or the
        // type's default.
        return o is null || t.IsInstanceOfType(o);
    }

    /// <summary>
    /// long and ulong are absent because both callers handle them earlier, where decimal text is
    /// accepted too.
    /// </summary>
    static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(double) || t == typeof(float) || t == typeof(short) || t == typeof(ushort)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(char) || t == typeof(decimal);

    /// <summary>Converts without raising; a value that does not fit yields the type's default.</summary>
    internal object? ToType(int index, Type t)
    {
        var l = L;
        var lt = l.Type(index);
        var under = Nullable.GetUnderlyingType(t);
        if (lt is LuaType.Nil or LuaType.None) return t.IsValueType && under is null ? Activator.CreateInstance(t) : null;
        var tt = under ?? t;
        if (tt == typeof(object)) return ToObject(index);
        if (tt == typeof(string)) return lt is LuaType.String or LuaType.Number ? _texts.Get(l, index) : null;
        if (tt == typeof(bool)) return l.ToBoolean(index);
        if (tt == typeof(long) || tt == typeof(ulong))
        {
            long v;
            // Text that does not parse leaves v at 0.
            if (lt == LuaType.String) long.TryParse(l.ToString(index, false), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
            else v = l.ToIntegerX(index) ?? (long)l.ToNumber(index);
            return tt == typeof(long) ? v : unchecked((ulong)v);
        }
        if (tt.IsEnum)
            return Enum.ToObject(tt, l.ToIntegerX(index) ?? (long)l.ToNumber(index));
        if (IsNumeric(tt))
        {
            if (lt != LuaType.Number) return Activator.CreateInstance(tt);
            if (tt == typeof(double)) return l.ToNumber(index);
            if (tt == typeof(float)) return (float)l.ToNumber(index);
            if (tt == typeof(decimal)) return (decimal)l.ToNumber(index);
            // A number with a fraction has no integer form and is cut toward zero: 2.7 gives 2 and
            // -2.7 gives -2.
            var iv = l.ToIntegerX(index) ?? (long)l.ToNumber(index);
            return Convert.ChangeType(unchecked(tt == typeof(char) ? (object)(char)iv : iv), tt, CultureInfo.InvariantCulture);
        }
        if (tt == typeof(LuaTable)) return lt == LuaType.Table ? new LuaTable(this, NewRef(index)) : null;
        if (tt == typeof(Type)) return lt == LuaType.Table ? ClassOfTable(index)?.Type : null;
        if (tt == typeof(LuaFunction)) return lt == LuaType.Function ? FunctionAt(index) : null;
        if (typeof(Delegate).IsAssignableFrom(tt))
        {
            // FunctionAt returns the shared holder, so passing the same function again asks the
            // same holder for its delegate.
            if (lt == LuaType.Function) return FunctionAt(index).ToDelegate(tt);
            return ObjectAt(index) is Delegate d && tt.IsInstanceOfType(d) ? d : null;
        }
        if (tt.IsArray && lt == LuaType.Table) return TableToArray(index, tt.GetElementType()!);
        // Goes through ArgumentAt, not ObjectAt, so that a counted object learns it was handed on.
        // CanConvert only looks, and uses ObjectAt.
        var o = ArgumentAt(index);
        if (o is EngineObject eo && !eo.IsAlive) return null;
        return o is not null && tt.IsInstanceOfType(o) ? o : (tt.IsValueType ? Activator.CreateInstance(tt) : null);
    }

    Array TableToArray(int index, Type element)
    {
        var l = L;
        index = l.AbsIndex(index);
        // Raw length ignores __len. For a table with holes Lua may report any border, so only
        // gapless sequences convert predictably; a nil inside the range becomes the element type's
        // default.
        var n = (int)l.RawLen(index);
        var a = Array.CreateInstance(element, n);
        for (var i = 0; i < n; i++)
        {
            l.RawGetInteger(index, i + 1);
            a.SetValue(ToType(-1, element), i);
            l.Pop(1);
        }
        return a;
    }

    /// <summary>Keys and values of a table, keys as the binding delivers them (text, or doubles for numbers).</summary>
    internal List<KeyValuePair<object, object?>> Pairs(int reference)
    {
        var list = new List<KeyValuePair<object, object?>>();
        var l = L;
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, reference);
        if (l.Type(-1) != LuaType.Table) { l.SetTop(top); return list; }
        var t = l.GetTop();
        l.PushNil();
        while (l.Next(t))
        {
            var key = ToObject(-2);
            // ToObject switches on the type and reads a numeric key as a number; turning it into a
            // string in place would confuse Next. A key that reads as null, such as a destroyed
            // engine object, is skipped.
            if (key is not null) list.Add(new KeyValuePair<object, object?>(key, ToObject(-1)));
            // Pops the value only, because Next needs the key to find the following entry.
            l.Pop(1);
        }
        l.SetTop(top);
        return list;
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        L.NewTable();
        var r = L.Ref(LuaRegistry.Index);
        return new LuaTable(this, r);
    }
}
