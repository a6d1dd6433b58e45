/*
 * Times a keyed priority queue, a static timer heap and an event controller against plain .NET
 * work of the same shape, one benchmark class for each. The queue and timer classes draw their
 * inputs from fixed seeds in set-up, so compared cases see identical data, and run each case once
 * there before anything is measured. Each .NET or keyed queue is emptied by the run that filled
 * it, so one instance serves all runs. The timer heap is driven by a hand-moved clock, which
 * set-up must install before the first timer is added. Results are returned so that the measured
 * work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using kelm;

namespace Benchmarks;

/// <summary>Keyed priority queue against .NET's PriorityQueue: enqueue then dequeue 100,000 entries.</summary>
[MemoryDiagnoser]
public class CoreQueueBenchmarks
{
    const int N = 100_000;
    ulong[] priorities = [];
    object[] values = [];
    readonly PriorityQueue<object, ulong> dotnet = new();
    /// <summary>
    /// The uint key is the entry's index, so no key repeats within a run.
    /// </summary>
    readonly KeyedPriorityQueue<uint, object, ulong> keyed = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        // 100,000 draws from a million values give some equal priorities, so ties are part of the
        // load.
        priorities = Enumerable.Range(0, N).Select(_ => (ulong)rng.NextInt64(0, 1_000_000)).ToArray();
        values = Enumerable.Range(0, N).Select(i => (object)i.ToString()).ToArray();
        // Warm both to full size, so the runs measure steady state rather than first growth.
        Run(dotnet); Run(keyed);
    }

    /// <summary>
    /// OperationsPerInvoke divides the time by N, so the figure is for one entry's enqueue and
    /// dequeue together.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public object? DotNetPriorityQueue() => Run(dotnet);

    [Benchmark(OperationsPerInvoke = N)]
    public object? KeyedPriorityQueue() => Run(keyed);

    object? Run(PriorityQueue<object, ulong> q)
    {
        for (int i = 0; i < N; i++) q.Enqueue(values[i], priorities[i]);
        object? last = null;
        while (q.Count > 0) last = q.Dequeue();
        return last;
    }

    object? Run(KeyedPriorityQueue<uint, object, ulong> q)
    {
        for (int i = 0; i < N; i++) q.Enqueue((uint)i, values[i], priorities[i]);
        object? last = null;
        while (q.Count > 0) last = q.Dequeue();
        return last;
    }
}

/// <summary>
/// Timer heap: add 100,000 one-shot timers with spread due times, then fire them all in one
/// tick, against the same schedule-and-fire work on .NET's PriorityQueue (one record per timer,
/// plus the lock per add and per firing that the heap takes for thread safety).
/// </summary>
[MemoryDiagnoser]
public class CoreTimerBenchmarks
{
    const int N = 100_000;
    uint[] starts = [];
    readonly ManualClock clock = new();

    /// <summary>A millisecond clock that moves only when told.</summary>
    sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// In milliseconds, because TimestampFrequency is 1000: adding 2000 means two seconds pass.
        /// </summary>
        public long Now;
        public override long GetTimestamp() => Now;
        public override long TimestampFrequency => 1000;
    }
    /// <summary>
    /// Counts on across runs and is not reset, so the returned value is a running total, not N.
    /// </summary>
    int fired;
    Action onFire = null!;
    readonly Lock gate = new();
    readonly PriorityQueue<BaselineTimer, ulong> dotnet = new();

    sealed class BaselineTimer
    {
        public uint Id;
        public ulong Due;
        public Action Action = null!;
    }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        // Delays are 0 to 999 ms, so the 2000 ms step in each case makes every timer due.
        starts = Enumerable.Range(0, N).Select(_ => (uint)rng.Next(0, 1000)).ToArray();
        onFire = () => fired++;
        TimerHeap.UseClock(clock);
        KelmTimerHeap(); DotNet(); DotNetLocked();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The heap and its clock are static and would outlive this class, so both are put back.
        TimerHeap.Reset();
        TimerHeap.UseClock(null);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int DotNet()
    {
        uint id = 0;
        ulong now = 0;
        for (int i = 0; i < N; i++)
        {
            // The latest due time is 999 + 0 + 1 = 1000, below the 2000 drained to, so the queue
            // ends empty.
            var t = new BaselineTimer { Id = ++id, Due = starts[i] + now + 1, Action = onFire };
            dotnet.Enqueue(t, t.Due);
        }
        now += 2000;
        while (dotnet.TryPeek(out var t, out var due) && due <= now)
        {
            dotnet.Dequeue();
            t.Action();
        }
        return fired;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int DotNetLocked()
    {
        uint id = 0;
        ulong now = 0;
        for (int i = 0; i < N; i++)
        {
            // Allocated before the lock is taken; the id, due time and enqueue need the lock.
            var t = new BaselineTimer { Action = onFire };
            lock (gate)
            {
                t.Id = ++id;
                t.Due = starts[i] + now + 1;
                dotnet.Enqueue(t, t.Due);
            }
        }
        now += 2000;
        while (true)
        {
            // Taken anew for each firing, and the break releases it on the way out.
            lock (gate)
            {
                if (!dotnet.TryPeek(out var t, out var due) || due > now) break;
                dotnet.Dequeue();
                t.Action();
            }
        }
        return fired;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int KelmTimerHeap()
    {
        TimerHeap.Reset();
        TimerHeap.Tick();
        for (int i = 0; i < N; i++) TimerHeap.AddTimer(starts[i], 0, onFire);
        // The clock only moves forward: it is not rewound between runs, so each run starts where
        // the last one ended.
        clock.Now += 2000;
        TimerHeap.Tick();
        return fired;
    }
}

/// <summary>EventController.TriggerEvent against invoking the same listeners as one multicast delegate.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CoreEventBenchmarks
{
    readonly EventController controller = new();
    Action<int> multicast1 = null!;
    Action<int, int, int, int> multicast4 = null!;
    int sum;

    [Params(1, 4)]
    public int Listeners;

    [GlobalSetup]
    public void Setup()
    {
        multicast1 = null!;
        multicast4 = null!;
        for (int i = 0; i < Listeners; i++)
        {
            // The same delegates go to the multicast and the controller, so both sides do equal
            // work: with 4 listeners, one call adds 4 to sum for "One" and 4 × 10 = 40 for "Four".
            Action<int> one = v => sum += v;
            Action<int, int, int, int> four = (a, b, c, d) => sum += a + b + c + d;
            multicast1 += one;
            multicast4 += four;
            controller.AddEventListener("One", one);
            controller.AddEventListener("Four", four);
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("1 argument")]
    public int Multicast1() { multicast1(1); return sum; }

    [Benchmark, BenchmarkCategory("1 argument")]
    public int Trigger1() { controller.TriggerEvent("One", 1); return sum; }

    [Benchmark(Baseline = true), BenchmarkCategory("4 arguments")]
    public int Multicast4() { multicast4(1, 2, 3, 4); return sum; }

    [Benchmark, BenchmarkCategory("4 arguments")]
    public int Trigger4() { controller.TriggerEvent("Four", 1, 2, 3, 4); return sum; }
}
