using System.Collections.Concurrent;
using System.Reflection;

namespace Orrin;

/// <summary>An object of a scene: a transform, components, an active flag and a place in a hierarchy.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;

    /// <summary>A new active object at the root of the active scene.</summary>
    public SceneObject(string name) : base(name)
    {
        Transform = new Transform(this);
        Scenes.AttachRoot(this);
    }

    public Transform Transform { get; }

    internal Scene? Scene { get; set; }

    public int Layer
    {
        get { ThrowIfFinished(); return _layer; }
        set { ThrowIfFinished(); _layer = Math.Clamp(value, 0, 31); }
    }

    public string Tag { get; set; } = "";

    public bool ActiveSelf { get { ThrowIfFinished(); return _activeSelf; } }

    public bool ActiveInTree
    {
        get
        {
            if (!IsAlive || !_activeSelf) return false;
            var p = Transform.ParentRaw;
            return p is null || p.SceneObject.ActiveInTree;
        }
    }

    public void SetActive(bool value)
    {
        ThrowIfFinished();
        if (_activeSelf == value) return;
        var wasActive = ActiveInTree;
        _activeSelf = value;
        var isActive = ActiveInTree;
        if (wasActive == isActive) return;
        if (isActive) Lifecycle.RunWave(BehavioursBelow(false));
        else Lifecycle.DisableAll(BehavioursBelowForDisable());
    }

    /// <summary>Marks a root object to survive single scene loads; a child forwards to its root.</summary>
    public void KeepAcrossLoads()
    {
        ThrowIfFinished();
        var root = Transform.Root.SceneObject;
        if (root != this) EngineLog.Warning($"KeepAcrossLoads on the child \"{Name}\": its root \"{root.Name}\" is kept instead.");
        Scenes.Keep(root);
    }

    public bool IsKept => Scene is { IsKeptScene: true } || (Transform.Root.SceneObject.Scene?.IsKeptScene ?? false);

    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponent(c);
        return c;
    }

    void AddComponent(Component c)
    {
        ThrowIfFinished();
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b && ActiveInTree) Lifecycle.RunWave([b]);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal IReadOnlyList<Component> ComponentsRaw => _components;

    public T? Get<T>() where T : class
    {
        ThrowIfFinished();
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public T[] GetAll<T>() where T : class
    {
        ThrowIfFinished();
        var list = new List<T>();
        foreach (var c in _components)
            if (c.IsAlive && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? FindBelow<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in PreOrder(includeInactive))
            if (o.Get<T>() is { } t) return t;
        return null;
    }

    public T[] FindAllBelow<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in PreOrder(includeInactive)) list.AddRange(o.GetAll<T>());
        return list.ToArray();
    }

    public T? FindAbove<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentRaw)
            if (t.SceneObject.Get<T>() is { } found) return found;
        return null;
    }

    /// <summary>This object and its descendants in pre-order (itself first), alive ones only.</summary>
    internal IEnumerable<SceneObject> PreOrder(bool includeInactive)
    {
        if (!IsAlive || (!includeInactive && !ActiveInTree)) yield break;
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var children = o.Transform.ChildrenRaw;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var c = children[i].SceneObject;
                if (c.IsAlive && (includeInactive || c._activeSelf)) stack.Push(c);
            }
        }
    }

    List<Behaviour> BehavioursBelow(bool includeInactive)
    {
        var list = new List<Behaviour>();
        foreach (var o in PreOrder(includeInactive))
            foreach (var c in o._components)
                if (c is Behaviour b && b.IsAlive) list.Add(b);
        return list;
    }

    /// <summary>Behaviours below this object that were enabled, in pre-order, for a deactivation.</summary>
    List<Behaviour> BehavioursBelowForDisable()
    {
        var list = new List<Behaviour>();
        foreach (var o in PreOrder(includeInactive: true))
            foreach (var c in o._components)
                if (c is Behaviour { EnableCalled: true } b) list.Add(b);
        return list;
    }

    internal void OnParentActivityChanged(bool wasActive)
    {
        var isActive = ActiveInTree;
        if (wasActive == isActive) return;
        if (isActive) Lifecycle.RunWave(BehavioursBelow(false));
        else Lifecycle.DisableAll(BehavioursBelowForDisable());
    }

    // ----- lookups over the scenes -----

    /// <summary>The first active object with this name in pre-order over the roots; "A/B" is root A, then child B.</summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var slash = name.IndexOf('/');
        if (slash > 0)
        {
            var rootName = name[..slash];
            foreach (var root in Scenes.AllRoots())
            {
                if (!root.ActiveInTree || root.Name != rootName) continue;
                var t = root.Transform.Find(name[(slash + 1)..]);
                if (t is not null && t.SceneObject.ActiveInTree) return t.SceneObject;
            }
            return null;
        }
        foreach (var root in Scenes.AllRoots())
            foreach (var o in root.PreOrder(false))
                if (o.Name == name) return o;
        return null;
    }

    public static SceneObject? FindByTag(string tag)
    {
        foreach (var root in Scenes.AllRoots())
            foreach (var o in root.PreOrder(false))
                if (o.Tag == tag) return o;
        return null;
    }

    public static T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots()) list.AddRange(root.FindAllBelow<T>());
        return list.ToArray();
    }

    public static T? FindFirst<T>() where T : class
    {
        foreach (var root in Scenes.AllRoots())
            if (root.FindBelow<T>() is { } t) return t;
        return null;
    }

    // ----- destruction -----

    internal override void OnDestroyRequested()
    {
        if (!IsAlive) return;
        foreach (var o in PreOrder(includeInactive: true).ToList())
        {
            foreach (var c in o._components) c.MarkDead();
            o.MarkDead();
        }
        Lifecycle.QueueDestroy(this);
    }

    internal override void CompleteDestroy()
    {
        // Children before parents.
        foreach (var child in Transform.ChildrenRaw.ToArray()) child.SceneObject.CompleteDestroy();
        if (IsFinished) return;
        foreach (var c in _components.ToArray())
            if (!c.IsFinished) c.CompleteDestroy();
        Transform.DetachForDestroy();
        Scenes.DetachRoot(this);
        MarkFinished();
    }

    // ----- messages -----

    /// <summary>Calls every instance method named op (zero or one compatible parameter) on this object's components.</summary>
    public void Send(string op, object? arg = null) => Messages.SendTo(this, op, arg, hasArg: arg is not null);

    public void SendNoArg(string op) => Messages.SendTo(this, op, null, hasArg: false);

    /// <summary>Send to this object and every descendant in pre-order.</summary>
    public void Broadcast(string op, object? arg = null, bool includeInactive = false)
    {
        foreach (var o in PreOrder(includeInactive).ToList()) Messages.SendTo(o, op, arg, hasArg: arg is not null);
    }
}

/// <summary>Named operations called by reflection, with method tables cached per type.</summary>
internal static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_cache = new();

    internal static void SendTo(SceneObject obj, string op, object? arg, bool hasArg)
    {
        if (!obj.IsAlive) return;
        foreach (var c in obj.ComponentsRaw.ToArray())
        {
            if (!c.IsAlive) continue;
            var m = Pick(Methods(c.GetType(), op), arg, hasArg, out var args);
            if (m is null) continue;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, $"{op} on \"{obj.Name}\""); }
            catch (Exception e) { EngineLog.Exception(e, $"{op} on \"{obj.Name}\""); }
        }
    }

    /// <summary>With an argument the one-parameter form that accepts it wins; otherwise the parameterless one.</summary>
    static MethodInfo? Pick(MethodInfo[] methods, object? arg, bool hasArg, out object?[]? args)
    {
        MethodInfo? none = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { none ??= m; continue; }
            var pt = ps[0].ParameterType;
            if (hasArg && pt.IsInstanceOfType(arg))
            {
                args = [arg];
                return m;
            }
        }
        args = null;
        if (none is not null) return none;
        // A one-parameter operation called without an argument receives the parameter's default.
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length != 1 || hasArg) continue;
            var pt = ps[0].ParameterType;
            args = [pt.IsValueType ? Activator.CreateInstance(pt) : null];
            return m;
        }
        return null;
    }

    static MethodInfo[] Methods(Type t, string op) => s_cache.GetOrAdd((t, op), key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.GetParameters().Length)
            .ToArray());
}
