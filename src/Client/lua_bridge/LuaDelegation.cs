using System.Collections.Concurrent;
using System.Linq.Expressions;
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

    internal static Delegate Create(LuaFunction fn, Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException(delegateType.Name + " is not a callback type.");
        return s_adapters.GetOrAdd(delegateType, Build)(fn);
    }

    static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType.Name + " has no Invoke.");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException(delegateType.Name + " passes values by reference; Lua cannot stand in for it.");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(typeof(LuaDelegation).GetMethod(nameof(CallVoid))!, fn, args)
            : Expression.Call(typeof(LuaDelegation).GetMethod(nameof(CallResult))!.MakeGenericMethod(invoke.ReturnType), fn, args);
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    public static void CallVoid(LuaFunction fn, object?[] args) => Run(fn, args, null);

    public static T CallResult<T>(LuaFunction fn, object?[] args) => Run(fn, args, typeof(T)) is T t ? t : default!;

    static object? Run(LuaFunction fn, object?[] args, Type? resultType)
    {
        var s = fn.State;
        if (s is null || s.IsClosed)
        {
            LuaState.Log(LuaLogLevel.Error, "Call invalid function.");
            return null;
        }
        if (!s.CheckThread()) return null;
        var l = s.L;
        var top = l.GetTop();
        try
        {
            s.PushErrorHandler();
            var e = l.GetTop();
            l.RawGetInteger(LuaRegistry.Index, fn.Reference);
            if (l.Type(-1) != LuaType.Function)
            {
                LuaState.Log(LuaLogLevel.Error, "Call invalid function.");
                return null;
            }
            foreach (var a in args) s.Push(a);
            if (s.ProtectedCall(args.Length, resultType is null ? 0 : 1, e) != LuaStatus.OK) return null;
            // After a failed call the slot holds the message, so convert only on success, never raising.
            return resultType is null ? null : s.ToType(e + 1, resultType);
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
}
