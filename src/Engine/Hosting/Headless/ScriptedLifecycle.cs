namespace Engine;

/// <summary>Lifecycle reports a test makes (<see cref="HeadlessHost.Lifecycle"/>); the next frame delivers them in order.</summary>
public sealed class ScriptedLifecycle : IPlatformLifecycle
{
    readonly Queue<LifecycleEvent> queued = new();

    /// <summary>Reports <paramref name="e"/> at the start of the next frame. Any thread.</summary>
    public void Raise(LifecycleEvent e)
    {
        lock (queued) queued.Enqueue(e);
    }

    public void Poll(Action<LifecycleEvent> report)
    {
        while (true)
        {
            LifecycleEvent e;
            lock (queued)
            {
                if (!queued.TryDequeue(out e)) return;
            }
            report(e);
        }
    }
}
