using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using Orrin;
using CFunc = KeraLua.LuaFunction;
using KLua = KeraLua.Lua;

namespace Client.LuaBridge;

/// <summary>
/// Exported classes: only what an export list registers is reachable from Lua, and of it only the public
/// members its class declares (plus those of exported base classes). There is no general access to CLR
/// types or reflection: objects of classes that are not exported reach Lua as opaque values.
/// </summary>
public sealed partial class LuaState
{
    abstract class Member
    {
        public required string Name;
    }

    sealed class MethodMember : Member
    {
        public required MethodBase[] Overloads;
        public bool IsStatic;
        public int WrapperRef;
        /// <summary>For a static method: the wrapper used when a script calls it through an instance with ':',
        /// which drops that instance (LogManager.instance:LuaLog(...)); 0 until first asked for.</summary>
        public int ViaInstanceRef;
        /// <summary>The overloads chosen per call-site key (LuaState.CallSites); made on the first call.</summary>
        public SiteCache? Sites;
    }

    sealed class FieldMember : Member
    {
        public required FieldInfo Field;
        object? _constant;

        // A constant's value boxed once: scripts compare with constants every frame, and GetValue boxes anew each time.
        public object? Get(object? target) => Field.IsLiteral ? _constant ??= Field.GetValue(null) : Field.GetValue(target);
    }

    sealed class PropertyMember : Member
    {
        public required PropertyInfo Property;
        MethodInvoker? _getter, _setter;

        // Invokers made once: PropertyInfo.GetValue/SetValue build an argument array on every call, and
        // scripts read and write properties every frame.
        public object? Get(object? target) => (_getter ??= MethodInvoker.Create(Property.GetMethod!)).Invoke(target);

        Action<KLua, object?>? _push;
        bool _pushTried;

        /// <summary>Pushes the value of a number or boolean property without boxing it (scripts read such values on
        /// every reply and frame); false for other types, which go through <see cref="Get"/>.</summary>
        public bool TryPush(KLua l, object? target)
        {
            if (!_pushTried)
            {
                _pushTried = true;
                _push = CompilePush(Property);
            }
            if (_push is null) return false;
            _push(l, target);
            return true;
        }

        static Action<KLua, object?>? CompilePush(PropertyInfo p)
        {
            var t = p.PropertyType;
            var push = t == typeof(double) || t == typeof(float) ? typeof(KLua).GetMethod(nameof(KLua.PushNumber))
                : t == typeof(int) ? typeof(KLua).GetMethod(nameof(KLua.PushInteger))
                : t == typeof(bool) ? typeof(KLua).GetMethod(nameof(KLua.PushBoolean))
                : null;
            var get = p.GetMethod!;
            if (push is null || (!get.IsStatic && p.DeclaringType!.IsValueType)) return null;
            var l = Expression.Parameter(typeof(KLua), "l");
            var target = Expression.Parameter(typeof(object), "target");
            var instance = get.IsStatic ? null : Expression.Convert(target, p.DeclaringType!);
            var value = Expression.Convert(Expression.Property(instance, p), push.GetParameters()[0].ParameterType);
            return Expression.Lambda<Action<KLua, object?>>(Expression.Call(l, push, value), l, target).Compile();
        }

        public void Set(object? target, object? value) => (_setter ??= MethodInvoker.Create(Property.SetMethod!)).Invoke(target, value);
    }

    sealed class LuaClass
    {
        public required Type Type;
        public required string LuaName;
        public LuaClass? Base;
        public readonly Dictionary<string, Member> Instance = new();
        public readonly Dictionary<string, Member> Static = new();
        public ConstructorInfo[] Ctors = [];
        public int MetaRef;

        public Member? FindInstance(string name)
        {
            for (var c = this; c is not null; c = c.Base)
                if (c.Instance.TryGetValue(name, out var m)) return m;
            return null;
        }

        public Member? FindStatic(string name)
        {
            for (var c = this; c is not null; c = c.Base)
                if (c.Static.TryGetValue(name, out var m)) return m;
            return null;
        }
    }

    readonly List<LuaClass> _classes = new();
    readonly Dictionary<Type, LuaClass> _registered = new();
    readonly Dictionary<Type, LuaClass?> _classesByType = new();
    readonly List<Member> _members = new();
    // Registry table: class table -> class id, so that a script can name a class where a type is asked for
    // (someObject:Add(Orrin.RigidBody)); only exported classes can be named that way.
    int _classTablesRef = -1;

    static readonly CFunc s_indexInstance = IndexInstance;
    static readonly CFunc s_newIndexInstance = NewIndexInstance;
    static readonly CFunc s_toStringInstance = ToStringInstance;
    static readonly CFunc s_indexStatic = IndexStatic;
    static readonly CFunc s_newIndexStatic = NewIndexStatic;
    static readonly CFunc s_callCtor = CallCtor;
    static readonly CFunc s_callMethod = CallMethod;

    /// <summary>The Lua names of the classes registered so far, in registration order.</summary>
    public IReadOnlyList<string> RegisteredNames => _classes.Select(c => c.LuaName).ToList();

    LuaClass? ClassFor(Type t)
    {
        if (_classesByType.TryGetValue(t, out var c)) return c;
        for (var b = t; b is not null; b = b.BaseType)
            if (_registered.TryGetValue(b, out c)) break;
        _classesByType[t] = c;
        return c;
    }

    static bool Exportable(MethodInfo m)
    {
        if (m.IsGenericMethodDefinition || m.ReturnType.IsByRef || m.ReturnType.IsByRefLike || m.ReturnType.IsPointer) return false;
        if (m.IsSpecialName && m.Name is not ("get_Item" or "set_Item")) return false;
        if (m.GetCustomAttribute<ObsoleteAttribute>() is not null) return false;
        return m.GetParameters().All(ParameterExportable);
    }

    static bool ParameterExportable(ParameterInfo p)
    {
        var t = p.ParameterType;
        if (t.IsPointer || t.IsByRefLike) return false;
        if (t.IsByRef) return p.IsOut && !t.GetElementType()!.IsByRefLike;
        return true;
    }

    /// <summary>
    /// Registers one class under its Lua name ("A.B" makes nested global tables). The base link goes to the
    /// nearest base class registered before it, so a list must register base classes first.
    /// </summary>
    public void Register(Type type, string luaName, params string[] onlyMembers)
    {
        var filter = onlyMembers.Length == 0 ? null : new HashSet<string>(onlyMembers, StringComparer.Ordinal);
        bool Allowed(string n) => filter is null || filter.Contains(n);
        var cls = new LuaClass { Type = type, LuaName = luaName };
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (_registered.TryGetValue(b, out var bc)) { cls.Base = bc; break; }
        var l = L;
        var top = l.GetTop();
        var id = _classes.Count;
        _classes.Add(cls);
        _registered[type] = cls;
        _classesByType.Clear();

        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (!type.IsEnum)
        {
            foreach (var f in type.GetFields(Flags))
            {
                if (!Allowed(f.Name) || f.FieldType.IsByRefLike || f.FieldType.IsPointer) continue;
                AddMember(cls, f.IsStatic, new FieldMember { Name = f.Name, Field = f });
            }
            foreach (var p in type.GetProperties(Flags))
            {
                if (!Allowed(p.Name) || p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike) continue;
                var acc = p.GetMethod ?? p.SetMethod;
                if (acc is null) continue;
                AddMember(cls, acc.IsStatic, new PropertyMember { Name = p.Name, Property = p });
            }
            foreach (var group in type.GetMethods(Flags).Where(m => Allowed(m.Name) && Exportable(m)).GroupBy(m => (m.Name, m.IsStatic)))
            {
                var mm = new MethodMember
                {
                    Name = group.Key.Name,
                    IsStatic = group.Key.IsStatic,
                    Overloads = group.OrderBy(m => m.GetParameters().Length).ToArray<MethodBase>(),
                };
                _members.Add(mm);
                l.PushInteger(_members.Count - 1);
                PushWrapped(s_callMethod, 1);
                mm.WrapperRef = l.Ref(LuaRegistry.Index);
                (mm.IsStatic ? cls.Static : cls.Instance)[mm.Name] = mm;
            }
            cls.Ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => c.GetParameters().All(ParameterExportable)).OrderBy(c => c.GetParameters().Length).ToArray();
        }

        // Instance metatable.
        l.NewTable();
        l.PushBoolean(true);
        l.SetField(-2, MarkerKey);
        l.PushCFunction(s_gc);
        l.SetField(-2, "__gc");
        PushInstanceIndex(cls, id);
        l.SetField(-2, "__index");
        l.PushInteger(id);
        PushWrapped(s_newIndexInstance, 1);
        l.SetField(-2, "__newindex");
        l.PushInteger(id);
        PushWrapped(s_toStringInstance, 1);
        l.SetField(-2, "__tostring");
        l.PushBoolean(false);
        l.SetField(-2, "__metatable");
        cls.MetaRef = l.Ref(LuaRegistry.Index);

        // Class table at its global path.
        PushClassTable(luaName);
        if (_classTablesRef < 0)
        {
            l.NewTable();
            _classTablesRef = l.Ref(LuaRegistry.Index);
        }
        l.RawGetInteger(LuaRegistry.Index, _classTablesRef);
        l.PushCopy(-2);
        l.PushInteger(id);
        l.RawSet(-3);
        l.Pop(1);
        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
            {
                l.PushInteger(Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
                l.SetField(-2, name);
            }
        }
        l.NewTable();
        l.PushInteger(id);
        PushWrapped(s_indexStatic, 1);
        l.SetField(-2, "__index");
        l.PushInteger(id);
        PushWrapped(s_newIndexStatic, 1);
        l.SetField(-2, "__newindex");
        l.PushInteger(id);
        PushWrapped(s_callCtor, 1);
        l.SetField(-2, "__call");
        l.PushBoolean(false);
        l.SetField(-2, "__metatable");
        l.SetMetaTable(-2);
        l.SetTop(top);
    }

    /// <summary>
    /// Whether scripts read <paramref name="name"/> on objects of <paramref name="type"/>: a field or property its
    /// exported class (or an exported base) registers for instances. The debugger's inspection shows only these.
    /// </summary>
    internal bool ExportsValue(Type type, string name) =>
        ClassFor(type)?.FindInstance(name) is FieldMember or PropertyMember;

    /// <summary>The exported class whose class table is at <paramref name="index"/>, if it is one.</summary>
    LuaClass? ClassOfTable(int index)
    {
        if (_classTablesRef < 0) return null;
        var l = L;
        index = l.AbsIndex(index);
        l.RawGetInteger(LuaRegistry.Index, _classTablesRef);
        l.PushCopy(index);
        l.RawGet(-2);
        var id = l.ToIntegerX(-1);
        l.Pop(2);
        return id is { } i && i >= 0 && i < _classes.Count ? _classes[(int)i] : null;
    }

    void AddMember(LuaClass cls, bool isStatic, Member m)
    {
        _members.Add(m);
        (isStatic ? cls.Static : cls.Instance)[m.Name] = m;
    }

    void PushClassTable(string luaName)
    {
        var l = L;
        var parts = luaName.Split('.');
        l.PushGlobalTable();
        // Raw access: a nested name ("PredefineUtil.ReleaseType") lives in the table of an already registered
        // class, whose metamethods would refuse an unknown key.
        foreach (var part in parts)
        {
            l.PushString(part);
            if (l.RawGet(-2) != LuaType.Table)
            {
                l.Pop(1);
                l.NewTable();
                l.PushString(part);
                l.PushCopy(-2);
                l.RawSet(-4);
            }
            l.Remove(-2);
        }
    }

    // ---------- metamethods (status-first results, see Fail) ----------

    static bool Target(LuaState s, KLua l, out object? target, out string? error)
    {
        target = s.ObjectAt(1);
        error = null;
        if (target is null)
        {
            error = "attempt to use a released object";
            return false;
        }
        if (target is EngineObject eo && !eo.IsAlive)
        {
            error = "the " + target.GetType().Name + " '" + eo.Name + "' has been destroyed";
            return false;
        }
        return true;
    }

    static int IndexInstance(IntPtr p) => Enter(p, static (s, l) =>
    {
        if (!Target(s, l, out var o, out var err)) return Fail(l, err!);
        var cls = s._classes[(int)l.ToInteger(KLua.UpValueIndex(1))];
        if (l.Type(2) != LuaType.String) { l.PushBoolean(true); l.PushNil(); return 2; }
        var key = s.TextAt(l, 2)!;
        // A static member is also reached through an instance, as scripts do with manager singletons
        // (LayerManager.instance.UI, LogManager.instance:LogError(...)): a static operation reached so is called
        // with ':' and drops the instance, so it never gets a stray self.
        var m = cls.FindInstance(key) ?? cls.FindStatic(key);
        l.PushBoolean(true);
        if (m is MethodMember { IsStatic: true } sm) s.PushViaInstance(sm);
        else s.PushMember(m, o);
        return 2;
    });

    static int IndexStatic(IntPtr p) => Enter(p, static (s, l) =>
    {
        var cls = s._classes[(int)l.ToInteger(KLua.UpValueIndex(1))];
        if (l.Type(2) != LuaType.String) { l.PushBoolean(true); l.PushNil(); return 2; }
        var m = cls.FindStatic(s.TextAt(l, 2)!);
        l.PushBoolean(true);
        s.PushMember(m, null);
        return 2;
    });

    void PushViaInstance(MethodMember m)
    {
        var l = L;
        if (m.ViaInstanceRef == 0)
        {
            l.PushInteger(_members.IndexOf(m));
            l.PushBoolean(true);
            PushWrapped(s_callMethod, 2);
            m.ViaInstanceRef = l.Ref(LuaRegistry.Index);
        }
        l.RawGetInteger(LuaRegistry.Index, m.ViaInstanceRef);
    }

    void PushMember(Member? m, object? target)
    {
        switch (m)
        {
            case MethodMember mm: L.RawGetInteger(LuaRegistry.Index, mm.WrapperRef); break;
            case FieldMember f: Push(f.Get(target)); break;
            case PropertyMember pm when pm.Property.GetMethod is { IsPublic: true }:
                if (!pm.TryPush(L, target)) Push(pm.Get(target));
                break;
            default: L.PushNil(); break;
        }
    }

    static int NewIndexInstance(IntPtr p) => Enter(p, static (s, l) =>
    {
        if (!Target(s, l, out var o, out var err)) return Fail(l, err!);
        var cls = s._classes[(int)l.ToInteger(KLua.UpValueIndex(1))];
        var key = s.TextAt(l, 2) ?? "";
        // A static field or property is written through an instance as it is read (LogManager.instance.OpenAllLog = false).
        var m = cls.FindInstance(key);
        if (m is null && cls.FindStatic(key) is { } st and (FieldMember or PropertyMember)) { m = st; o = null; }
        var e2 = s.SetMember(m, o, key, cls);
        if (e2 is not null) return Fail(l, e2);
        l.PushBoolean(true);
        return 1;
    });

    static int NewIndexStatic(IntPtr p) => Enter(p, static (s, l) =>
    {
        var cls = s._classes[(int)l.ToInteger(KLua.UpValueIndex(1))];
        var key = s.TextAt(l, 2) ?? "";
        var e2 = s.SetMember(cls.FindStatic(key), null, key, cls);
        if (e2 is not null) return Fail(l, e2);
        l.PushBoolean(true);
        return 1;
    });

    string? SetMember(Member? m, object? target, string key, LuaClass cls)
    {
        switch (m)
        {
            case FieldMember f when !f.Field.IsInitOnly && !f.Field.IsLiteral:
                if (!CanConvert(3, f.Field.FieldType)) return "cannot set " + cls.LuaName + "." + key + ": wrong type";
                f.Field.SetValue(target, ToType(3, f.Field.FieldType));
                return null;
            case PropertyMember pm when pm.Property.SetMethod is { IsPublic: true }:
                if (!CanConvert(3, pm.Property.PropertyType)) return "cannot set " + cls.LuaName + "." + key + ": wrong type";
                pm.Set(target, ToType(3, pm.Property.PropertyType));
                return null;
            default:
                return "cannot set " + cls.LuaName + "." + key + ": no writable member";
        }
    }

    static int ToStringInstance(IntPtr p) => Enter(p, static (s, l) =>
    {
        var o = s.ObjectAt(1);
        l.PushBoolean(true);
        l.PushString(o switch
        {
            null => "nil",
            EngineObject eo when !eo.IsAlive => "destroyed " + o.GetType().Name,
            EngineObject eo => o.GetType().Name + " (" + eo.Name + ")",
            _ => o.GetType().Name,
        });
        return 2;
    });

    static int CallCtor(IntPtr p) => Enter(p, static (s, l) =>
    {
        var cls = s._classes[(int)l.ToInteger(KLua.UpValueIndex(1))];
        var argc = l.GetTop() - 1;
        if (cls.Type.IsValueType && argc == 0 && cls.Ctors.All(c => c.GetParameters().Length > 0))
        {
            l.PushBoolean(true);
            s.Push(Activator.CreateInstance(cls.Type));
            return 2;
        }
        if (cls.Type.IsAbstract || cls.Ctors.Length == 0) return Fail(l, cls.LuaName + " has no constructor");
        var ctor = s.Resolve(cls.Ctors, 2, out var args);
        if (ctor is null) return Fail(l, "no constructor of " + cls.LuaName + " takes these arguments");
        var o = ((ConstructorInfo)ctor).Invoke(args);
        l.PushBoolean(true);
        s.Push(o);
        return 2;
    });

    static int CallMethod(IntPtr p) => Enter(p, static (s, l) =>
    {
        var m = (MethodMember)s._members[(int)l.ToInteger(KLua.UpValueIndex(1))];
        object? target = null;
        var first = 1;
        if (m.IsStatic && l.ToBoolean(KLua.UpValueIndex(2)))
        {
            // Reached through an instance: the first argument is that instance.
            if (s.ObjectAt(1) is null) return Fail(l, m.Name + " was reached through an instance: use ':' to call it");
            first = 2;
        }
        else if (!m.IsStatic)
        {
            if (!Target(s, l, out target, out var err)) return Fail(l, err! + " (calling " + m.Name + "; use ':' for methods)");
            first = 2;
        }
        return s.CallGroup(m, l, target, first);
    });

    static string Message(Exception e) => e.GetType().Name + ": " + e.Message;

    /// <summary>
    /// Runs the body of a callback from Lua on the state that owns the calling thread's stack. Nothing may
    /// unwind through native Lua frames, so every exception becomes a failure status the Lua side raises.
    /// </summary>
    static int Enter(IntPtr p, Func<LuaState, KLua, int> body)
    {
        var l = Wrap(p);
        var capped = LuaMemory.EnterManaged();
        try
        {
            if (!TryOf(p, out var s)) return Fail(l, "the Lua state is closed");
            var prev = s.Use(l);
            try { return body(s, l); }
            catch (TargetInvocationException e) { return Fail(l, Message(e.InnerException ?? e)); }
            catch (Exception e) { return Fail(l, Message(e)); }
            finally { s.Use(prev); }
        }
        finally { LuaMemory.Restore(capped); }
    }

    /// <summary>The first overload whose parameters take the Lua arguments from <paramref name="first"/> on.</summary>
    MethodBase? Resolve(MethodBase[] overloads, int first, out object?[] args)
    {
        var l = L;
        var argc = Math.Max(0, l.GetTop() - first + 1);
        foreach (var m in overloads)
        {
            var plan = PlanOf(m);
            var ps = plan.Parameters;
            var inputs = plan.Inputs;
            var isParams = plan.IsParams;
            var fixedCount = plan.FixedCount;
            if (argc < plan.Required || (!isParams && argc > inputs.Length)) continue;
            var ok = true;
            for (var i = 0; i < Math.Min(argc, fixedCount) && ok; i++) ok = CanConvert(first + i, inputs[i].ParameterType);
            var elem = plan.Element;
            // A single table may stand for the whole params array.
            var tableForParams = isParams && argc == fixedCount + 1 && l.Type(first + fixedCount) == LuaType.Table;
            if (isParams && !tableForParams)
                for (var i = fixedCount; i < argc && ok; i++) ok = CanConvert(first + i, elem!);
            if (!ok) continue;

            args = new object?[ps.Length];
            var lua = 0;
            var inputIndex = 0;
            for (var i = 0; i < ps.Length; i++)
            {
                var q = ps[i];
                if (q.IsOut) continue;
                if (isParams && inputIndex == fixedCount)
                {
                    if (tableForParams) args[i] = ToType(first + lua, q.ParameterType);
                    else
                    {
                        var rest = Array.CreateInstance(elem!, Math.Max(0, argc - fixedCount));
                        for (var k = 0; k < rest.Length; k++) rest.SetValue(ToType(first + lua + k, elem!), k);
                        args[i] = rest;
                    }
                    break;
                }
                args[i] = lua < argc ? ToType(first + lua, q.ParameterType)
                    : q.HasDefaultValue ? q.DefaultValue
                    : q.ParameterType.IsValueType ? Activator.CreateInstance(q.ParameterType) : null;
                lua++;
                inputIndex++;
            }
            return m;
        }
        args = [];
        return null;
    }
}
