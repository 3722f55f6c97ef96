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
    const int Digits = Words * 4;

    uint[] _keys = [];
    int[] _order = [], _spare = [];
    readonly int[] _counts = new int[Digits * 256];
    readonly int[] _digits = new int[Digits];
    int _count, _unsorted, _sorted;
    // Per part (0: unsorted queues, 1: sorted ones), gathered as entries are set: each word's bits set in some key
    // and in every key, whether (submission, slot) ascend in listing order, and the last (submission, slot).
    readonly uint[] _any = new uint[2 * Words], _all = new uint[2 * Words];
    readonly bool[] _ascending = new bool[2];
    readonly ulong[] _last = new ulong[2];

    /// <summary>The entries' places in drawing order, after <see cref="Sort"/>.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _count);

    /// <summary>Starts a list of n entries, set next with <see cref="Set"/> in listing order.</summary>
    public void Begin(int n)
    {
        if (_order.Length < n)
        {
            var size = Math.Max(n, _order.Length * 2);
            _keys = new uint[size * Words];
            _order = new int[size];
            _spare = new int[size];
        }
        _count = n;
        _unsorted = _sorted = 0;
        Array.Clear(_any);
        Array.Fill(_all, ~0u);
        _ascending[0] = _ascending[1] = true;
        _last[0] = _last[1] = 0;
    }

    public void Set(int i, in RenderEntry e)
    {
        var k = _keys.AsSpan(i * Words, Words);
        k[Slot] = (uint)e.Slot;
        k[Submission] = (uint)e.Submission;
        var sorted = e.Queue >= RenderList.SortedFrom;
        // Unsorted queues order by submission alone: their other words stay equal.
        k[Depth] = sorted ? ~Ordered(e.Depth) : 0;
        k[SortingOrder] = sorted ? (uint)(e.SortingOrder ^ int.MinValue) : 0;
        k[Queue] = sorted ? (uint)(e.Queue ^ int.MinValue) : 0;
        var part = sorted ? 1 : 0;
        for (var w = 0; w < Words; w++)
        {
            _any[part * Words + w] |= k[w];
            _all[part * Words + w] &= k[w];
        }
        var place = (ulong)k[Submission] << 32 | k[Slot];
        if (place < _last[part]) _ascending[part] = false;
        _last[part] = place;
        // Unsorted ones first; the sorted ones wait in the spare array until all are in.
        if (sorted) _spare[_sorted++] = i;
        else _order[_unsorted++] = i;
    }

    public void Sort()
    {
        Array.Copy(_spare, 0, _order, _unsorted, _sorted);
        SortPart(0, _unsorted, 0, Submission);
        SortPart(_unsorted, _count, 1, Queue);
    }

    /// <summary>Sorts _order[from..to) by the words up to lastWord; the part's entries are in listing order.</summary>
    void SortPart(int from, int to, int part, int lastWord)
    {
        if (to - from < 2) return;
        // Bytes the same in every key of the part need no pass.
        var digits = 0;
        for (var w = _ascending[part] ? Depth : Slot; w <= lastWord; w++)
        {
            var differ = _any[part * Words + w] ^ _all[part * Words + w];
            for (var b = 0; b < 4; b++)
                if ((differ >> (b * 8) & 0xFF) != 0) _digits[digits++] = w * 4 + b;
        }
        if (digits == 0) return;
        // The counts of every pass come from one look at the keys, whose order does not change them.
        var counts = _counts;
        var keys = _keys;
        var order = _order;
        Array.Clear(counts, 0, digits * 256);
        for (var i = from; i < to; i++)
        {
            var at = order[i] * Words;
            for (var d = 0; d < digits; d++)
            {
                var digit = _digits[d];
                counts[d * 256 + (int)(keys[at + (digit >> 2)] >> ((digit & 3) * 8) & 0xFF)]++;
            }
        }
        var spare = _spare;
        for (var d = 0; d < digits; d++)
        {
            var word = _digits[d] >> 2;
            var shift = (_digits[d] & 3) * 8;
            var start = from;
            var block = d * 256;
            for (var v = 0; v < 256; v++)
            {
                var c = counts[block + v];
                counts[block + v] = start;
                start += c;
            }
            for (var i = from; i < to; i++)
            {
                var e = order[i];
                spare[counts[block + (int)(keys[e * Words + word] >> shift & 0xFF)]++] = e;
            }
            Array.Copy(spare, from, order, from, to - from);
        }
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
