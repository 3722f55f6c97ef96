using KeraLua;

namespace Client.LuaBridge;

/// <summary>A Lua table held by the framework.</summary>
public sealed class LuaTable : LuaVar
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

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
