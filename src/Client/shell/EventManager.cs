using System.Collections;

namespace Client.Shell;

/// <summary>
/// The client's string-keyed publish/subscribe bus. A send dispatches over a copy of the name's
/// registrations, so handlers may add, remove and send freely; errors in handlers reach the sender.
/// </summary>
public sealed class EventManager
{
    public delegate void EventHandler(object? pSelf, string EventType, object?[]? args);

    const int BufferSize = 20;

    static EventManager? s_instance;
    public static EventManager instance => s_instance ??= new EventManager();

    Hashtable _dataMap = new();
    readonly EventData[] _handlerList = new EventData[BufferSize];
    bool _sending;

    /// <summary>True while the outermost send dispatches from the shared buffer.</summary>
    internal bool IsSending => _sending;

    public EventData AddHandler(string eventType, EventHandler handler, object? instance = null, object? parmSelf = null)
    {
        var list = ListOf(eventType, create: true)!;
        var data = new EventData { handler = handler, instance = instance, parmSelf = parmSelf };
        list.Add(data);
        return data;
    }

    public void DelHandler(string eventType, EventData? delData)
    {
        var list = ListOf(eventType, create: false);
        if (list is null || delData is null) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], delData)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    public bool IsRegister(string eventType, EventHandler handler, object? instance = null, object? parmSelf = null)
    {
        var list = ListOf(eventType, create: false);
        if (list is null) return false;
        foreach (var d in list)
            if (ReferenceEquals(d.instance, instance) && d.handler is { } h && h.Equals(handler)) return true;
        return false;
    }

    public void SendEvent(string eventType, object? instance = null, object?[]? args = null)
    {
        var list = ListOf(eventType, create: false);
        if (list is null || list.Count == 0) return;
        var count = list.Count;
        // The outermost send of a small list copies into the shared buffer; any other send gets its own copy,
        // so that a nested send never overwrites the copy of the send around it.
        var useBuffer = !_sending && count < BufferSize;
        var copy = useBuffer ? _handlerList : new EventData[count];
        list.CopyTo(0, copy, 0, count);
        if (useBuffer) _sending = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var d = copy[i];
                if (d?.handler is not { } h) continue;
                if (instance is not null && (d.instance is null || !ReferenceEquals(d.instance, instance))) continue;
                h(d.parmSelf, eventType, args);
            }
        }
        finally
        {
            if (useBuffer)
            {
                // Drop the references so the buffer keeps no dead handlers reachable.
                Array.Clear(_handlerList, 0, count);
                _sending = false;
            }
        }
    }

    /// <summary>Drops every registration; tokens held elsewhere become inert.</summary>
    public void Init() => _dataMap = new Hashtable();

    List<EventData>? ListOf(string eventType, bool create)
    {
        if (_dataMap[eventType] is List<EventData> list) return list;
        if (!create) return null;
        list = new List<EventData>();
        _dataMap[eventType] = list;
        return list;
    }

    /// <summary>Forgets every registration (script handlers among them); the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_instance = null;
}
