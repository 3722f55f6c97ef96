namespace Client.Render;

/// <summary>A list read round and round from a pointer.</summary>
public sealed class PelloxCycleList<T>
{
    public PelloxBetterList<T> list = new();
    public int pointer;

    public void Set(T[]? items)
    {
        list.Clear();
        list.AddRange(items);
        pointer = 0;
    }

    public void Next()
    {
        pointer++;
        if (pointer >= list.size) pointer = 0;
    }

    public T? Peek() => pointer < list.size ? list[pointer] : default;
}
