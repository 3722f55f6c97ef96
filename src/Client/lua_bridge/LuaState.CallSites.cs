using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using Orrin;
using KLua = KeraLua.Lua;

namespace Client.LuaBridge;

/// <summary>
/// Calls from Lua into C# methods without redoing the work of a call each time. What an overload's parameters are
/// (inputs, a params array, required count) is read once per overload. A method group remembers, per call site's
/// argument Lua types, the overload the resolution chose, when those types decide it alone (no framework object or
/// text argument, whose fit depends on the value, or a group with one overload of that arity). An overload whose
/// parameters and result are numbers, booleans, text, framework objects or any value (taken as nil only) gets a
/// compiled call that reads its arguments from the stack and pushes its result without an argument array or boxing.
/// </summary>
public sealed partial class LuaState
{
    /// <summary>What the resolution needs of one overload, read once.</summary>
    sealed class CallPlan
    {
        public required ParameterInfo[] Parameters;
        public required ParameterInfo[] Inputs;
        public bool IsParams;
        public int FixedCount;
        public int Required;
        public Type? Element;
        public bool HasOut;
        /// <summary>The compiled call for simple signatures (see <see cref="FastCall"/>); made on first use.</summary>
        public FastCall? Fast;
        public bool FastTried;
    }

    /// <summary>Reads the arguments from <paramref name="first"/> on, calls, pushes true and the result; -1 when an
    /// argument is not what the overload takes (the general path then decides).</summary>
    delegate int FastCall(LuaState s, KLua l, object? target, int first);

    [ProcessWide("reflection metadata never changes: the plans are shared by every state")]
    static readonly ConcurrentDictionary<MethodBase, CallPlan> s_plans = new();

    static CallPlan PlanOf(MethodBase m) => s_plans.GetOrAdd(m, static m =>
    {
        var ps = m.GetParameters();
        var inputs = Array.FindAll(ps, q => !q.IsOut);
        var isParams = inputs.Length > 0 && inputs[^1].GetCustomAttribute<ParamArrayAttribute>() is not null;
        var fixedCount = isParams ? inputs.Length - 1 : inputs.Length;
        var required = 0;
        for (var i = 0; i < fixedCount; i++) if (!inputs[i].IsOptional) required++;
        return new CallPlan
        {
            Parameters = ps, Inputs = inputs, IsParams = isParams, FixedCount = fixedCount, Required = required,
            Element = isParams ? inputs[^1].ParameterType.GetElementType() : null, HasOut = inputs.Length != ps.Length,
        };
    });

    /// <summary>A method group's remembered choices, by call-site key.</summary>
    sealed class SiteCache
    {
        const int Size = 8;
        readonly ulong[] _keys = new ulong[Size];
        readonly CallPlan?[] _chosen = new CallPlan?[Size];
        int _next;

        public CallPlan? Find(ulong key)
        {
            for (var i = 0; i < Size; i++)
                if (_keys[i] == key) return _chosen[i];
            return null;
        }

        public void Add(ulong key, MethodBase m)
        {
            var plan = PlanOf(m);
            if (!plan.FastTried)
            {
                plan.FastTried = true;
                plan.Fast = CompileFast(m, plan);
            }
            _keys[_next] = key;
            _chosen[_next] = plan;
            _next = (_next + 1) % Size;
        }
    }

    /// <summary>The call site's key: the argument count and each argument's Lua type, 4 bits each; 0 when it does
    /// not fit or cannot decide the overload by itself.</summary>
    static ulong SiteKey(KLua l, int first, int argc, MethodBase[] overloads)
    {
        var valueDependent = false;
        if (argc > 14) return 0;
        var key = (ulong)(argc + 1);
        for (var i = 0; i < argc; i++)
        {
            var t = l.Type(first + i);
            if (t is LuaType.UserData or LuaType.String or LuaType.LightUserData) valueDependent = true;
            key |= (ulong)((int)t + 2) << (4 * (i + 1));
        }
        if (valueDependent && ArityMatches(overloads, argc) > 1) return 0;
        return key;
    }

    static int ArityMatches(MethodBase[] overloads, int argc)
    {
        var n = 0;
        foreach (var m in overloads)
        {
            var p = PlanOf(m);
            if (argc >= p.Required && (p.IsParams || argc <= p.Inputs.Length)) n++;
        }
        return n;
    }

    /// <summary>Calls a method group from Lua: the remembered overload for this call site when there is one, else
    /// the general resolution (remembered for next time when the site's key decides it).</summary>
    int CallGroup(MethodMember m, KLua l, object? target, int first)
    {
        var argc = Math.Max(0, l.GetTop() - first + 1);
        var key = SiteKey(l, first, argc, m.Overloads);
        var chosen = key == 0 ? null : (m.Sites ??= new SiteCache()).Find(key);
        if (chosen?.Fast is { } fast && argc == chosen.Parameters.Length)
        {
            var n = fast(this, l, target, first);
            if (n >= 0) return n;
        }
        var method = (MethodInfo?)Resolve(m.Overloads, first, out var args);
        if (method is null) return Fail(l, "no overload of " + m.Name + " takes these arguments");
        // A value-dependent key is only remembered for a group with one overload of this arity: a later call whose
        // value does not fit goes through the compiled call's check back to here.
        if (key != 0 && chosen is null) m.Sites!.Add(key, method);
        var result = method.Invoke(target, args);
        l.PushBoolean(true);
        var count = 1;
        if (method.ReturnType != typeof(void))
        {
            Push(result);
            count++;
        }
        var ps = PlanOf(method).Parameters;
        for (var i = 0; i < ps.Length; i++)
        {
            if (!ps[i].IsOut) continue;
            Push(args[i]);
            count++;
        }
        return count;
    }

    int _methodIndexRef;

    /// <summary>Pushes an instance metatable's __index: the class's instance methods (its own first, then its
    /// exported bases') answered from a Lua table, so a method call does not cross into C# twice; every other key
    /// goes to the bridge's index.</summary>
    void PushInstanceIndex(LuaClass cls, int id)
    {
        var l = L;
        if (_methodIndexRef == 0)
        {
            const string Maker = """
                return function(methods, index)
                    return function(o, k)
                        local m = methods[k]
                        if m ~= nil then return m end
                        return index(o, k)
                    end
                end
                """;
            if (l.LoadString(Maker, "=methods") != LuaStatus.OK || l.PCall(0, 1, 0) != LuaStatus.OK)
                throw new InvalidOperationException("Lua bridge method index: " + l.ToString(-1));
            _methodIndexRef = l.Ref(LuaRegistry.Index);
        }
        l.RawGetInteger(LuaRegistry.Index, _methodIndexRef);
        l.NewTable();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var c = cls; c is not null; c = c.Base)
            foreach (var (name, member) in c.Instance)
            {
                if (!seen.Add(name) || member is not MethodMember mm) continue;
                l.RawGetInteger(LuaRegistry.Index, mm.WrapperRef);
                l.SetField(-2, name);
            }
        l.PushInteger(id);
        PushWrapped(s_indexInstance, 1);
        if (l.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("Lua bridge method index: " + l.ToString(-1));
    }

    // ---------- compiled calls ----------

    // A parameter of any value (object) is read by the compiled call only when nil: any other value goes the general way.
    static bool FastParameter(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(string) || t == typeof(object)
        || (t.IsClass && !t.IsArray && t != typeof(object) && t != typeof(LuaTable) && t != typeof(LuaFunction)
            && !typeof(Delegate).IsAssignableFrom(t) && !typeof(LuaVar).IsAssignableFrom(t));

    static bool FastResult(Type t) => t == typeof(void) || FastParameter(t);

    static FastCall? CompileFast(MethodBase mb, CallPlan plan)
    {
        if (mb is not MethodInfo m || plan.IsParams || plan.HasOut || m.ContainsGenericParameters) return null;
        if (!m.IsStatic && m.DeclaringType!.IsValueType) return null;
        if (!FastResult(m.ReturnType)) return null;
        foreach (var p in plan.Parameters)
            if (!FastParameter(p.ParameterType)) return null;

        var s = Expression.Parameter(typeof(LuaState), "s");
        var l = Expression.Parameter(typeof(KLua), "l");
        var target = Expression.Parameter(typeof(object), "target");
        var first = Expression.Parameter(typeof(int), "first");
        var misfit = Expression.Label(typeof(int), "misfit");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new Expression[plan.Parameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var t = plan.Parameters[i].ParameterType;
            var index = Expression.Add(first, Expression.Constant(i));
            var v = Expression.Variable(t, "a" + i);
            vars.Add(v);
            var read = Expression.Call(typeof(LuaState).GetMethod(ReaderName(t), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethodIf(t), s, l, index, v);
            body.Add(Expression.IfThen(Expression.Not(read), Expression.Return(misfit, Expression.Constant(-1))));
            args[i] = v;
        }
        var instance = m.IsStatic ? null : Expression.Convert(target, m.DeclaringType!);
        Expression call = Expression.Call(instance, m, args);
        body.Add(m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Call(typeof(LuaState).GetMethod(nameof(SitePushDone), BindingFlags.NonPublic | BindingFlags.Static)!, l))
            : Expression.Call(typeof(LuaState).GetMethod(PusherName(m.ReturnType), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethodIf(m.ReturnType), s, l, call));
        // The closing label carries the count of a call that went through; a misfit returns -1 to it.
        body.Add(Expression.Label(misfit, Expression.Constant(m.ReturnType == typeof(void) ? 1 : 2)));
        var block = Expression.Block(typeof(int), vars, body);
        return Expression.Lambda<FastCall>(block, s, l, target, first).Compile();
    }

    static string ReaderName(Type t) =>
        t == typeof(double) ? nameof(SiteReadDouble) : t == typeof(float) ? nameof(SiteReadFloat) : t == typeof(int) ? nameof(SiteReadInt)
        : t == typeof(bool) ? nameof(SiteReadBool) : t == typeof(string) ? nameof(SiteReadText) : t == typeof(object) ? nameof(SiteReadNil)
        : nameof(SiteReadObject);

    static string PusherName(Type t) =>
        t == typeof(double) ? nameof(SitePushDouble) : t == typeof(float) ? nameof(SitePushFloat) : t == typeof(int) ? nameof(SitePushInt)
        : t == typeof(bool) ? nameof(SitePushBool) : t == typeof(string) ? nameof(SitePushText) : nameof(SitePushRef);

    static bool SiteReadDouble(LuaState s, KLua l, int i, out double v)
    {
        v = l.ToNumber(i);
        return l.Type(i) == LuaType.Number;
    }

    static bool SiteReadFloat(LuaState s, KLua l, int i, out float v)
    {
        v = (float)l.ToNumber(i);
        return l.Type(i) == LuaType.Number;
    }

    static bool SiteReadInt(LuaState s, KLua l, int i, out int v)
    {
        v = 0;
        if (l.Type(i) != LuaType.Number) return false;
        // As the general conversion: an integer, else the number's integral part; out of range raises.
        v = Convert.ToInt32(l.ToIntegerX(i) ?? (long)l.ToNumber(i));
        return true;
    }

    static bool SiteReadBool(LuaState s, KLua l, int i, out bool v)
    {
        v = l.ToBoolean(i);
        return l.Type(i) == LuaType.Boolean;
    }

    static bool SiteReadText(LuaState s, KLua l, int i, out string? v)
    {
        var t = l.Type(i);
        v = t is LuaType.String or LuaType.Number ? s.TextAt(l, i) : null;
        return t is LuaType.String or LuaType.Number or LuaType.Nil;
    }

    static bool SiteReadNil(LuaState s, KLua l, int i, out object? v)
    {
        v = null;
        return l.Type(i) == LuaType.Nil;
    }

    static bool SiteReadObject<T>(LuaState s, KLua l, int i, out T? v) where T : class
    {
        v = null;
        var t = l.Type(i);
        if (t == LuaType.Nil) return true;
        if (t != LuaType.UserData) return false;
        var o = s.ObjectAt(i);
        if (o is null) return true;
        if (o is not T typed) return false;
        if (o is IScriptCounted counted) counted.ScriptHandedOn();
        if (o is EngineObject { IsAlive: false }) return true;
        v = typed;
        return true;
    }

    static int SitePushDone(KLua l)
    {
        l.PushBoolean(true);
        return 1;
    }

    static int SitePushDouble(LuaState s, KLua l, double v) { l.PushBoolean(true); l.PushNumber(v); return 2; }
    static int SitePushFloat(LuaState s, KLua l, float v) { l.PushBoolean(true); l.PushNumber(v); return 2; }
    static int SitePushInt(LuaState s, KLua l, int v) { l.PushBoolean(true); l.PushInteger(v); return 2; }
    static int SitePushBool(LuaState s, KLua l, bool v) { l.PushBoolean(true); l.PushBoolean(v); return 2; }

    static int SitePushText(LuaState s, KLua l, string? v)
    {
        l.PushBoolean(true);
        if (v is null) l.PushNil();
        else s._texts.Push(l, v);
        return 2;
    }

    static int SitePushRef<T>(LuaState s, KLua l, T? v) where T : class
    {
        l.PushBoolean(true);
        s.Push(v);
        return 2;
    }
}

static class GenericMethodExtensions
{
    /// <summary>The generic method closed over <paramref name="t"/>, or the method itself when it is not generic.</summary>
    public static MethodInfo MakeGenericMethodIf(this MethodInfo m, Type t) => m.IsGenericMethodDefinition ? m.MakeGenericMethod(t) : m;
}
