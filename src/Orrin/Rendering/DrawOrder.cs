namespace Orrin.Rendering;

/// <summary>
/// The order a camera pass draws its entries in, as <see cref="RenderEntry.Compare"/> has it: entries of unsorted
/// queues first by (submission, slot), then the others by (queue, sorting order, depth back to front, submission,
/// slot). Each key field becomes an unsigned word whose order is the field's, and the entries' places are radix
/// sorted a byte at a time from the least significant word, skipping bytes that are the same in every key; the
/// entries come in roughly in submission order, so the (submission, slot) words are skipped when already ascending.
/// </summary>
internal sealed class DrawOrder
{
    // Per entry, least significant first: slot, submission, depth reversed, sorting order, queue.
    const int Words = 5;
    const int Slot = 0, Submission = 1, Depth = 2, SortingOrder = 3, Queue = 4;

    uint[] _keys = [];
    bool[] _sorted = [];
    int[] _order = [], _spare = [];
    readonly int[] _counts = new int[256];
    int _count;

    /// <summary>The entries' places in drawing order, after <see cref="Sort"/>.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _count);

    /// <summary>Starts a list of n entries, set next with <see cref="Set"/>.</summary>
    public void Begin(int n)
    {
        if (_order.Length < n)
        {
            var size = Math.Max(n, _order.Length * 2);
            _keys = new uint[size * Words];
            _sorted = new bool[size];
            _order = new int[size];
            _spare = new int[size];
        }
        _count = n;
    }

    public void Set(int i, in RenderEntry e)
    {
        var k = _keys.AsSpan(i * Words, Words);
        k[Slot] = (uint)e.Slot;
        k[Submission] = (uint)e.Submission;
        var sorted = e.Queue >= RenderList.SortedFrom;
        _sorted[i] = sorted;
        // Unsorted queues order by submission alone: their other words stay equal.
        k[Depth] = sorted ? ~Ordered(e.Depth) : 0;
        k[SortingOrder] = sorted ? (uint)(e.SortingOrder ^ int.MinValue) : 0;
        k[Queue] = sorted ? (uint)(e.Queue ^ int.MinValue) : 0;
    }

    public void Sort()
    {
        var n = _count;
        // Unsorted queues first, each part keeping the entries' own order, which the radix passes keep too.
        var at = 0;
        for (var i = 0; i < n; i++)
            if (!_sorted[i]) _order[at++] = i;
        var firstSorted = at;
        for (var i = 0; i < n; i++)
            if (_sorted[i]) _order[at++] = i;
        SortPart(0, firstSorted, Submission);
        SortPart(firstSorted, n, Queue);
    }

    /// <summary>Sorts _order[from..to) by the words up to lastWord.</summary>
    void SortPart(int from, int to, int lastWord)
    {
        if (to - from < 2) return;
        var firstWord = SubmissionAscending(from, to) ? Depth : Slot;
        for (var w = firstWord; w <= lastWord; w++)
        {
            // Bytes the same in every key of the part need no pass.
            uint any = 0, all = ~0u;
            for (var i = from; i < to; i++)
            {
                var v = _keys[_order[i] * Words + w];
                any |= v;
                all &= v;
            }
            var differ = any ^ all;
            for (var shift = 0; shift < 32; shift += 8)
                if ((differ >> shift & 0xFF) != 0) Pass(from, to, w, shift);
        }
    }

    bool SubmissionAscending(int from, int to)
    {
        var k = _keys;
        for (var i = from + 1; i < to; i++)
        {
            var a = _order[i - 1] * Words;
            var b = _order[i] * Words;
            if (k[a + Submission] > k[b + Submission] || (k[a + Submission] == k[b + Submission] && k[a + Slot] > k[b + Slot])) return false;
        }
        return true;
    }

    /// <summary>One stable counting pass over the byte at shift of word w.</summary>
    void Pass(int from, int to, int w, int shift)
    {
        var counts = _counts;
        var keys = _keys;
        var order = _order;
        Array.Clear(counts);
        for (var i = from; i < to; i++) counts[keys[order[i] * Words + w] >> shift & 0xFF]++;
        var start = from;
        for (var d = 0; d < 256; d++)
        {
            var c = counts[d];
            counts[d] = start;
            start += c;
        }
        var spare = _spare;
        for (var i = from; i < to; i++)
        {
            var e = order[i];
            spare[counts[keys[e * Words + w] >> shift & 0xFF]++] = e;
        }
        Array.Copy(spare, from, order, from, to - from);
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
