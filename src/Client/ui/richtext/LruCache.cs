/*
 * Pairs a dictionary from key to list node with a linked list ordered from latest use to oldest,
 * so a lookup, a promotion and an eviction each avoid a search; a change to one structure must be
 * matched in the other.
 */
namespace Client.UI;

/// <summary>A bounded map that forgets its least recently used entry when full.</summary>
public sealed class LruCache<TValue>
{
    readonly int _capacity;
    readonly Dictionary<string, LinkedListNode<(string Key, TValue Value)>> _map = new(StringComparer.Ordinal);
    readonly LinkedList<(string Key, TValue Value)> _order = new();

    public LruCache(int capacity) => _capacity = capacity;

    public int Count => _map.Count;

    public bool TryGet(string key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Set(string key, TValue value)
    {
        // A known key gives up its old node first, so replacing a value in a full cache evicts no
        // other entry.
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _map.Remove(key);
        }
        else if (_map.Count >= _capacity && _order.Last is { } last)
        {
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
        }
        _map[key] = _order.AddFirst((key, value));
    }

    public void Clear()
    {
        _map.Clear();
        _order.Clear();
    }
}
