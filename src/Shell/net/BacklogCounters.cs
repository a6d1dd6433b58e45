namespace Corridex;

/// <summary>
/// The receive backlog's counters: the reader adds once per read, the game's thread releases
/// on every body it takes. They sit on cache lines of their own, padded on both sides: next to
/// the reader's parse state every take pulled the reader's line away, which cost more than the
/// parse itself for small frames.
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
internal sealed class BacklogCounters
{
    [System.Runtime.InteropServices.FieldOffset(64)] public long Bytes;
    // Only "did it change" is asked of the count, so racing takers may share an increment.
    [System.Runtime.InteropServices.FieldOffset(72)] public long Drains;
    // Set while the reader waits for the backlog to fall below WakeBelow.
    [System.Runtime.InteropServices.FieldOffset(80)] public TaskCompletionSource? Drained;
    [System.Runtime.InteropServices.FieldOffset(88)] public long WakeBelow;
    [System.Runtime.InteropServices.FieldOffset(96)] public readonly object Sync = new();
    [System.Runtime.InteropServices.FieldOffset(168)] internal long EndPad;

    public void Add(int bytes) => Interlocked.Add(ref Bytes, bytes);

    /// <summary>Bodies were taken or dropped with their connection: wakes a paused reader below the cap.</summary>
    public void Release(int bytes)
    {
        if (bytes == 0) return;
        long now = Interlocked.Add(ref Bytes, -bytes);
        Volatile.Write(ref Drains, Volatile.Read(ref Drains) + 1);
        // Lock only when a reader waits. The add above is a full fence and the reader publishes
        // its wait with one before reading the backlog, so one of the two always sees the other.
        if (Volatile.Read(ref Drained) == null) return;
        lock (Sync)
        {
            if (Drained != null && now < WakeBelow)
            {
                Drained.TrySetResult();
                Drained = null;
            }
        }
    }
}
