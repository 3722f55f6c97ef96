namespace Orrin.Navigation;

/// <summary>
/// The open list of a grid search: a binary min-heap of cells by estimated total cost, then by the order they
/// were pushed in (unique, so that the pop order never depends on the heap's layout). Its storage is kept
/// between searches.
/// </summary>
sealed class OpenHeap
{
    (int Cell, float F, int Order)[] _items = new (int, float, int)[256];
    int _count;

    public void Clear() => _count = 0;

    public void Push(int cell, float f, int order)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        var item = (cell, f, order);
        var i = _count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Before(item, _items[parent])) break;
            _items[i] = _items[parent];
            i = parent;
        }
        _items[i] = item;
    }

    public bool TryPop(out int cell)
    {
        if (_count == 0) { cell = -1; return false; }
        cell = _items[0].Cell;
        var last = _items[--_count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_items[child + 1], _items[child])) child++;
            if (!Before(_items[child], last)) break;
            _items[i] = _items[child];
            i = child;
        }
        if (_count > 0) _items[i] = last;
        return true;
    }

    static bool Before((int Cell, float F, int Order) a, (int Cell, float F, int Order) b)
    {
        var c = a.F.CompareTo(b.F);
        return c != 0 ? c < 0 : a.Order < b.Order;
    }
}
