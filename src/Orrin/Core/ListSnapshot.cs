namespace Orrin;

/// <summary>
/// A copy of a list for a loop whose callbacks may change the list it walks: the loop walks the copy, and
/// disposing it gives the copy back, so that each frame reuses the same few copies instead of making a new
/// array. A loop run inside another's callback takes a copy of its own.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable
{
    [ThreadStatic] static Stack<List<T>>? t_free;

    ListSnapshot(List<T> items) => Items = items;

    /// <summary>The list's items as they were when the copy was taken.</summary>
    public List<T> Items { get; }

    /// <summary>A copy of the list's items as they are now.</summary>
    public static ListSnapshot<T> Of(List<T> source)
    {
        var copy = Empty().Items;
        copy.AddRange(source);
        return new ListSnapshot<T>(copy);
    }

    /// <summary>An empty list to fill, given back as a copy is.</summary>
    public static ListSnapshot<T> Empty()
    {
        var free = t_free ??= new Stack<List<T>>();
        return new ListSnapshot<T>(free.Count > 0 ? free.Pop() : new List<T>());
    }

    /// <summary>Gives the copy back, emptied so that it keeps nothing alive.</summary>
    public void Dispose()
    {
        if (Items is null) return;
        Items.Clear();
        (t_free ??= new Stack<List<T>>()).Push(Items);
    }
}
