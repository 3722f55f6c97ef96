using Orrin;

namespace Client.Resources;

/// <summary>
/// Pools of returned plain records by class name, handed out again oldest first, so that scrolling grids make no
/// new records while they scroll. A pool keeps at most <see cref="MaxPooled"/> idle objects.
/// </summary>
public sealed class PoolManager
{
    /// <summary>A pool holding more than this many objects drops what is returned.</summary>
    const int MaxPooled = 100;

    static PoolManager? s_instance;
    public static PoolManager instance => s_instance ??= new PoolManager();

    public readonly Dictionary<string, List<PoolData>> _dataDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<SceneObject>> _gameObjectDic = new(StringComparer.Ordinal);

    /// <summary>Drops every pooled object without calls; start-up and restart call it.</summary>
    public void ClearPool()
    {
        _dataDic.Clear();
        _gameObjectDic.Clear();
    }

    /// <summary>
    /// Returns an object to its pool. Without a class name the object's own type name is the key, the same key
    /// <see cref="GetData{T}"/> reads: a record whose text form is its own (an overridden ToString) still lands where
    /// it is looked for.
    /// </summary>
    public void Add(PoolData data, string className = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (className.Length == 0) className = KeyOf(data.GetType());
        if (data.isRemove)
        {
            data.RemoveFromMemory();
            return;
        }
        data.Destory();
        if (!_dataDic.TryGetValue(className, out var pool)) _dataDic[className] = pool = [];
        if (pool.Count > MaxPooled)
        {
            data.RemoveFromMemory();
            pool.Remove(data);
        }
        else if (!pool.Contains(data)) pool.Add(data);
    }

    /// <summary>The oldest idle object of T's pool, or a new one; either way prepared by its Init.</summary>
    public T GetData<T>() where T : PoolData, new()
    {
        var key = KeyOf(typeof(T));
        if (!_dataDic.TryGetValue(key, out var pool)) _dataDic[key] = pool = [];
        // An object pooled under this name by hand may be of another class: only a T is handed out as one.
        var at = pool.FindIndex(o => o is T);
        T item;
        if (at >= 0)
        {
            item = (T)pool[at];
            pool.RemoveAt(at);
        }
        else item = new T();
        item.Init();
        return item;
    }

    static string KeyOf(Type t) => t.FullName ?? t.Name;

    internal static void ResetStatics() => s_instance = null;
}
