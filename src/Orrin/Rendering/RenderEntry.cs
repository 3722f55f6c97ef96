namespace Orrin.Rendering;

/// <summary>
/// One draw in a camera's list: an item (and a renderer's material slot) with its sort key, and for a renderer whose
/// culling record keeps, the mesh it draws and the command worked out when it was listed.
/// </summary>
internal readonly record struct RenderEntry(IRenderable Item, int Slot, int Queue, int SortingOrder, float Depth, int Submission,
    Mesh? Mesh = null, DrawRendererCommand? Command = null)
{
    public static readonly Comparison<RenderEntry> Compare = (a, b) =>
    {
        var aSorted = a.Queue >= RenderList.SortedFrom;
        var bSorted = b.Queue >= RenderList.SortedFrom;
        if (aSorted != bSorted) return aSorted ? 1 : -1;
        if (aSorted)
        {
            var c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            // Back to front: the farther one first.
            c = b.Depth.CompareTo(a.Depth);
            if (c != 0) return c;
        }
        var s = a.Submission.CompareTo(b.Submission);
        return s != 0 ? s : a.Slot.CompareTo(b.Slot);
    };
}
