namespace Orrin;

/// <summary>
/// The behaviours that take part in one kind of pass, kept in first-enable order. Members change only when a
/// behaviour is enabled, disabled or destroyed, so a pass walks exactly the behaviours it has to call.
/// A pass walks the member array it was lent; a change during the pass goes to a copy, so the pass keeps
/// the members it began with and nothing is copied in a frame where no member changes.
/// </summary>
internal sealed class StepRegistry
{
    Behaviour[] _items = [];
    int _count;
    // The array a running pass walks; changing it would change that pass.
    Behaviour[]? _lent;

    internal int Count => _count;

    /// <summary>The members as they are now, for one pass; give back the previous loan when the pass ends.</summary>
    internal Behaviour[] Lend(out int count, out Behaviour[]? previousLoan)
    {
        previousLoan = _lent;
        _lent = _items;
        count = _count;
        return _items;
    }

    internal void GiveBack(Behaviour[]? previousLoan) => _lent = previousLoan;

    /// <summary>Adds b at its first-enable place; a member already there is left as it is.</summary>
    internal void Add(Behaviour b)
    {
        // New behaviours enable last: the common case appends.
        var at = _count == 0 || _items[_count - 1].EnableOrder < b.EnableOrder ? _count : Find(b.EnableOrder);
        if (at >= 0 && at < _count) return;
        var i = at >= 0 ? at : ~at;
        BeforeChange(_count + 1);
        Array.Copy(_items, i, _items, i + 1, _count - i);
        _items[i] = b;
        _count++;
    }

    internal void Remove(Behaviour b)
    {
        var i = Find(b.EnableOrder);
        if (i < 0 || !ReferenceEquals(_items[i], b)) return;
        BeforeChange(_count);
        RemoveAt(i);
    }

    /// <summary>Removes every member that matches.</summary>
    internal void RemoveWhere(Func<Behaviour, bool> match)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            if (!match(_items[i])) continue;
            BeforeChange(_count);
            RemoveAt(i);
        }
    }

    void RemoveAt(int i)
    {
        _count--;
        Array.Copy(_items, i + 1, _items, i, _count - i);
        // The freed slot must not keep a destroyed behaviour alive.
        _items[_count] = null!;
    }

    /// <summary>Makes the member array one that may change and holds at least size members.</summary>
    void BeforeChange(int size)
    {
        var lent = ReferenceEquals(_items, _lent);
        if (!lent && _items.Length >= size) return;
        var grown = new Behaviour[Math.Max(size, lent ? _items.Length : Math.Max(4, _items.Length * 2))];
        Array.Copy(_items, grown, _count);
        _items = grown;
    }

    /// <summary>The index of the member with that enable order, or the complement of where it would go.</summary>
    int Find(long order)
    {
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = _items[mid].EnableOrder;
            if (at == order) return mid;
            if (at < order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
