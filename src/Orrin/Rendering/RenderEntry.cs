namespace Orrin.Rendering;

/// <summary>One draw in a camera's list: an item (and a renderer's material slot) with its sort key.</summary>
internal readonly record struct RenderEntry(IRenderable Item, int Slot, int Queue, int SortingOrder, float Depth, int Submission)
{
    const int SlotBits = 7, SubmissionBits = 24;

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

    /// <summary>
    /// The key <see cref="Compare"/> orders by, as one integer whose order is the same: from the top, the sorted
    /// flag, then for sorted queues the queue, the sorting order and the depth reversed, then submission and slot.
    /// False when submission or slot are too large for their bits.
    /// </summary>
    public static bool TryPack(in RenderEntry e, out UInt128 key)
    {
        if ((uint)e.Submission >= 1u << SubmissionBits || (uint)e.Slot >= 1u << SlotBits)
        {
            key = default;
            return false;
        }
        var low = (ulong)(uint)e.Submission << SlotBits | (uint)e.Slot;
        if (e.Queue < RenderList.SortedFrom)
        {
            key = low;
            return true;
        }
        var high = 1UL << 63 | (ulong)((uint)e.Queue ^ 0x8000_0000u) << 31 | (uint)(e.SortingOrder ^ int.MinValue) >> 1;
        var mid = (ulong)((uint)(e.SortingOrder ^ int.MinValue) & 1) << 63 | (ulong)~Ordered(e.Depth) << 31 | low;
        key = new UInt128(high, mid);
        return true;
    }

    /// <summary>The float's bits turned so that unsigned order is float.CompareTo's: NaN lowest, −0 equal to 0.</summary>
    static uint Ordered(float f)
    {
        if (float.IsNaN(f)) return 0;
        if (f == 0) f = 0;
        var bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
