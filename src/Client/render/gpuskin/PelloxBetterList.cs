namespace Client.Render;

/// <summary>A growable array whose buffer can be handed out as it is (the culling group reads it in place).</summary>
public sealed class PelloxBetterList<T>
{
    public T[]? buffer;
    public int size;
    public int bufferIncrement;

    public PelloxBetterList(int bufferIncrement = 32) => this.bufferIncrement = Math.Max(1, bufferIncrement);

    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    void AllocateMore()
    {
        var grown = buffer is null ? new T[bufferIncrement] : new T[buffer.Length + bufferIncrement];
        if (buffer is not null && size > 0) Array.Copy(buffer, grown, size);
        buffer = grown;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length) AllocateMore();
        buffer![size++] = item;
    }

    public void AddRange(T[]? items)
    {
        if (items is null || items.Length == 0) return;
        var n = items.Length;
        if (buffer is null)
        {
            buffer = new T[Math.Max(bufferIncrement, n)];
            Array.Copy(items, buffer, n);
        }
        else if (size + n > buffer.Length)
        {
            var grown = new T[Math.Max(buffer.Length + bufferIncrement, size + n)];
            Array.Copy(buffer, grown, size);
            Array.Copy(items, 0, grown, size, n);
            buffer = grown;
        }
        else Array.Copy(items, 0, buffer, size, n);
        size += n;
    }

    /// <summary>Removes item i, moving later items down; an index out of range changes nothing.</summary>
    public void RemoveAt(int i)
    {
        if (buffer is null || i < 0 || i >= size) return;
        size--;
        Array.Copy(buffer, i + 1, buffer, i, size - i);
        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last item; the default value when empty.</summary>
    public T? Pop()
    {
        if (buffer is null || size == 0) return default;
        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    public T? Peek() => buffer is null || size == 0 ? default : buffer[size - 1];

    /// <summary>Forgets the items; the buffer stays.</summary>
    public void Clear() => size = 0;

    public void Release()
    {
        buffer = null;
        size = 0;
    }
}
