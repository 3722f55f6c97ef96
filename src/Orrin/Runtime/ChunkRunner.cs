using System.Runtime.ExceptionServices;

namespace Orrin;

/// <summary>
/// Runs the numbered chunks of one step's work on the calling thread and on thread-pool helpers, and returns when
/// every chunk is done. The helpers are queued all at once (helpers that each queue the next join one after another)
/// and take chunks from a shared counter. What a chunk throws is thrown again on the calling thread, after the other
/// chunks are done.
/// </summary>
internal sealed class ChunkRunner
{
    // The step in the high half, the next chunk in the low half: a helper that starts after its step ended, or
    // during a later one, holds a chunk number of another step and takes nothing.
    long _next;
    int _step;
    int _count;
    int _done;
    Action<int>? _chunk;
    Exception? _failure;
    static readonly Action<ChunkRunner> s_help = static r => r.Work();

    /// <summary>Runs chunks 0 to <paramref name="count"/> − 1, each once, on this thread and helpers.</summary>
    public void Run(int count, Action<int> chunk)
    {
        if (count <= 0) return;
        var step = _step + 1;
        // The step before the count: a helper that reads the new count also reads the new step.
        Volatile.Write(ref _step, step);
        _chunk = chunk;
        _done = 0;
        _failure = null;
        Volatile.Write(ref _count, count);
        // Last: opens the chunks to the helpers, which then see everything set above.
        Interlocked.Exchange(ref _next, (long)step << 32);
        var helpers = Math.Min(Environment.ProcessorCount, count) - 1;
        for (var i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(s_help, this, preferLocal: false);
        Work();
        // What is left is at most one chunk per helper, already started: spin for it rather than sleep.
        var spin = new SpinWait();
        while (Volatile.Read(ref _done) < count) spin.SpinOnce(sleep1Threshold: -1);
        _chunk = null;
        if (Interlocked.Exchange(ref _failure, null) is { } failure) ExceptionDispatchInfo.Throw(failure);
    }

    void Work()
    {
        while (true)
        {
            var taken = Interlocked.Increment(ref _next) - 1;
            var chunk = (int)(taken & 0xFFFF_FFFF);
            if (chunk >= Volatile.Read(ref _count) || (int)(taken >> 32) != Volatile.Read(ref _step)) return;
            try { _chunk!(chunk); }
            catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
            Interlocked.Increment(ref _done);
        }
    }
}
