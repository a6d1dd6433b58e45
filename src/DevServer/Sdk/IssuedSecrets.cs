namespace DevServer.Sdk;

/// <summary>What a table of issued secrets holds: who an entry counts against, and until when it is good.</summary>
interface IIssued
{
    string Owner { get; }
    DateTime Expires { get; }
}

/// <summary>
/// Secrets issued and not yet used up, oldest first, with a cap per owner and one overall: past
/// either, the oldest (of that owner, or of all) gives way, so the table never refuses a new
/// entry and never grows past its cap. Expired entries are dropped as they reach the front
/// (every entry of one table lives equally long). Not thread-safe: the owner locks.
/// </summary>
sealed class IssuedSecrets<T> where T : class, IIssued
{
    readonly Dictionary<string, LinkedListNode<(string Key, T Value)>> byKey = new(StringComparer.Ordinal);
    readonly Dictionary<string, Queue<string>> byOwner = new(StringComparer.Ordinal);
    readonly LinkedList<(string Key, T Value)> order = new();

    public int Count => byKey.Count;

    public void Add(string key, T value, DateTime now, int perOwner, int overall)
    {
        DropExpired(now);
        if (byOwner.TryGetValue(value.Owner, out var mine))
        {
            // The owner's queue may still name keys already gone (used, or given way overall): skipped here.
            while (mine.Count > 0 && (OwnedCount(value.Owner) >= Math.Max(1, perOwner) || !byKey.ContainsKey(mine.Peek())))
                Remove(mine.Dequeue());
        }
        while (order.Count >= Math.Max(1, overall) && order.First != null) Remove(order.First.Value.Key);
        if (!byOwner.TryGetValue(value.Owner, out mine)) byOwner[value.Owner] = mine = new();
        byKey[key] = order.AddLast((key, value));
        mine.Enqueue(key);
        owned[value.Owner] = OwnedCount(value.Owner) + 1;
    }

    // Live entries per owner (the owner's queue can hold stale keys until they reach its front).
    readonly Dictionary<string, int> owned = new(StringComparer.Ordinal);

    int OwnedCount(string owner) => owned.GetValueOrDefault(owner);

    public T? Find(string key, DateTime now)
    {
        DropExpired(now);
        return key.Length > 0 && byKey.TryGetValue(key, out var n) ? n.Value.Value : null;
    }

    /// <summary>The entry, removed: for a secret that is good once.</summary>
    public T? Take(string key, DateTime now)
    {
        var v = Find(key, now);
        if (v != null) Remove(key);
        return v;
    }

    void DropExpired(DateTime now)
    {
        while (order.First is { } n && n.Value.Value.Expires <= now) Remove(n.Value.Key);
    }

    void Remove(string key)
    {
        if (!byKey.Remove(key, out var node)) return;
        order.Remove(node);
        var owner = node.Value.Value.Owner;
        int left = OwnedCount(owner) - 1;
        if (left > 0)
        {
            owned[owner] = left;
            return;
        }
        owned.Remove(owner);
        byOwner.Remove(owner);
    }
}
