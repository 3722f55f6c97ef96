using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using KeraLua;
using Orrin;

namespace Client.LuaBridge;

/// <summary>
/// Adapters through which a Lua function stands in for a callback. One adapter is built per callback
/// type (from the type's own signature) and cached; one callback is made per Lua function and type.
/// The callback never throws into its caller: an error inside the Lua function is logged with its
/// traceback and the callback returns the default of its result type.
/// </summary>
public sealed class LuaDelegation
{
    [ProcessWide("a cache of facts about types, the same in every run")]
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_adapters = new();

    public LuaDelegation() { }

    [ProcessWide("weak marks of the callbacks made from Lua functions; an entry goes with its callback")]
    static readonly ConditionalWeakTable<Delegate, LuaFunction> s_made = new();

    internal static Delegate Create(LuaFunction fn, Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException(delegateType.Name + " is not a callback type.");
        var d = s_adapters.GetOrAdd(delegateType, Build)(fn);
        s_made.AddOrUpdate(d, fn);
        return d;
    }

    /// <summary>Whether the callback stands for a Lua function: what it is handed reaches only that script.</summary>
    internal static bool IsScriptCallback(Delegate d) => s_made.TryGetValue(d, out _);

    /// <summary>Callbacks of up to this many parameters push their arguments typed, without an argument array;
    /// longer ones go through one.</summary>
    const int MaxTypedArity = 4;

    static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType.Name + " has no Invoke.");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException(delegateType.Name + " passes values by reference; Lua cannot stand in for it.");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        Expression body;
        if (ps.Length <= MaxTypedArity && ps.All(p => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike))
        {
            // Callbacks run per event or per reply: the arguments go to Lua as they are, numbers unboxed.
            var isVoid = invoke.ReturnType == typeof(void);
            var types = isVoid ? ps.Select(p => p.ParameterType) : ps.Select(p => p.ParameterType).Prepend(invoke.ReturnType);
            var open = typeof(LuaDelegation).GetMethods().Single(m => m.Name == (isVoid ? nameof(CallVoid) : nameof(CallResult))
                && m.GetParameters().Length == ps.Length + 1 && m.GetParameters()[^1].ParameterType != typeof(object?[]));
            var method = open.IsGenericMethodDefinition ? open.MakeGenericMethod(types.ToArray()) : open;
            body = Expression.Call(method, parameters.Prepend(fn));
        }
        else
        {
            var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object))));
            body = invoke.ReturnType == typeof(void)
                ? Expression.Call(typeof(LuaDelegation).GetMethod(nameof(CallVoid), [typeof(LuaFunction), typeof(object?[])])!, fn, args)
                : Expression.Call(typeof(LuaDelegation).GetMethods().Single(m => m.Name == nameof(CallResult) && m.GetParameters().Length == 2
                    && m.GetParameters()[1].ParameterType == typeof(object?[])).MakeGenericMethod(invoke.ReturnType), fn, args);
        }
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    public static void CallVoid(LuaFunction fn, object?[] args) => Run(fn, args, null);

    public static T CallResult<T>(LuaFunction fn, object?[] args) => Run(fn, args, typeof(T)) is T t ? t : default!;

    public static void CallVoid(LuaFunction fn)
    {
        if (Begin(fn, out var top) is { } s) Finish(s, top, 0, null);
    }

    public static void CallVoid<T1>(LuaFunction fn, T1 a1)
    {
        if (Begin(fn, out var top) is not { } s) return;
        if (Push(s, top, a1)) Finish(s, top, 1, null);
    }

    public static void CallVoid<T1, T2>(LuaFunction fn, T1 a1, T2 a2)
    {
        if (Begin(fn, out var top) is not { } s) return;
        if (Push(s, top, a1) && Push(s, top, a2)) Finish(s, top, 2, null);
    }

    public static void CallVoid<T1, T2, T3>(LuaFunction fn, T1 a1, T2 a2, T3 a3)
    {
        if (Begin(fn, out var top) is not { } s) return;
        if (Push(s, top, a1) && Push(s, top, a2) && Push(s, top, a3)) Finish(s, top, 3, null);
    }

    public static void CallVoid<T1, T2, T3, T4>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (Begin(fn, out var top) is not { } s) return;
        if (Push(s, top, a1) && Push(s, top, a2) && Push(s, top, a3) && Push(s, top, a4)) Finish(s, top, 4, null);
    }

    public static TR CallResult<TR>(LuaFunction fn) =>
        Begin(fn, out var top) is { } s && Finish(s, top, 0, typeof(TR)) is TR r ? r : default!;

    public static TR CallResult<TR, T1>(LuaFunction fn, T1 a1) =>
        Begin(fn, out var top) is { } s && Push(s, top, a1) && Finish(s, top, 1, typeof(TR)) is TR r ? r : default!;

    public static TR CallResult<TR, T1, T2>(LuaFunction fn, T1 a1, T2 a2) =>
        Begin(fn, out var top) is { } s && Push(s, top, a1) && Push(s, top, a2) && Finish(s, top, 2, typeof(TR)) is TR r ? r : default!;

    public static TR CallResult<TR, T1, T2, T3>(LuaFunction fn, T1 a1, T2 a2, T3 a3) =>
        Begin(fn, out var top) is { } s && Push(s, top, a1) && Push(s, top, a2) && Push(s, top, a3)
        && Finish(s, top, 3, typeof(TR)) is TR r ? r : default!;

    public static TR CallResult<TR, T1, T2, T3, T4>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Begin(fn, out var top) is { } s && Push(s, top, a1) && Push(s, top, a2) && Push(s, top, a3) && Push(s, top, a4)
        && Finish(s, top, 4, typeof(TR)) is TR r ? r : default!;

    /// <summary>Pushes the error handler and the function; null, with the stack as it was, when the call cannot be made.</summary>
    static LuaState? Begin(LuaFunction fn, out int top)
    {
        top = 0;
        var s = fn.State;
        if (s is null || s.IsClosed)
        {
            LuaState.Log(LuaLogLevel.Error, "Call invalid function.");
            return null;
        }
        if (!s.CheckThread()) return null;
        var l = s.L;
        top = l.GetTop();
        s.PushErrorHandler();
        l.RawGetInteger(LuaRegistry.Index, fn.Reference);
        if (l.Type(-1) == LuaType.Function) return s;
        LuaState.Log(LuaLogLevel.Error, "Call invalid function.");
        l.SetTop(top);
        return null;
    }

    /// <summary>Pushes one argument; false, logged and with the stack as it was, when it cannot be converted.</summary>
    static bool Push<T>(LuaState s, int top, T value)
    {
        try
        {
            LuaFunction.PushArg(s, s.L, value);
            return true;
        }
        catch (Exception ex)
        {
            LuaState.Log(LuaLogLevel.Error, ex.Message + "," + ex.StackTrace);
            s.L.SetTop(top);
            return false;
        }
    }

    /// <summary>Calls with the pushed arguments and converts the result; the stack is left as it was before the call.</summary>
    static object? Finish(LuaState s, int top, int argCount, Type? resultType)
    {
        var l = s.L;
        try
        {
            if (s.ProtectedCall(argCount, resultType is null ? 0 : 1, top + 1) != LuaStatus.OK) return null;
            // After a failed call the slot holds the message, so convert only on success, never raising.
            return resultType is null ? null : s.ToType(top + 2, resultType);
        }
        catch (Exception ex)
        {
            LuaState.Log(LuaLogLevel.Error, ex.Message + "," + ex.StackTrace);
            return null;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    static object? Run(LuaFunction fn, object?[] args, Type? resultType)
    {
        if (Begin(fn, out var top) is not { } s) return null;
        foreach (var a in args)
            if (!Push(s, top, a)) return null;
        return Finish(s, top, args.Length, resultType);
    }
}
