using KeraLua;

namespace Client.LuaBridge;

/// <summary>A Lua table held by the framework.</summary>
public sealed class LuaTable : LuaVar
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Calls <c>self[tableKey]:funName(a1, ...)</c> with the first argCount arguments (at most five) like a hook: in
    /// protected mode, its results dropped, errors logged with their traceback. Numbers and booleans are pushed without
    /// boxing and no holder is made for the inner table or the function, so a call made often allocates nothing. Both
    /// values are read without metamethods; false (nothing called) when either is not there as a table and a function.
    /// </summary>
    internal bool TryCallFieldMethod<T1, T2, T3, T4, T5>(string tableKey, string funName, int argCount, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!PushSelf(out var s)) return false;
        var l = s.L;
        var top = l.GetTop() - 1;
        s.Push(tableKey);
        if (l.RawGet(-2) != LuaType.Table)
        {
            l.SetTop(top);
            return false;
        }
        s.Push(funName);
        if (l.RawGet(-2) != LuaType.Function)
        {
            l.SetTop(top);
            return false;
        }
        // [self, inner, function] to [self, inner, handler, function, inner, arguments].
        s.PushErrorHandler();
        l.Insert(-2);
        l.PushCopy(-3);
        if (argCount > 0) LuaFunction.PushArg(s, l, a1);
        if (argCount > 1) LuaFunction.PushArg(s, l, a2);
        if (argCount > 2) LuaFunction.PushArg(s, l, a3);
        if (argCount > 3) LuaFunction.PushArg(s, l, a4);
        if (argCount > 4) LuaFunction.PushArg(s, l, a5);
        var n = Math.Min(argCount, 5) + 1;
        s.ProtectedCall(n, 0, -(n + 2));
        l.SetTop(top);
        return true;
    }

    /// <summary>The value under a text key (never an array index); numbers read as doubles.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>The value under an integer key.</summary>
    public object? this[int index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    object? Get(object key)
    {
        if (!PushSelf(out var s)) return null;
        var l = s.L;
        s.Push(key);
        l.RawGet(-2);
        if (l.IsNil(-1) && l.GetMetaTable(-2))
        {
            // Inherited through __index: read in protected mode, since a metamethod may raise.
            l.Pop(2);
            var top = l.GetTop() - 1;
            s.PushErrorHandler();
            s.PushIndexer();
            l.PushCopy(top + 1);
            s.Push(key);
            if (s.ProtectedCall(2, 1, top + 2) != LuaStatus.OK) l.PushNil();
            var r = s.ToObject(-1);
            l.SetTop(top);
            return r;
        }
        var v = s.ToObject(-1);
        l.Pop(2);
        return v;
    }

    void Set(object key, object? value)
    {
        if (!PushSelf(out var s)) return;
        var l = s.L;
        s.Push(key);
        s.Push(value);
        l.RawSet(-3);
        l.Pop(1);
    }

    /// <summary>The raw length of the sequence part.</summary>
    public int Length
    {
        get
        {
            if (!PushSelf(out var s)) return 0;
            var n = (int)s.L.RawLen(-1);
            s.L.Pop(1);
            return n;
        }
    }

    /// <summary>Every key and value, in the runtime's traversal order; numeric keys as doubles.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        if (State is null || State.IsClosed || !State.CheckThread()) return new();
        return State.Pairs(Reference);
    }

    /// <summary>True when both designate the same Lua value.</summary>
    public bool SameAs(LuaTable? other)
    {
        if (other is null || !ReferenceEquals(other.State, State)) return false;
        if (!PushSelf(out var s)) return false;
        s.L.RawGetInteger(LuaRegistry.Index, other.Reference);
        var same = s.L.RawEqual(-1, -2);
        s.L.Pop(2);
        return same;
    }

    /// <summary>The table's identity in its state (equal for two references to one table).</summary>
    internal IntPtr Identity
    {
        get
        {
            if (!PushSelf(out var s)) return IntPtr.Zero;
            var p = s.L.ToPointer(-1);
            s.L.Pop(1);
            return p;
        }
    }

    public override string ToString() => "LuaTable";
}
