using System.Collections.Concurrent;
using System.Reflection;

namespace Orrin;

/// <summary>An object of a scene: a transform, components, an active flag and a place in a hierarchy.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = new();
    readonly Transform _transform;
    bool _activeSelf = true;
    int _layer;
    string _tag = "";

    /// <summary>A new active object at the root of the active scene.</summary>
    public SceneObject(string name) : base(name)
    {
        _transform = new Transform(this);
        Scenes.AttachRoot(this);
    }

    public Transform Transform { get { ThrowIfFinished(); return _transform; } }

    /// <summary>The transform without the destroyed check; null only while the object is being built.</summary>
    internal Transform TransformRaw => _transform;

    internal Scene? Scene { get; set; }

    /// <summary>The template node (and its bundle) this object was built from, so that it can serve as a template itself.</summary>
    internal (Assets.TemplateNode Node, Assets.Bundle? Owner)? BuiltFrom { get; set; }

    public int Layer
    {
        get { ThrowIfFinished(); return _layer; }
        set { ThrowIfFinished(); _layer = Math.Clamp(value, 0, 31); RenderStateChanged(); }
    }

    public string Tag
    {
        get { ThrowIfFinished(); return _tag; }
        set { ThrowIfFinished(); _tag = value ?? ""; }
    }

    public bool ActiveSelf { get { ThrowIfFinished(); return _activeSelf; } }

    public bool ActiveInTree
    {
        get
        {
            if (!IsAlive || !_activeSelf) return false;
            // Behaviours ask every frame: the walk up the parents is kept until some object's activity, parent or
            // liveness changes anywhere.
            var version = s_activityVersion;
            if (_activeCheckedAt == version) return _activeInTree;
            var p = _transform.ParentRaw;
            var active = p is null || p.SceneObject.ActiveInTree;
            _activeInTree = active;
            _activeCheckedAt = version;
            return active;
        }
    }

    [ProcessWide("it only ever grows, and each object compares it with the value it saw last")]
    static int s_activityVersion;
    // What ActiveInTree found above this object (true: every parent alive and active), as of _activeCheckedAt.
    bool _activeInTree;
    int _activeCheckedAt = -1;

    /// <summary>An object's active flag, parent or liveness changed: every cached ActiveInTree is worked out again.</summary>
    internal static void ActivityChanged() => s_activityVersion++;

    public void SetActive(bool value)
    {
        ThrowIfFinished();
        if (_activeSelf == value) return;
        var wasActive = ActiveInTree;
        _activeSelf = value;
        ActivityChanged();
        var isActive = ActiveInTree;
        if (wasActive == isActive) return;
        if (isActive) Lifecycle.RunWave(BehavioursBelow(false));
        else WentInactive();
    }

    /// <summary>Leaving the active hierarchy: OnDisable in pre-order, and the routines of every behaviour below end.</summary>
    void WentInactive()
    {
        Lifecycle.DisableAll(BehavioursBelowForDisable());
        foreach (var o in PreOrder(includeInactive: true))
            foreach (var c in o._components)
                if (c is Behaviour b) Routines.StopAll(b);
    }

    /// <summary>Marks a root object to survive single scene loads; a child forwards to its root.</summary>
    public void KeepAcrossLoads()
    {
        ThrowIfFinished();
        var root = _transform.Root.SceneObject;
        if (root != this) EngineLog.Warning($"KeepAcrossLoads on the child \"{Name}\": its root \"{root.Name}\" is kept instead.");
        Scenes.Keep(root);
    }

    public bool IsKept
    {
        get { ThrowIfFinished(); return _transform.Root.SceneObject.Scene is { IsKeptScene: true }; }
    }

    public T Add<T>() where T : Component, new()
    {
        ThrowIfFinished();
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component Add(Type type)
    {
        ThrowIfFinished();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a component type that can be added.");
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponent(c);
        return c;
    }

    void AddComponent(Component c)
    {
        ThrowIfFinished();
        c.Attach(this);
        _components.Add(c);
        if (c is Rendering.Renderer) RenderersChanged(+1);
        ComponentsVersion++;
        RenderStateChanged();
        if (c is Behaviour b && ActiveInTree) Lifecycle.RunWave([b]);
    }

    internal void RemoveComponentInternal(Component c)
    {
        if (_components.Remove(c) && c is Rendering.Renderer) RenderersChanged(-1);
        ComponentsVersion++;
        RenderStateChanged();
    }

    /// <summary>Something a renderer of this object is culled by changed (layer, components, enabling): the render list looks at them again.</summary>
    internal void RenderStateChanged()
    {
        if (_renderers == 0) return;
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Rendering.Renderer r) r.CullStale();
    }

    /// <summary>The object moved in the world: the render list places its renderers again.</summary>
    internal void RenderPlaceChanged()
    {
        if (_soleRenderer is { } sole)
        {
            sole.CullMoved();
            return;
        }
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Rendering.Renderer r) r.CullMoved();
    }

    /// <summary>Grows with every component added or removed: what caches something about the component list compares it.</summary>
    internal int ComponentsVersion { get; private set; }

    // Renderers among the components: objects without one skip the render list's notices.
    int _renderers;
    // The renderer while there is exactly one: a move tells it without looking through the other components.
    Rendering.Renderer? _soleRenderer;

    void RenderersChanged(int by)
    {
        _renderers += by;
        _transform.HasRenderers = _renderers != 0;
        _soleRenderer = null;
        if (_renderers != 1) return;
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Rendering.Renderer r) _soleRenderer = r;
    }
    internal IReadOnlyList<Component> ComponentsRaw => _components;
    internal List<Component> ComponentList => _components;

    public T? Get<T>() where T : class
    {
        ThrowIfFinished();
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/> (or a subclass): the form scripts call.</summary>
    public Component? Get(Type type)
    {
        ThrowIfFinished();
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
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
        ThrowIfFinished();
        foreach (var o in PreOrder(includeInactive))
            if (o.Get<T>() is { } t) return t;
        return null;
    }

    public T[] FindAllBelow<T>(bool includeInactive = false) where T : class
    {
        ThrowIfFinished();
        var list = new List<T>();
        foreach (var o in PreOrder(includeInactive)) list.AddRange(o.GetAll<T>());
        return list.ToArray();
    }

    public T? FindAbove<T>() where T : class
    {
        ThrowIfFinished();
        for (var t = _transform; t is not null; t = t.ParentRaw)
            if (t.SceneObject.Get<T>() is { } found) return found;
        return null;
    }

    // The forms scripts call, with a type instead of a type argument.

    public Component[] GetAll(Type type)
    {
        ThrowIfFinished();
        ArgumentNullException.ThrowIfNull(type);
        return _components.Where(c => c.IsAlive && type.IsInstanceOfType(c)).ToArray();
    }

    public Component? FindBelow(Type type, bool includeInactive = false)
    {
        ThrowIfFinished();
        foreach (var o in PreOrder(includeInactive))
            if (o.Get(type) is { } c) return c;
        return null;
    }

    public Component[] FindAllBelow(Type type, bool includeInactive = false)
    {
        ThrowIfFinished();
        return PreOrder(includeInactive).SelectMany(o => o.GetAll(type)).ToArray();
    }

    public Component? FindAbove(Type type)
    {
        ThrowIfFinished();
        for (var t = _transform; t is not null; t = t.ParentRaw)
            if (t.SceneObject.Get(type) is { } found) return found;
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
            var children = o._transform.ChildrenRaw;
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
        else WentInactive();
    }

    // ----- lookups over the scenes -----

    /// <summary>The first active object with this name in pre-order over the roots; "A/B" is root A, then child B.</summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // A path: the first segment names a root, each further one a child; only active objects match,
            // and an inactive or missing branch does not hide a later one of the same name.
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var root in Scenes.AllRoots())
            {
                if (!root.ActiveInTree || root.Name != parts[0]) continue;
                if (FindPath(root, parts, 1) is { } found) return found;
            }
            return null;
        }
        foreach (var root in Scenes.AllRoots())
            foreach (var o in root.PreOrder(false))
                if (o.Name == name) return o;
        return null;
    }

    static SceneObject? FindPath(SceneObject at, string[] parts, int index)
    {
        if (index == parts.Length) return at;
        foreach (var child in at._transform.ChildrenRaw)
        {
            var o = child.SceneObject;
            if (!o.IsAlive || !o._activeSelf || o.Name != parts[index]) continue;
            if (FindPath(o, parts, index + 1) is { } found) return found;
        }
        return null;
    }

    public static SceneObject? FindByTag(string tag)
    {
        foreach (var root in Scenes.AllRoots())
            foreach (var o in root.PreOrder(false))
                if (o._tag == tag) return o;
        return null;
    }

    public static T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots()) list.AddRange(root.FindAllBelow<T>());
        return list.ToArray();
    }

    public static Component[] FindAll(Type type) => Scenes.AllRoots().SelectMany(r => r.FindAllBelow(type)).ToArray();

    public static Component? FindFirst(Type type)
    {
        foreach (var root in Scenes.AllRoots())
            if (root.FindBelow(type) is { } c) return c;
        return null;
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
            o.RenderStateChanged();
        }
        Lifecycle.QueueDestroy(this);
    }

    internal override void CompleteDestroy()
    {
        // Children before parents.
        foreach (var child in _transform.ChildrenRaw.ToArray()) child.SceneObject.CompleteDestroy();
        if (IsFinished) return;
        foreach (var c in _components.ToArray())
            if (!c.IsFinished) c.CompleteDestroy();
        _transform.DetachForDestroy();
        Scenes.DetachRoot(this);
        MarkFinished();
    }

    // ----- messages -----

    /// <summary>Calls every instance method named op (zero or one compatible parameter) on this object's components.</summary>
    public void Send(string op, object? arg = null)
    {
        ThrowIfFinished();
        Messages.SendTo(this, op, arg, hasArg: arg is not null);
    }

    public void SendNoArg(string op)
    {
        ThrowIfFinished();
        Messages.SendTo(this, op, null, hasArg: false);
    }

    /// <summary>Send to this object and every descendant in pre-order.</summary>
    public void Broadcast(string op, object? arg = null, bool includeInactive = false)
    {
        ThrowIfFinished();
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
        // Most operations reach nobody (contact and visibility messages every step): those copy nothing.
        var components = obj.ComponentList;
        var anyReceiver = false;
        for (var i = 0; i < components.Count && !anyReceiver; i++)
            anyReceiver = components[i].IsAlive && Methods(components[i].GetType(), op).Length > 0;
        if (!anyReceiver) return;
        using var snapshot = ListSnapshot<Component>.Of(components);
        foreach (var c in snapshot.Items)
        {
            if (!c.IsAlive) continue;
            var m = Pick(Methods(c.GetType(), op), arg, hasArg, out var args);
            if (m is null) continue;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, $"{op} on \"{obj.Name}\""); }
            catch (Exception e) { EngineLog.Exception(e, $"{op} on \"{obj.Name}\""); }
        }
    }

    /// <summary>Whether components of this type have a method named op (so that a caller may skip building the argument).</summary>
    internal static bool HasReceiver(Type type, string op) => Methods(type, op).Length > 0;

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

    /// <summary>
    /// The operation's methods on the type and its bases: reflection hides a base's private methods from the
    /// derived type, so each level is read on its own; an override stands for the method it overrides.
    /// </summary>
    static MethodInfo[] Methods(Type t, string op) => s_cache.GetOrAdd((t, op), key =>
    {
        var found = new List<MethodInfo>();
        var seen = new HashSet<MethodInfo>();
        for (var type = key.Item1; type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.GetParameters().Length > 1 || m.IsGenericMethodDefinition) continue;
                if (m.GetParameters().Any(p => p.ParameterType.IsByRef)) continue;
                if (!seen.Add(m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return found.OrderBy(m => m.GetParameters().Length).ToArray();
    });
}
