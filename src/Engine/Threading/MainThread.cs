using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine's main thread and the queue that hands finished work from other threads to it.
/// Posted work runs once per frame, before routines resume, so a routine waiting on an
/// operation sees it done in the frame its completion was delivered.
/// </summary>
public static class MainThread
{
    static MainThread() => EngineReset.Join("main-thread queue", Clear, ResetPhase.FrameLoop);

    static int mainThreadId = -1;
    static readonly ConcurrentQueue<Action> queue = new();

    /// <summary>True on the thread that runs frames (or on any thread before a host has started).</summary>
    public static bool IsMain => mainThreadId == -1 || Environment.CurrentManagedThreadId == mainThreadId;

    internal static void Bind() => mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Unbind() => mainThreadId = -1;

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame.</summary>
    public static void Post(Action action) => queue.Enqueue(action);

    internal static void Drain()
    {
        // Work posted while draining waits for the next frame, so a chain of posts cannot stall a frame.
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.CaughtException(e, "main-thread work"); }
        }
    }

    internal static void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }
}
