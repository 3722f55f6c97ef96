using System.Collections.Concurrent;

namespace Orrin;

/// <summary>Hands work from any thread to the main thread; drained in order at the start of each frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_queue = new();
    static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static int PendingCount => s_queue.Count;

    internal static void BindToCurrentThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        var n = s_queue.Count;
        for (var i = 0; i < n && s_queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e, "main-thread queue"); }
        }
    }

    internal static void Reset() => s_queue.Clear();
}
