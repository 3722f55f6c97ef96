namespace Client.UI;

/// <summary>
/// The arrays a grid hands to its Lua callbacks, kept by length: while scrolling the window keeps its size, so the
/// passes reuse the same arrays (the scripts receive copies as Lua tables).
/// </summary>
internal sealed class GridCallArrays
{
    readonly Dictionary<int, CustomGridItem[]>[] _views = [new(), new()];
    readonly Dictionary<int, object[]> _datas = new();
    readonly Dictionary<int, object?[]> _tables = new();

    /// <param name="slot">Arrays in use at the same time take different slots.</param>
    public CustomGridItem[] Views(int length, int slot) => Get(_views[slot], length);

    public object[] Datas(int length) => Get(_datas, length);

    public object?[] Tables(int length) => Get(_tables, length);

    static T[] Get<T>(Dictionary<int, T[]> cache, int length)
    {
        if (!cache.TryGetValue(length, out var a))
        {
            a = new T[length];
            cache[length] = a;
        }
        return a;
    }
}
