namespace Client.UI;

/// <summary>
/// The layout records the grids give back, reused by the next grid that needs one. Beyond a hundred kept
/// records a returned one is dropped and releases its Lua table.
/// </summary>
public static class CustomGridRecordPool
{
    const int Keep = 100;
    static readonly Stack<CustomGridPosVO> s_free = new();

    public static int Count => s_free.Count;

    public static CustomGridPosVO Get()
    {
        // A record whose Lua table died with an earlier Lua state (a restart) is dropped.
        while (s_free.TryPop(out var r))
        {
            if (!r.HasLiveTable) continue;
            r.Init();
            return r;
        }
        return new CustomGridPosVO();
    }

    public static void Add(CustomGridPosVO r)
    {
        if (s_free.Count > Keep)
        {
            r.RemoveFromMemory();
            return;
        }
        r.Destory();
        s_free.Push(r);
    }

    public static void Clear()
    {
        while (s_free.TryPop(out var r)) r.RemoveFromMemory();
    }
}
