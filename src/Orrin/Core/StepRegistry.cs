namespace Orrin;

/// <summary>
/// The behaviours that take part in one kind of pass, kept in first-enable order. Members change only when a
/// behaviour is enabled, disabled or destroyed, so a pass walks exactly the behaviours it has to call.
/// </summary>
internal sealed class StepRegistry
{
    readonly List<Behaviour> _members = new();

    internal int Count => _members.Count;

    /// <summary>Copies the members, in order, to the start of buffer.</summary>
    internal void CopyTo(Behaviour[] buffer) => _members.CopyTo(buffer);

    /// <summary>Adds b at its first-enable place; a member already there is left as it is.</summary>
    internal void Add(Behaviour b)
    {
        var n = _members.Count;
        // New behaviours enable last: the common case appends.
        if (n == 0 || _members[n - 1].EnableOrder < b.EnableOrder)
        {
            _members.Add(b);
            return;
        }
        var i = Find(b.EnableOrder);
        if (i >= 0) return;
        _members.Insert(~i, b);
    }

    internal void Remove(Behaviour b)
    {
        var i = Find(b.EnableOrder);
        if (i >= 0 && ReferenceEquals(_members[i], b)) _members.RemoveAt(i);
    }

    /// <summary>Removes every member that matches; the predicate should be a static lambda so nothing is allocated.</summary>
    internal void RemoveWhere(Predicate<Behaviour> match) => _members.RemoveAll(match);

    internal void Clear() => _members.Clear();

    /// <summary>The index of the member with that enable order, or the complement of where it would go.</summary>
    int Find(long order)
    {
        int lo = 0, hi = _members.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = _members[mid].EnableOrder;
            if (at == order) return mid;
            if (at < order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
