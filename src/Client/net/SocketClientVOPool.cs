using System.Collections.Concurrent;

namespace Client.Net;

/// <summary>
/// Copies of a recycled request's client record, kept by the connection until the answer's parser read them: the
/// request itself may be recycled before its answer comes. Taken on the main thread, given back on the receive thread.
/// </summary>
internal static class SocketClientVOPool
{
    const int MaxKept = 32;
    static readonly ConcurrentQueue<SocketClientVO> s_kept = new();

    internal static SocketClientVO CopyOf(SocketClientVO source)
    {
        if (!s_kept.TryDequeue(out var copy)) copy = new SocketClientVO { pooledCopy = true };
        copy.clientData = source.clientData;
        copy.isShowLoading = source.isShowLoading;
        copy.duration = source.duration;
        copy.clientSendTime = source.clientSendTime;
        return copy;
    }

    /// <summary>Takes back a copy made by <see cref="CopyOf"/>; any other record is left alone.</summary>
    internal static void GiveBack(SocketClientVO? vo)
    {
        if (vo is not { pooledCopy: true }) return;
        // A kept copy must not hold a script's data until it is reused.
        vo.clientData = null;
        if (s_kept.Count < MaxKept) s_kept.Enqueue(vo);
    }

    /// <summary>Empties the pool; the framework's reset calls it.</summary>
    internal static void ResetStatics() => s_kept.Clear();
}
