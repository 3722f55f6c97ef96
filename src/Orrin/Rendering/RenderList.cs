namespace Orrin.Rendering;

/// <summary>The things the cameras draw.</summary>
public static class RenderList
{
    static readonly List<IRenderable> s_items = new();

    public static void Add(IRenderable r) { if (!s_items.Contains(r)) s_items.Add(r); }
    public static void Remove(IRenderable r) => s_items.Remove(r);
    public static IReadOnlyList<IRenderable> Items => s_items;

    internal static void Reset() => s_items.Clear();

    /// <summary>Builds the frame: each camera in order clears its rect, then draws what it sees.</summary>
    internal static void Build(RenderFrame frame)
    {
        foreach (var cam in Camera.InDrawOrder())
        {
            Camera.Current = cam;
            var rect = cam.PixelRect;
            if (cam.ClearMode != ClearMode.Nothing)
                frame.Commands.Add(new ClearCommand(rect, cam.ClearColor, cam.ClearMode == ClearMode.Color));
            foreach (var item in SortedItems())
            {
                if (!cam.Draws(item.Layer)) continue;
                try
                {
                    if (item.IsVisibleTo(cam)) item.Emit(cam, frame);
                }
                catch (Exception e) { EngineLog.Exception(e, "render item"); }
            }
        }
        Camera.Current = null;
    }

    /// <summary>Opaque items in submission order, then queued ones by (queue, sorting order), stably.</summary>
    static List<IRenderable> SortedItems()
    {
        var opaque = new List<IRenderable>();
        var queued = new List<(IQueuedRenderable Item, int Index)>();
        for (var i = 0; i < s_items.Count; i++)
        {
            if (s_items[i] is IQueuedRenderable q && q.RenderQueue >= 2500) queued.Add((q, i));
            else opaque.Add(s_items[i]);
        }
        queued.Sort((a, b) =>
        {
            var c = a.Item.RenderQueue.CompareTo(b.Item.RenderQueue);
            if (c == 0) c = a.Item.SortingOrder.CompareTo(b.Item.SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        foreach (var (item, _) in queued) opaque.Add(item);
        return opaque;
    }
}
