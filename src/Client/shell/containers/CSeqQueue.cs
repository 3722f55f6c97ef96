using Orrin;

namespace Client.Shell.Containers;

/// <summary>
/// A fixed-size circular queue. <c>front</c> is the slot before the first item and <c>rear</c> the slot of the last;
/// a count tells full from empty, so that all <c>maxsize</c> slots hold items and the length reads right when full.
/// </summary>
public sealed class CSeqQueue<T>
{
    public T?[] data = [];
    public int maxsize;
    public int front;
    public int rear;
    int _count;

    public CSeqQueue() { }

    public CSeqQueue(int size)
    {
        data = new T?[size];
        maxsize = size;
        front = rear = -1;
    }

    public T? this[int index]
    {
        get => data[index];
        set => data[index] = value;
    }

    public bool IsEmpty() => _count == 0;

    public bool IsFull() => _count >= maxsize;

    public void EnQueue(T item)
    {
        if (IsFull())
        {
            EngineLog.Info("Queue is Full !");
            return;
        }
        rear = (rear + 1) % maxsize;
        data[rear] = item;
        _count++;
    }

    public T? DeQueue()
    {
        if (IsEmpty())
        {
            EngineLog.Info("Queue is Empty !");
            return default;
        }
        front = (front + 1) % maxsize;
        _count--;
        var item = data[front];
        data[front] = default;
        return item;
    }

    public T? GetFront()
    {
        if (IsEmpty())
        {
            EngineLog.Info("Queue is Empty !");
            return default;
        }
        return data[(front + 1) % maxsize];
    }

    public int GetLength() => _count;

    public void Clear()
    {
        front = rear = -1;
        _count = 0;
        Array.Clear(data);
    }
}
