namespace Engine;

/// <summary>Lifecycle reports a test makes (<see cref="HeadlessHost.Lifecycle"/>); the next frame delivers them in order.</summary>
public sealed class ScriptedLifecycle : IPlatformLifecycle
{
    readonly Queue<LifecycleEvent> queued = new();
    // Read without the lock: a frame with nothing queued only looks at this.
    volatile int count;

    /// <summary>Reports <paramref name="e"/> at the start of the next frame. Any thread.</summary>
    public void Raise(LifecycleEvent e)
    {
        lock (queued)
        {
            queued.Enqueue(e);
            count = queued.Count;
        }
    }

    public void Poll(Action<LifecycleEvent> report)
    {
        if (count == 0) return;
        while (true)
        {
            LifecycleEvent e;
            lock (queued)
            {
                if (!queued.TryDequeue(out e)) return;
                count = queued.Count;
            }
            report(e);
        }
    }
}
