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

    /// <summary>
    /// Calls the function as a per-frame hook: in protected mode like <see cref="Call"/>, its results dropped.
    /// Errors are logged with their traceback; a call from another thread is refused. Nothing is allocated.
    /// </summary>
    public void CallHook()
    {
        if (BeginHook() is not { } s) return;
        EndHook(s, 0);
    }

    /// <summary>As <see cref="CallHook()"/> with three arguments, converted as <see cref="Call"/> converts them;
    /// numbers and booleans are pushed without boxing.</summary>
    public void CallHook<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (BeginHook() is not { } s) return;
        var l = s.L;
        PushArg(s, l, a1);
        PushArg(s, l, a2);
        PushArg(s, l, a3);
        EndHook(s, 3);
    }

    /// <summary>Pushes the error handler and the function; null (nothing pushed) off the main thread.</summary>
    LuaState? BeginHook()
    {
        var s = State;
        if (s is null || s.IsClosed) throw new LuaException("Call invalid function.");
        if (!s.CheckThread()) return null;
        s.DrainReleases();
        var l = s.L;
        s.PushErrorHandler();
        if (l.RawGetInteger(LuaRegistry.Index, Reference) != LuaType.Function)
        {
            l.Pop(2);
            throw new LuaException("Call invalid function.");
        }
        return s;
    }

    /// <summary>Runs the call above the error handler and takes the handler (and an error value) off again.</summary>
    static void EndHook(LuaState s, int argCount)
    {
        // With no results asked for, a call leaves nothing on success and its one error value on failure.
        var status = s.ProtectedCall(argCount, 0, -(argCount + 2));
        s.L.Pop(status == LuaStatus.OK ? 1 : 2);
    }

    // The type tests are constants for each instantiation: a number or boolean is pushed without boxing.
    internal static void PushArg<T>(LuaState s, KeraLua.Lua l, T value)
    {
        if (typeof(T) == typeof(int)) l.PushInteger((int)(object)value!);
        else if (typeof(T) == typeof(bool)) l.PushBoolean((bool)(object)value!);
        else if (typeof(T) == typeof(double)) l.PushNumber((double)(object)value!);
        else if (typeof(T) == typeof(float)) l.PushNumber((float)(object)value!);
        else s.Push(value);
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
