
namespace kelm;

/// <summary>A pending timed action of <see cref="TimerHeap"/>.</summary>
public abstract class AbsTimerData
{
    public uint TimerID;

    /// <summary>Repeat period in ms; 1 or more repeats, 0 or less fires once.</summary>
    public int ActionInterval;

    /// <summary>Next due time on the heap's clock, in ms.</summary>
    public ulong UnNextTimeMS;

    /// <summary>The action; a listener of another signature is not stored.</summary>
    public abstract Delegate? ActionHandler { get; set; }

    public abstract void DoAction();

    private protected InvalidOperationException NoAction() =>
        new($"timer {TimerID} has no action of the signature {GetType().Name} calls");
}

public class TimerData : AbsTimerData
{
    Action? action;

    public override Delegate? ActionHandler { get => action; set => action = value as Action; }

    public override void DoAction() => (action ?? throw NoAction())();
}

public class TimerData<T> : AbsTimerData
{
    Action<T>? action;
    public T Arg1 = default!;

    public override Delegate? ActionHandler { get => action; set => action = value as Action<T>; }

    public override void DoAction() => (action ?? throw NoAction())(Arg1);
}

public class TimerData<T, U> : AbsTimerData
{
    Action<T, U>? action;
    public T Arg1 = default!;
    public U Arg2 = default!;

    public override Delegate? ActionHandler { get => action; set => action = value as Action<T, U>; }

    public override void DoAction() => (action ?? throw NoAction())(Arg1, Arg2);
}

public class TimerData<T, U, V> : AbsTimerData
{
    Action<T, U, V>? action;
    public T Arg1 = default!;
    public U Arg2 = default!;
    public V Arg3 = default!;

    public override Delegate? ActionHandler { get => action; set => action = value as Action<T, U, V>; }

    public override void DoAction() => (action ?? throw NoAction())(Arg1, Arg2, Arg3);
}

/// <summary>
/// Process-wide scheduler of one-shot and repeating actions on a millisecond clock that moves
/// only in <see cref="Tick"/>. Due timers fire inside Tick, in order of due time, on the thread
/// that calls it, with the queue lock held; the lock is re-entrant, so actions may add and
/// delete timers, and other threads wait for a running action before they can.
/// </summary>
public static class TimerHeap
{
    static uint NextTimerID_;
    static uint ElapseMS_;
    static readonly KeyedPriorityQueue<uint, AbsTimerData, ulong> TimerQueue_ = new();
    static readonly TickStopwatch StopWatch_ = new();
    // Re-entrant: an action running under it may add or delete timers.
    static readonly Lock QueueLock_ = new();

    /// <summary>The heap's clock in ms (what due times are compared against).</summary>
    public static uint ElapsedMilliseconds => Volatile.Read(ref ElapseMS_);

    /// <summary>Timers pending.</summary>
    public static int Count { get { lock (QueueLock_) return TimerQueue_.Count; } }

    public static uint AddTimer(uint start, int interval, Action handler)
    {
        var t = new TimerData { ActionHandler = handler };
        return Add(t, start, interval);
    }

    public static uint AddTimer<T>(uint start, int interval, Action<T> handler, T arg1)
    {
        var t = new TimerData<T> { ActionHandler = handler, Arg1 = arg1 };
        return Add(t, start, interval);
    }

    public static uint AddTimer<T, U>(uint start, int interval, Action<T, U> handler, T arg1, U arg2)
    {
        var t = new TimerData<T, U> { ActionHandler = handler, Arg1 = arg1, Arg2 = arg2 };
        return Add(t, start, interval);
    }

    public static uint AddTimer<T, U, V>(uint start, int interval, Action<T, U, V> handler, T arg1, U arg2, V arg3)
    {
        var t = new TimerData<T, U, V> { ActionHandler = handler, Arg1 = arg1, Arg2 = arg2, Arg3 = arg3 };
        return Add(t, start, interval);
    }

    static uint Add(AbsTimerData t, uint start, int interval)
    {
        t.ActionInterval = interval;
        lock (QueueLock_)
        {
            t.TimerID = ++NextTimerID_;
            // Measured from the clock of the last Tick; 32-bit arithmetic wraps like the clock does.
            t.UnNextTimeMS = unchecked(start + ElapseMS_ + 1u);
            TimerQueue_.Enqueue(t.TimerID, t, t.UnNextTimeMS);
            return t.TimerID;
        }
    }

    /// <summary>Removes a pending timer; other ids are ignored.</summary>
    public static void DelTimer(uint timerID)
    {
        lock (QueueLock_) TimerQueue_.Remove(timerID);
    }

    /// <summary>Real time until <see cref="Resume"/> or the next <see cref="Tick"/> is not counted.</summary>
    public static void Pause() => StopWatch_.Stop();

    public static void Resume() => StopWatch_.Start();

    /// <summary>Advances the clock by the real time since the last tick and fires every due timer.</summary>
    public static void Tick()
    {
        Volatile.Write(ref ElapseMS_, unchecked(ElapseMS_ + StopWatch_.TakeWholeMilliseconds()));
        StopWatch_.Start();
        while (true)
        {
            lock (QueueLock_)
            {
                if (TimerQueue_.Count == 0) return;
                var head = TimerQueue_.Peek()!;
                if (head.UnNextTimeMS > ElapseMS_) return;
                TimerQueue_.Dequeue();
                if (head.ActionInterval >= 1)
                {
                    // Next due from the previous due time, so the phase stays fixed and a late
                    // timer fires once per missed period.
                    head.UnNextTimeMS += (ulong)head.ActionInterval;
                    TimerQueue_.Enqueue(head.TimerID, head, head.UnNextTimeMS);
                }
                head.DoAction();
            }
        }
    }

    /// <summary>Clock and id counter back to 0; every timer removed.</summary>
    public static void Reset()
    {
        Volatile.Write(ref ElapseMS_, 0);
        lock (QueueLock_)
        {
            NextTimerID_ = 0;
            TimerQueue_.Clear();
        }
    }

    /// <summary>
    /// Puts the heap on <paramref name="clock"/> (tests and benchmarks); null makes it follow the
    /// engine's wall clock (<see cref="Engine.Time.Clock"/>), as it does from the start.
    /// </summary>
    internal static void UseClock(TimeProvider? clock) => StopWatch_.UseClock(clock);

    /// <summary>
    /// Stopwatch on a monotonic clock that hands out whole milliseconds and keeps the fraction
    /// for the next tick: dropping it at every reset would make the clock lose up to a
    /// millisecond per tick (several percent at frame rate). When the clock it follows is
    /// replaced, the interval begun on the old one is dropped.
    /// </summary>
    sealed class TickStopwatch
    {
        TimeProvider? chosen;
        TimeProvider startedOn = TimeProvider.System;
        long accumulated;     // clock ticks counted while running, not yet handed out
        long frequency = TimeProvider.System.TimestampFrequency;
        long startedAt;
        bool running;
        readonly object gate = new();

        TimeProvider Clock => chosen ?? Engine.Time.Clock;

        public void UseClock(TimeProvider? clock)
        {
            lock (gate)
            {
                chosen = clock;
                accumulated = 0;
                running = false;
            }
        }

        public void Start()
        {
            lock (gate)
            {
                if (running) return;
                Begin(Clock);
            }
        }

        void Begin(TimeProvider clock)
        {
            if (!ReferenceEquals(clock, startedOn) || clock.TimestampFrequency != frequency)
            {
                startedOn = clock;
                frequency = clock.TimestampFrequency;
                accumulated = 0;
            }
            startedAt = clock.GetTimestamp();
            running = true;
        }

        /// <summary>Adds the running interval, unless the clock was replaced meanwhile.</summary>
        void Count()
        {
            var clock = Clock;
            if (ReferenceEquals(clock, startedOn)) accumulated += clock.GetTimestamp() - startedAt;
            else Begin(clock);
            running = false;
        }

        public void Stop()
        {
            lock (gate)
            {
                if (!running) return;
                Count();
            }
        }

        /// <summary>Stops, and takes the whole milliseconds counted so far.</summary>
        public uint TakeWholeMilliseconds()
        {
            lock (gate)
            {
                if (running) Count();
                // Split to stay clear of overflow when ticks are far apart.
                long ms = accumulated / frequency * 1000 + accumulated % frequency * 1000 / frequency;
                accumulated -= ms / 1000 * frequency + ms % 1000 * frequency / 1000;
                if (accumulated < 0) accumulated = 0;
                return unchecked((uint)ms);
            }
        }
    }
}
