using System.Collections.Concurrent;

namespace Client.Net;

/// <summary>Recycled response records; taken on the receive thread, given back on the main thread.</summary>
public sealed class SocketResponsePool
{
    const int MaxKept = 51;
    public static readonly SocketResponsePool instance = new();
    readonly ConcurrentQueue<Response> _queue = new();

    public int Count => _queue.Count;

    public Response GetVO() => _queue.TryDequeue(out var r) ? r : new Response();

    public void AddVO(Response? r)
    {
        if (r is null) return;
        // Reset on return so that a pooled record holds no instruction or Lua reference until reuse.
        r.Reset();
        if (r.isPool && _queue.Count < MaxKept) _queue.Enqueue(r);
    }
}
