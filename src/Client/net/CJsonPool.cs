using System.Collections.Concurrent;

namespace Client.Net;

/// <summary>Recycled body holders; only holders of ordinary size are kept.</summary>
public sealed class CJsonPool
{
    const int MaxKept = 21;
    public const int PooledSize = 102400;
    public static readonly CJsonPool instance = new();
    readonly ConcurrentQueue<CJsonVO> _queue = new();

    public int Count => _queue.Count;

    public CJsonVO GetVO(int dest, int cmd, int length)
    {
        CJsonVO? vo = null;
        if (length > PooledSize || !_queue.TryDequeue(out vo)) vo = new CJsonVO();
        vo.Init(dest, cmd, length);
        return vo;
    }

    public void AddVO(CJsonVO? vo)
    {
        if (vo is null) return;
        vo.value = null;
        // A holder that grew past the usual size would keep its large array alive in the pool.
        if (vo.isPool && vo.Capacity <= PooledSize && _queue.Count < MaxKept) _queue.Enqueue(vo);
        else vo.Dispose();
    }
}
