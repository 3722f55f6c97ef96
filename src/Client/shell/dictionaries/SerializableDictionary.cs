using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Orrin;

namespace Client.Shell.Dictionaries;

/// <summary>
/// A dictionary that templates can store: it keeps itself as two parallel lists, <c>_keys</c> and <c>_values</c>,
/// written before a save and read back after a load. Entries that cannot live in a dictionary (a null key, a key
/// given twice) are parked and written back on the next save, so that whoever edits the data sees and fixes them.
/// </summary>
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, ISerializedCallbacks where TKey : notnull
{
    public List<TKey> _keys = [];
    public List<TValue> _values = [];
    readonly List<TKey?> _tempKeys = [];
    readonly object syncRoot = new();
    readonly Dictionary<TKey, TValue> d = new();

    public SerializableDictionary() { }

    /// <summary>The value parked keys are written with: the empty text for text values, else the type's default.</summary>
    static TValue CreatDefaultTValue() => typeof(TValue) == typeof(string) ? (TValue)(object)"" : default!;

    public virtual void Add(TKey key, TValue value) { lock (syncRoot) d.Add(key, value); }

    public virtual int Count { get { lock (syncRoot) return d.Count; } }

    public virtual bool IsReadOnly => false;

    public virtual void Add(KeyValuePair<TKey, TValue> item) { lock (syncRoot) ((ICollection<KeyValuePair<TKey, TValue>>)d).Add(item); }

    public virtual void Clear() { lock (syncRoot) d.Clear(); }

    public virtual bool Contains(KeyValuePair<TKey, TValue> item) { lock (syncRoot) return ((ICollection<KeyValuePair<TKey, TValue>>)d).Contains(item); }

    public virtual void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) { lock (syncRoot) ((ICollection<KeyValuePair<TKey, TValue>>)d).CopyTo(array, arrayIndex); }

    public virtual bool Remove(KeyValuePair<TKey, TValue> item) { lock (syncRoot) return ((ICollection<KeyValuePair<TKey, TValue>>)d).Remove(item); }

    /// <summary>The live entries' enumerator; used on the main thread only, so it is handed out without the lock.</summary>
    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => d.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Writes the live entries, then the parked keys with the default value, into the stored lists.</summary>
    public virtual void BeforeSave()
    {
        lock (syncRoot)
        {
            _keys = new List<TKey>(d.Count + _tempKeys.Count);
            _values = new List<TValue>(d.Count + _tempKeys.Count);
            foreach (var (k, v) in d)
            {
                _keys.Add(k);
                _values.Add(v);
            }
            foreach (var k in _tempKeys)
            {
                _keys.Add(k!);
                _values.Add(CreatDefaultTValue());
            }
        }
    }

    /// <summary>Rebuilds the live entries from the stored lists: the first of a repeated key wins, the rest are parked.</summary>
    public virtual void AfterLoad()
    {
        lock (syncRoot)
        {
            _tempKeys.Clear();
            d.Clear();
            for (var i = 0; i < _keys.Count; i++)
            {
                var key = _keys[i];
                var value = i < _values.Count ? _values[i] : CreatDefaultTValue();
                if (key is null || d.ContainsKey(key)) _tempKeys.Add(key);
                else d.Add(key, value);
            }
        }
    }

    public virtual bool ContainsKey(TKey key) { lock (syncRoot) return d.ContainsKey(key); }

    public virtual ICollection<TKey> Keys { get { lock (syncRoot) return d.Keys; } }

    public virtual bool Remove(TKey key) { lock (syncRoot) return d.Remove(key); }

    public virtual bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) { lock (syncRoot) return d.TryGetValue(key, out value); }

    public virtual ICollection<TValue> Values { get { lock (syncRoot) return d.Values; } }

    public virtual TValue this[TKey key]
    {
        get { lock (syncRoot) return d[key]; }
        set { lock (syncRoot) d[key] = value; }
    }

    /// <summary>The parked keys, in the order they were found.</summary>
    public IReadOnlyList<TKey?> ParkedKeys => _tempKeys;
}
