/// <summary>
/// Fixed-capacity queue over a ring of slots that can also rotate (<see cref="Next"/>).
/// Slots are not wiped when elements leave.
/// </summary>
public class CycleQueue<T> : IDisposable
{
    T[]? queue;
    int length;
    readonly int capacity;
    int head;
    int tail;

    public CycleQueue(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        this.capacity = capacity;
        queue = new T[capacity];
    }

    T[] Ring => queue ?? throw new ObjectDisposedException(nameof(CycleQueue<T>));

    public void Clear()
    {
        _ = Ring;
        head = tail = length = 0;
    }

    public bool IsEmpty() => length == 0;

    public bool IsFull() => length == capacity;

    public int Length() => length;

    /// <summary>False (and no change) when full.</summary>
    public bool EnQueue(T node)
    {
        var ring = Ring;
        if (IsFull()) return false;
        ring[tail] = node;
        length++;
        tail = (tail + 1) % capacity;
        return true;
    }

    /// <summary>The front element, removed; the default value when empty.</summary>
    public T? DeQueue()
    {
        var ring = Ring;
        if (IsEmpty()) return default;
        var node = ring[head];
        head = (head + 1) % capacity;
        length--;
        return node;
    }

    /// <summary>The front element; the default value when empty.</summary>
    public T? Front()
    {
        var ring = Ring;
        return IsEmpty() ? default : ring[head];
    }

    /// <summary>
    /// Rotates by one: the front element becomes the last. Done as a move of the front element
    /// to the back, so that it also holds on a queue that is not full and the next EnQueue
    /// after a DeQueue never lands on a live element.
    /// </summary>
    public void Next()
    {
        var ring = Ring;
        if (IsEmpty()) return;
        ring[tail] = ring[head];
        head = (head + 1) % capacity;
        tail = (tail + 1) % capacity;
    }

    /// <summary>Drops the ring; the queue must not be used afterwards.</summary>
    public void Dispose()
    {
        queue = null;
        length = head = tail = 0;
        GC.SuppressFinalize(this);
    }
}
