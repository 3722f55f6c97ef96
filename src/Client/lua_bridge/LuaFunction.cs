using KeraLua;

namespace Client.LuaBridge;

/// <summary>A Lua function held by the framework; one holder per function and state.</summary>
public sealed class LuaFunction : LuaVar
{
    readonly Dictionary<Type, Delegate> _delegates = new();

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Calls the function in protected mode (plain call form). Errors inside it are logged with their
    /// traceback and yield null; so does a call from another thread. Results: null when there are none.
    /// </summary>
    public object?[]? Call(params object?[] args)
    {
        if (State is null || State.IsClosed) throw new LuaException("Call invalid function.");
        var s = State;
        if (!s.CheckThread()) return null;
        s.DrainReleases();
        var l = s.L;
        var top = l.GetTop();
        s.PushErrorHandler();
        l.RawGetInteger(LuaRegistry.Index, Reference);
        if (l.Type(-1) != LuaType.Function)
        {
            l.SetTop(top);
            throw new LuaException("Call invalid function.");
        }
        for (var i = 0; i < args.Length; i++) s.Push(args[i]);
        if (s.ProtectedCall(args.Length, -1, top + 1) != LuaStatus.OK)
        {
            l.SetTop(top);
            return null;
        }
        var r = s.PopResults(top + 1);
        l.SetTop(top);
        return r;
    }

    /// <summary>The results in their usual shape: null, the value, or the array of values.</summary>
    public object? Invoke(params object?[] args) => LuaState.Collapse(Call(args));

    /// <summary>The callback of type <typeparamref name="T"/> made from this function; the same each time.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    public Delegate ToDelegate(Type delegateType)
    {
        if (_delegates.TryGetValue(delegateType, out var d)) return d;
        d = LuaDelegation.Create(this, delegateType);
        _delegates[delegateType] = d;
        return d;
    }

    public override string ToString() => "LuaFunction";
}
