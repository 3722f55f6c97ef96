using Orrin;
using Orrin.UI;

namespace Client.LuaBridge;

/// <summary>
/// Puts a script's callback into a toolkit notification list: the list's entries take no argument, so each entry
/// carries the callback with the script's own table (marked on the entry as its Lua object) and hands it over when
/// it runs. A list holds at most one entry of this class.
/// </summary>
public sealed class LuaEventDelegate
{
    /// <summary>Every entry callback this class put into a list and that has not been removed; emptied on restart,
    /// since it holds tables of a closed Lua state then.</summary>
    public static readonly List<Action> events = [];

    Action<object?>? _callBack;
    object? _parameter;
    readonly Action _eventCallBack;

    /// <summary>An entry of its own, made only by the two-argument constructor; scripts may put it into a list.</summary>
    public EventDelegate? evt;

    LuaEventDelegate() => _eventCallBack = EventCallBack;

    public LuaEventDelegate(Action<object?>? callBack, object? parm) : this()
    {
        _callBack = callBack;
        _parameter = parm;
        evt = new EventDelegate(_eventCallBack);
    }

    public LuaEventDelegate(List<EventDelegate>? list, Action<object?>? callback, object? luaTable) : this() =>
        AddTo(list, callback, luaTable);

    /// <summary>
    /// Adds the callback with its table to the list. A list that already holds an entry of this class has that
    /// entry replaced, so that the callback added last is the one that runs.
    /// </summary>
    public static LuaEventDelegate? Add(List<EventDelegate>? list, Action<object?>? callback, object? luaTable)
    {
        if (list is null)
        {
            EngineLog.Warning("Attempting to add a callback to a list that's null");
            return null;
        }
        var d = new LuaEventDelegate();
        d.AddTo(list, callback, luaTable);
        return d;
    }

    /// <summary>The name older scripts use for <see cref="Add"/>.</summary>
    public static LuaEventDelegate? AddEvent(List<EventDelegate>? list, Action<object?>? callback, object? luaTable) => Add(list, callback, luaTable);

    /// <summary>Removes the list's entry of this class whose callback is the given one; with no callback, the
    /// list's first entry of this class. An entry that another script added with another callback stays.</summary>
    public static void Remove(List<EventDelegate>? list, Action<object?>? callback)
    {
        if (list is null || list.Count == 0) return;
        foreach (var entry in list)
        {
            if (entry is null) continue;
            var owner = Owner(entry);
            if (owner is null || (callback is not null && !Equals(owner._callBack, callback))) continue;
            list.Remove(entry);
            events.Remove(owner._eventCallBack);
            return;
        }
    }

    public void EventCallBack() => _callBack?.Invoke(_parameter);

    EventDelegate? AddTo(List<EventDelegate>? list, Action<object?>? callback, object? luaTable)
    {
        if (list is null)
        {
            EngineLog.Warning("Attempting to add a callback to a list that's null");
            return null;
        }
        Remove(list, null);
        _callBack = callback;
        _parameter = luaTable;
        var entry = new EventDelegate(_eventCallBack) { luaTableObject = luaTable, oneShot = false };
        list.Add(entry);
        events.Add(_eventCallBack);
        return entry;
    }

    /// <summary>The instance whose bookkept callback made this entry, or null for entries of other code.</summary>
    static LuaEventDelegate? Owner(EventDelegate entry)
    {
        foreach (var cb in events)
            if (entry.Equals(cb)) return (LuaEventDelegate)cb.Target!;
        return null;
    }

    internal static void ResetStatics() => events.Clear();
}
