using Orrin;

namespace Client.Shell.Timers;

/// <summary>
/// Runs callbacks after a delay, once or repeatedly, on the main thread. Events are pooled; the
/// scheduler's frame step runs as this component on the kept scene object "Timers" and examines at
/// most <see cref="MaxEventsPerFrame"/> events per frame.
/// </summary>
public sealed partial class tesk_Timer : Behaviour
{
    public delegate void Callback();
    public delegate void ArgCallback(object? arguments);

    /// <summary>Ten years: the delay of a stopwatch event made by <see cref="Start"/>.</summary>
    const float StopwatchDelay = 315360000f;

    static SceneObject? m_MainObject;
    static readonly List<Event> m_Active = new();
    static readonly List<Event> m_Pool = new();
    static Event? m_NewEvent;
    static int m_EventCount;
    static int m_EventBatch;
    static int m_EventIterator;

    public static int MaxEventsPerFrame = 500;

    /// <summary>The scheduler lives with the engine's scene objects: no timers and the default batch. The framework's
    /// reset calls it.</summary>
    internal static void ResetStatics()
    {
        m_MainObject = null;
        m_Active.Clear();
        m_Pool.Clear();
        m_NewEvent = null;
        m_EventCount = 0;
        m_EventBatch = 0;
        m_EventIterator = 0;
        MaxEventsPerFrame = 500;
    }

    // ----- scheduling -----

    public static void In(float delay, Callback callback, Handle? handle = null, bool isIgnoreTimeScale = false) =>
        Schedule(delay, callback, null, null, handle, 1, -1, isIgnoreTimeScale);

    public static void In(float delay, Callback callback, int iterations, Handle? handle = null, bool isIgnoreTimeScale = false) =>
        Schedule(delay, callback, null, null, handle, iterations, -1, isIgnoreTimeScale);

    /// <summary>The last flag is accepted for the scripts' sake and has no effect.</summary>
    public static void In(float delay, Callback callback, int iterations, float interval, Handle? handle = null,
        bool isIgnoreTimeScale = false, bool flag = false) =>
        Schedule(delay, callback, null, null, handle, iterations, interval, isIgnoreTimeScale);

    public static void In(float delay, ArgCallback callback, object? arguments, Handle? handle = null, bool isIgnoreTimeScale = false) =>
        Schedule(delay, null, callback, arguments, handle, 1, -1, isIgnoreTimeScale);

    public static void In(float delay, ArgCallback callback, object? arguments, int iterations, Handle? handle = null,
        bool isIgnoreTimeScale = false) =>
        Schedule(delay, null, callback, arguments, handle, iterations, -1, isIgnoreTimeScale);

    public static void In(float delay, ArgCallback callback, object? arguments, int iterations, float interval,
        Handle? handle = null, bool isIgnoreTimeScale = false) =>
        Schedule(delay, null, callback, arguments, handle, iterations, interval, isIgnoreTimeScale);

    /// <summary>A stopwatch: the handle reports how long it has been running, in unscaled seconds.</summary>
    public static void Start(Handle? handle) => Schedule(StopwatchDelay, Empty, null, null, handle, 1, -1, true);

    static void Empty() { }

    static void Schedule(float delay, Callback? function, ArgCallback? argFunction, object? arguments, Handle? handle,
        int iterations, float interval, bool isIgnoreTimeScale)
    {
        if (function is null && argFunction is null)
        {
            EngineLog.Error("Error: (tesk_Timer) Aborted event because function is null.");
            return;
        }
        if (m_MainObject == null)
        {
            m_MainObject = new SceneObject("Timers");
            m_MainObject.Add<tesk_Timer>();
            m_MainObject.KeepAcrossLoads();
        }
        delay = Math.Max(0f, delay);
        iterations = Math.Max(0, iterations);
        interval = interval == -1f ? delay : Math.Max(0f, interval);

        Event e;
        if (m_Pool.Count > 0)
        {
            e = m_Pool[0];
            m_Pool.RemoveAt(0);
        }
        else e = new Event();
        m_NewEvent = e;
        e.Id = ++m_EventCount;
        if (function is not null) e.Function = function;
        else
        {
            e.ArgFunction = argFunction;
            e.Arguments = arguments;
        }
        e.isIgnoreTimeScale = isIgnoreTimeScale;
        e.Begin(delay, iterations, interval);
        m_Active.Add(e);
        m_NewEvent = null;

        if (handle is not null)
        {
            if (handle.Active) handle.Id = 0;
            handle.Id = e.Id;
        }
    }

    // ----- other operations -----

    public static void Cancel(Handle? handle)
    {
        if (handle is not null && handle.Active) handle.Id = 0;
    }

    public static void CancelAll()
    {
        foreach (var e in m_Active) e.Id = 0;
    }

    public static void CancelAll(string methodName)
    {
        foreach (var e in m_Active)
            if (e.MethodName == methodName) e.Id = 0;
    }

    public static void DestroyAll()
    {
        m_Active.Clear();
        m_Pool.Clear();
        // The walk starts again as on a fresh scheduler. Called from a callback, the walk's next step ends the
        // pass, so the events that callback schedules next wait for the next pass like any new event.
        m_EventIterator = 0;
    }

    public static Stats EditorGetStats() => new(m_Active.Count + m_Pool.Count, m_Pool.Count, m_Active.Count);

    public static string EditorGetMethodInfo(int eventIndex) =>
        eventIndex < 0 || eventIndex >= m_Active.Count ? "Argument out of range." : m_Active[eventIndex].MethodInfo;

    public static int EditorGetMethodId(int eventIndex) =>
        eventIndex < 0 || eventIndex >= m_Active.Count ? 0 : m_Active[eventIndex].Id;

    /// <summary>True for the one component on the host object while the application runs.</summary>
    public bool WasAddedCorrectly => Application.IsRunning && m_MainObject == SceneObject;

    /// <summary>The event with this id among the scheduled ones, searching from the newest.</summary>
    internal static Event? FindActive(int id)
    {
        for (var i = m_Active.Count - 1; i >= 0; i--)
            if (m_Active[i].Id == id) return m_Active[i];
        return null;
    }

    // ----- the frame step -----

    protected override void OnCreate()
    {
        // Only the host object's component may walk the events, or they would be examined twice a frame.
        if (!WasAddedCorrectly) Destroy(this);
    }

    protected override void OnFrame()
    {
        if (!WasAddedCorrectly) return;
        Walk();
    }

    static void Walk()
    {
        m_EventBatch = 0;
        while (m_Active.Count > 0 && m_EventBatch < MaxEventsPerFrame)
        {
            if (m_EventIterator < 0)
            {
                m_EventIterator = m_Active.Count - 1;
                break;
            }
            if (m_EventIterator >= m_Active.Count) m_EventIterator = m_Active.Count - 1;
            var e = m_Active[m_EventIterator];
            if (e.Id == 0 || e.IsDue) e.Execute();
            m_EventIterator--;
            m_EventBatch++;
        }
    }

    internal static void Recycle(Event e)
    {
        e.Clear();
        var i = m_Active.IndexOf(e);
        if (i < 0) return;
        m_Active.RemoveAt(i);
        m_Pool.Add(e);
    }

    internal static void Remove(Event e)
    {
        m_Active.Remove(e);
        m_Pool.Remove(e);
    }

    public readonly record struct Stats(int Created, int Inactive, int Active);
}
