using System.Collections.ObjectModel;

/// <summary>Old and new head value of a <see cref="KeyedPriorityQueue{K,V,P}"/>.</summary>
public class KeyedPriorityQueueHeadChangedEventArgs<V> : EventArgs
{
    public KeyedPriorityQueueHeadChangedEventArgs(V? oldFirstElement, V? newFirstElement)
    {
        OldFirstElement = oldFirstElement;
        NewFirstElement = newFirstElement;
    }

    public V? OldFirstElement { get; }
    public V? NewFirstElement { get; }
}

/// <summary>
/// Binary min-heap of (key, value, priority) entries; the lowest priority comes out first and,
/// between equal priorities, the later insertion rises above the earlier one. Entries can be
/// removed by key (a linear scan). Not locked, except that subscribing to
/// <see cref="FirstElementChanged"/> is safe from any thread.
/// </summary>
public class KeyedPriorityQueue<K, V, P>
{
    /// <summary>One slot of the heap.</summary>
    public struct HeapNode
    {
        public K Key;
        public V Value;
        public P Priority;

        public HeapNode(K key, V value, P priority)
        {
            Key = key;
            Value = value;
            Priority = priority;
        }
    }

    // Slot 0 holds the placeholder so that the children of slot i are 2i and 2i + 1.
    HeapNode[] heap = new HeapNode[16];
    readonly HeapNode placeHolder = default;
    readonly IComparer<P> priorityComparer = Comparer<P>.Default;
    int size;
    // Skips the virtual IsHigher call unless a subclass changed the order.
    readonly bool customOrder;

    public KeyedPriorityQueue()
    {
        customOrder = GetType() != typeof(KeyedPriorityQueue<K, V, P>) &&
                      GetType().GetMethod(nameof(IsHigher), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
                          [typeof(P), typeof(P)])?.DeclaringType != typeof(KeyedPriorityQueue<K, V, P>);
    }

    public event EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>>? FirstElementChanged;

    public int Count => size;

    /// <summary>Snapshot of the keys in slot order (not sorted).</summary>
    public ReadOnlyCollection<K> Keys
    {
        get
        {
            var keys = new K[size];
            for (int i = 0; i < size; i++) keys[i] = heap[i + 1].Key;
            return new ReadOnlyCollection<K>(keys);
        }
    }

    /// <summary>Snapshot of the values in slot order (not sorted).</summary>
    public ReadOnlyCollection<V> Values
    {
        get
        {
            var values = new V[size];
            for (int i = 0; i < size; i++) values[i] = heap[i + 1].Value;
            return new ReadOnlyCollection<V>(values);
        }
    }

    /// <summary>True when <paramref name="p1"/> is not greater than <paramref name="p2"/>.</summary>
    protected virtual bool IsHigher(P p1, P p2) => priorityComparer.Compare(p1, p2) <= 0;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Higher(P p1, P p2) => customOrder ? IsHigher(p1, p2) : Comparer<P>.Default.Compare(p1, p2) <= 0;

    public void Enqueue(K key, V value, P priority)
    {
        var listeners = FirstElementChanged;
        V? oldHead = listeners != null && size > 0 ? heap[1].Value : default;

        size++;
        if (size == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = size;
        var h = heap;
        while (i > 1)
        {
            int parent = i >> 1;
            if (!Higher(priority, h[parent].Priority)) break;
            h[i] = h[parent];
            i = parent;
        }
        h[i] = new HeapNode(key, value, priority);

        if (listeners != null) RaiseIfChanged(listeners, oldHead, heap[1].Value);
    }

    public V? Dequeue()
    {
        if (size == 0) return default;
        var result = heap[1].Value;
        heap[1] = heap[size];
        heap[size] = placeHolder;
        size--;
        if (size > 1) Heapify(1);
        // Always told, with no old head: a new head equal to default(V) (0 for a number) is still a new head.
        if (size > 0 && FirstElementChanged is { } listeners)
            listeners(this, new KeyedPriorityQueueHeadChangedEventArgs<V>(default, heap[1].Value));
        return result;
    }

    public V? Peek() => size > 0 ? heap[1].Value : default;

    /// <summary>Removes the first entry in slot order whose key equals <paramref name="key"/>.</summary>
    public V? Remove(K key)
    {
        if (size == 0) return default;
        var eq = EqualityComparer<K>.Default;
        int i = 1;
        for (; i <= size; i++)
            if (eq.Equals(heap[i].Key, key)) break;
        if (i > size) return default;

        var listeners = FirstElementChanged;
        V? oldHead = listeners != null ? heap[1].Value : default;
        var result = heap[i].Value;
        heap[i] = heap[size];
        heap[size] = placeHolder;
        size--;
        if (i <= size)
        {
            if (i > 1 && Higher(heap[i].Priority, heap[i >> 1].Priority)) SiftUp(i);
            else Heapify(i);
        }
        if (listeners != null) RaiseIfChanged(listeners, oldHead, size > 0 ? heap[1].Value : default);
        return result;
    }

    /// <summary>
    /// The first value, in pre-order from the head, whose priority is not greater than
    /// <paramref name="priority"/> and that <paramref name="match"/> accepts.
    /// </summary>
    public V? FindByPriority(P priority, Predicate<V> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return size > 0 ? Search(priority, 1, match) : default;
    }

    V? Search(P priority, int i, Predicate<V> match)
    {
        // Every entry below a slot has a priority at least that of the slot, so a slot past the
        // bound rules out its whole subtree.
        if (!Higher(heap[i].Priority, priority)) return default;
        var v = heap[i].Value;
        if (v is not null && match(v)) return v;
        int left = 2 * i;
        if (left <= size)
        {
            var found = Search(priority, left, match);
            if (found is not null) return found;
        }
        if (left + 1 <= size) return Search(priority, left + 1, match);
        return default;
    }

    public void Clear()
    {
        Array.Clear(heap, 0, size + 1);
        size = 0;
    }

    void SiftUp(int i)
    {
        var node = heap[i];
        while (i > 1)
        {
            int parent = i >> 1;
            if (!Higher(node.Priority, heap[parent].Priority)) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = node;
    }

    // Equal priorities move a child up, and between two equal children the right one wins.
    // The node is carried down in a hole instead of being swapped at every level.
    void Heapify(int i)
    {
        var h = heap;
        int n = size;
        var node = h[i];
        while (true)
        {
            int left = 2 * i;
            if (left > n) break;
            int best = Higher(h[left].Priority, node.Priority) ? left : i;
            int right = left + 1;
            if (right <= n && Higher(h[right].Priority, best == left ? h[left].Priority : node.Priority)) best = right;
            if (best == i) break;
            h[i] = h[best];
            i = best;
        }
        h[i] = node;
    }

    void RaiseIfChanged(EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>> listeners, V? oldHead, V? newHead)
    {
        bool same = typeof(V).IsValueType
            ? EqualityComparer<V?>.Default.Equals(oldHead, newHead)
            : ReferenceEquals(oldHead, newHead);
        if (!same) listeners(this, new KeyedPriorityQueueHeadChangedEventArgs<V>(oldHead, newHead));
    }
}
