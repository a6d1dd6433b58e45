using Engine;

/// <summary>
/// Hands work between threads: any thread queues actions for the main thread (now or after a
/// delay in game time), and the main thread starts actions on pool threads, at most
/// <see cref="maxThreads"/> at once. Queued actions run in the late pass of the frame, after
/// every component's per-frame callback.
/// <para>The instance lives on "MainManager" and is made on the main thread only: by
/// <see cref="Initialize"/> at boot or the first main-thread use. A pool thread that finds no
/// instance hands its action to the main thread, which makes the instance and queues it there
/// in the next frame; it runs one frame later, when the new instance has started.</para>
/// </summary>
public class Loom : MonoSingleton<Loom>
{
    /// <summary>Cap on actions running on pool threads through <see cref="RunAsync"/>.</summary>
    public static int maxThreads = 8;
    static int numThreads;

    static volatile Loom? current;

    public struct DelayedQueueItem
    {
        /// <summary>Game time in seconds at which the action is due.</summary>
        public float time;
        public Action action;
    }

    List<Action> _actions = new();
    readonly object actionsLock = new();
    readonly List<DelayedQueueItem> _delayed = new();
    List<Action> _currentActions = new();
    readonly List<DelayedQueueItem> _currentDelayed = new();

    /// <summary>Actions now running through <see cref="RunAsync"/>.</summary>
    public static int RunningAsync => Volatile.Read(ref numThreads);

    static int waiting;

    /// <summary>Callers of <see cref="RunAsync"/> held back while <see cref="maxThreads"/> actions run.</summary>
    public static int WaitingToRun => Volatile.Read(ref waiting);

    /// <summary>
    /// Makes the instance (on "MainManager") if there is none and returns it. Call it once on
    /// the main thread at start-up, after the engine host exists and before anything can queue
    /// work from another thread; later calls return the same instance.
    /// </summary>
    public static Loom Initialize()
    {
        if (!MainThread.IsMain) throw new InvalidOperationException("Loom.Initialize must be called on the main thread.");
        return current is { } c && EngineObject.Exists(c) ? c : MonoSingleton<Loom>.GetInstance();
    }

    /// <summary>
    /// The instance. On the main thread it is made when missing; another thread gets the one
    /// made at start-up and is refused when there is none, so no pool thread ever makes it.
    /// </summary>
    public static new Loom GetInstance() =>
        Current ?? throw new InvalidOperationException("Loom does not exist yet: call Loom.Initialize() on the main thread at start-up.");

    /// <inheritdoc cref="GetInstance"/>
    public static new Loom instance => GetInstance();

    protected override void OnCreate()
    {
        base.OnCreate();
        current = this;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        base.OnDestroy();
    }

    /// <summary>The instance, made here when called on the main thread; null on other threads before it exists.</summary>
    static Loom? Current
    {
        get
        {
            var c = current;
            if (c != null) return c;
            return MainThread.IsMain ? Initialize() : null;
        }
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread: in the next frame when
    /// <paramref name="time"/> is 0, otherwise in the first frame whose game time has reached
    /// now + <paramref name="time"/> (a negative delay is due at once, after the frame's
    /// immediate actions). Callable from any thread.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Game time is safe to read from any thread.
        float due = time != 0f ? Time.GameTimeF + time : 0f;
        var loom = Current;
        if (loom != null) loom.Queue(action, time, due);
        else MainThread.Post(() => Initialize().Queue(action, time, due));
    }

    void Queue(Action action, float time, float due)
    {
        if (time == 0f)
        {
            lock (actionsLock) _actions.Add(action);
        }
        else
        {
            lock (_delayed) _delayed.Add(new DelayedQueueItem { time = due, action = action });
        }
    }

    /// <summary>
    /// Runs <paramref name="a"/> on a pool thread. While <see cref="maxThreads"/> actions are
    /// running the caller is blocked. A failure of the action is logged and goes no further.
    /// The returned thread is always null: pool threads are not handed out.
    /// </summary>
    public static Thread? RunAsync(Action a)
    {
        if (Current == null) MainThread.Post(() => Initialize());
        if (Volatile.Read(ref numThreads) >= maxThreads)
        {
            Interlocked.Increment(ref waiting);
            try
            {
                while (Volatile.Read(ref numThreads) >= maxThreads) Thread.Sleep(1);
            }
            finally { Interlocked.Decrement(ref waiting); }
        }
        Interlocked.Increment(ref numThreads);
        try
        {
            ThreadPool.QueueUserWorkItem(static state => RunAction(state), a, preferLocal: false);
        }
        catch
        {
            Interlocked.Decrement(ref numThreads);
            throw;
        }
        return null;
    }

    static void RunAction(object? state)
    {
        try
        {
            if (state is Action action) action();
        }
        catch (Exception e)
        {
            Log.CaughtException(e, "Loom.RunAsync");
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    protected override void OnLateUpdate()
    {
        lock (actionsLock)
        {
            // Swap rather than copy: the previous batch's list becomes the new queue.
            _currentActions.Clear();
            (_actions, _currentActions) = (_currentActions, _actions);
        }
        // A failing action ends this frame's processing; the rest of the batch is dropped.
        foreach (var a in _currentActions) a();

        _currentDelayed.Clear();
        float now = Time.GameTimeF;
        lock (_delayed)
        {
            int keep = 0;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.time <= now) _currentDelayed.Add(item);
                else _delayed[keep++] = item;
            }
            _delayed.RemoveRange(keep, _delayed.Count - keep);
        }
        foreach (var item in _currentDelayed) item.action();
    }
}
