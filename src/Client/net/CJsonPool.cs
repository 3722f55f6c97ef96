using System.Collections.Concurrent;

namespace Client.Net;

/// <summary>Recycled body holders; only holders of ordinary size are kept. A holder's bytes go back to the
/// shared array pool when the holder comes back, so a kept holder holds no array.</summary>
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
        var ordinary = vo.isPool && vo.byteLength <= PooledSize;
        vo.Dispose();
        if (ordinary && _queue.Count < MaxKept) _queue.Enqueue(vo);
    }
}
