using System.Reflection;

namespace Orrin.UI;

/// <summary>
/// A callback in a notification list: a delegate, or an authored (target component, operation name,
/// up to two arguments) called by name. One-shot entries leave the list after running.
/// </summary>
public sealed partial class EventDelegate
{
    Action? _action;
    Component? _target;
    string _methodName = "";
    object?[] _args = [];

    public bool oneShot;

    /// <summary>The Lua value the callback belongs to; disposed with the owning component.</summary>
    public object? luaTableObject;

    public EventDelegate(Action action) => _action = action;

    public EventDelegate(Component target, string methodName, params object?[] args)
    {
        _target = target;
        _methodName = methodName;
        _args = args.Length > 2 ? args[..2] : args;
    }

    public bool OneShot { get => oneShot; set => oneShot = value; }
    public bool IsValid => _action is not null || (_target is not null && _methodName.Length > 0);
    public Component? target => _target;
    public string methodName => _methodName;

    /// <summary>The authored arguments as parameters; a parameter changed here is what the next call passes.</summary>
    public Parameter[] parameters
    {
        get
        {
            for (var i = 0; i < _args.Length; i++)
                if (_args[i] is not Parameter) _args[i] = new Parameter(_args[i]);
            return _args.Cast<Parameter>().ToArray();
        }
    }

    public void Execute()
    {
        if (_action is not null) { _action(); return; }
        if (_target is null || !_target.IsAlive || _methodName.Length == 0) return;
        var m = _target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(x => x.Name == _methodName && x.GetParameters().Length == _args.Length);
        if (m is null) { EngineLog.Warning($"EventDelegate: {_target.GetType().Name} has no \"{_methodName}\" with {_args.Length} arguments."); return; }
        var args = _args.Select(a => a is Parameter p ? p.value : a).ToArray();
        try { m.Invoke(_target, args); }
        catch (TargetInvocationException e) { throw e.InnerException ?? e; }
    }

    /// <summary>Runs the list in order; a thrower is logged and the rest still run; one-shot entries are dropped.</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null) return;
        for (var i = 0; i < list.Count;)
        {
            var d = list[i];
            if (d is null) { list.RemoveAt(i); continue; }
            try { d.Execute(); }
            catch (Exception e) { EngineLog.Exception(e, "EventDelegate"); }
            if (i < list.Count && ReferenceEquals(list[i], d))
            {
                if (d.oneShot) list.RemoveAt(i);
                else i++;
            }
        }
    }

    public static EventDelegate Add(List<EventDelegate> list, Action callback, bool oneShot = false)
    {
        foreach (var d in list)
            if (d.Equals(callback)) return d;
        var ed = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(ed);
        return ed;
    }

    public static void Add(List<EventDelegate> list, EventDelegate ed)
    {
        if (!list.Contains(ed)) list.Add(ed);
    }

    public static bool Remove(List<EventDelegate> list, Action callback)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].Equals(callback)) { list.RemoveAt(i); return true; }
        return false;
    }

    public static void Set(List<EventDelegate> list, Action callback)
    {
        list.Clear();
        list.Add(new EventDelegate(callback));
    }

    /// <summary>Empties a list from the front, disposing each entry's Lua value (destroy of the owner).</summary>
    public static void DisposeAll(List<EventDelegate> list)
    {
        while (list.Count > 0)
        {
            var d = list[0];
            list.RemoveAt(0);
            if (d.luaTableObject is IDisposable disp)
            {
                try { disp.Dispose(); }
                catch (Exception e) { EngineLog.Exception(e, "EventDelegate.luaTableObject"); }
            }
            d.luaTableObject = null;
            d._action = null;
            d._target = null;
        }
    }

    /// <summary>Equal by the callback's target and method.</summary>
    public override bool Equals(object? obj) => obj switch
    {
        EventDelegate o => ReferenceEquals(this, o) || (_action is not null && o._action is not null
            ? ReferenceEquals(_action.Target, o._action.Target) && _action.Method == o._action.Method
            : _action is null && o._action is null && ReferenceEquals(_target, o._target) && _methodName == o._methodName),
        Action a => _action is not null && ReferenceEquals(_action.Target, a.Target) && _action.Method == a.Method,
        _ => false,
    };

    public override int GetHashCode() => _action is not null ? _action.Method.GetHashCode() : _methodName.GetHashCode(StringComparison.Ordinal);
}
