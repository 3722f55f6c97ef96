using System.Collections.Concurrent;

namespace DevServer.Http;

/// <summary>
/// What the report endpoint received, and the statuses it answers with: the chosen ones in order, then
/// 200 for every request after them.
/// </summary>
public sealed class LogEndpointState
{
    readonly ConcurrentQueue<int> _statuses = new();
    readonly List<LogRecord> _records = new();
    readonly object _lock = new();

    /// <summary>The statuses for the next requests, in order.</summary>
    public void Answer(params int[] statuses)
    {
        foreach (var s in statuses) _statuses.Enqueue(s);
    }

    internal int NextStatus() => _statuses.TryDequeue(out var s) ? s : 200;

    internal void Add(LogRecord record)
    {
        lock (_lock)
        {
            _records.Add(record);
            Monitor.PulseAll(_lock);
        }
    }

    public IReadOnlyList<LogRecord> Records
    {
        get { lock (_lock) return _records.ToArray(); }
    }

    /// <summary>Waits until at least count requests came in; false when the time ran out first.</summary>
    public bool WaitFor(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_records.Count < count)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
            return true;
        }
    }
}
