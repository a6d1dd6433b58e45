using System.Collections;

namespace Engine;

/// <summary>
/// Advances step routines. A wait registered during frame F is honoured from frame F+1 on
/// (so "wait one frame" started anywhere in frame F resumes in step 4 of frame F+1), except
/// end-of-frame waits, which resume in step 8 of the frame they were registered in.
/// One-frame waits resume in the order they were registered; those registered while the list
/// is walked join its end, after every routine that was already waiting.
/// </summary>
internal static class RoutineScheduler
{
    static RoutineScheduler() => EngineReset.Join("routines", Reset, ResetPhase.FrameLoop);

    // One-frame waits stay in place from frame to frame in a table of their own: each entry
    // holds the enumerator to step and the frame it was registered in, so the walk reads the
    // table and the enumerators and never the handles, which doubled the memory a frame
    // touched. A stop clears its entry through the handle's slot. The walk compacts survivors
    // down; registrations made during the walk wait aside and join the end afterwards.
    struct FrameWait
    {
        public IEnumerator? Top;
        public Routine Routine;
        public int Frame;
    }

    static FrameWait[] frameWaits = new FrameWait[1024];
    static int frameWaitCount;
    static readonly List<Routine> frameWaitsAdded = new(64);
    static bool walkingFrameWaits;
    // The table entry being stepped by the walk (-1: none): a stop from inside that step must
    // leave the running enumerators to be disposed once the step returns.
    static int steppingSlot = -1;
    static List<Routine> polled = new(64), polledSpare = new(64);
    static List<Routine> endOfFrame = new(16), endOfFrameSpare = new(16);
    static readonly List<Routine> wake = new(16);

    public static void Start(Routine r) => Advance(r);

    static void AddFrameWait(Routine r)
    {
        if (walkingFrameWaits) { frameWaitsAdded.Add(r); return; }
        if (frameWaitCount == frameWaits.Length) Array.Resize(ref frameWaits, frameWaits.Length * 2);
        frameWaits[frameWaitCount] = new FrameWait { Top = r.top, Routine = r, Frame = r.waitFrame };
        r.frameSlot = frameWaitCount++;
    }

    public static void ResumeFrame()
    {
        int frame = Time.FrameCount;

        walkingFrameWaits = true;
        // Steps only append to the aside list while walking, so the table holds still.
        var table = frameWaits;
        int count = frameWaitCount;
        int kept = 0;
        for (int from = 0; from < count;)
        {
            try
            {
                kept = WalkFrameWaits(table.AsSpan(0, count), from, kept, frame);
                break;
            }
            catch (Exception ex)
            {
                // The walk left the failing entry and its count of survivors behind.
                int failedAt = steppingSlot;
                steppingSlot = -1;
                kept = walkKept;
                from = failedAt + 1;
                var failed = table[failedAt].Routine;
                Log.CaughtException(ex, "routine on '" + failed.Owner.owner?.Name + "'");
                Finish(failed, dispose: true);
                table[failedAt].Top = null;
            }
        }
        walkingFrameWaits = false;
        steppingSlot = -1;
        // The dropped tail is cleared, so finished routines are not held.
        if (kept < count) Array.Clear(table, kept, count - kept);
        frameWaitCount = kept;
        if (frameWaitsAdded.Count > 0)
        {
            foreach (var r in frameWaitsAdded)
                if (r.waitKind == Routine.WaitKind.NextFrame && r.frameSlot < 0) AddFrameWait(r);
            frameWaitsAdded.Clear();
        }

        if (polled.Count > 0)
        {
            (polled, polledSpare) = (polledSpare, polled);
            var pl = polledSpare;
            for (int i = 0; i < pl.Count; i++)
            {
                var r = pl[i];
                if (r.IsDone) continue;
                if (r.waitFrame < frame && Ready(r)) Advance(r);
                else if (!r.IsDone) polled.Add(r);
            }
            pl.Clear();
        }
        DrainWake();
    }

    public static void ResumeEndOfFrame()
    {
        if (endOfFrame.Count > 0)
        {
            (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
            var list = endOfFrameSpare;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.IsDone && r.waitKind == Routine.WaitKind.EndOfFrame) Advance(r);
            }
            list.Clear();
        }
        DrainWake();
    }

    static void DrainWake()
    {
        for (int i = 0; i < wake.Count; i++)
        {
            var r = wake[i];
            if (!r.IsDone && r.waitKind == Routine.WaitKind.Routine) Advance(r);
        }
        wake.Clear();
    }

    static bool Ready(Routine r)
    {
        try
        {
            switch (r.waitKind)
            {
                case Routine.WaitKind.Seconds: return Time.GameTime >= r.waitUntil;
                case Routine.WaitKind.Realtime: return Time.RealtimeSinceStartup >= r.waitUntil;
                case Routine.WaitKind.Operation: return ((IAsyncOperation)r.waitTarget!).IsDone;
                case Routine.WaitKind.Until: return ((Func<bool>)r.waitTarget!)();
                default: return true;
            }
        }
        catch (Exception e)
        {
            Log.CaughtException(e, "routine wait on " + r.Owner.Name);
            Finish(r, dispose: true);
            return false;
        }
    }

    static int walkKept;

    /// <summary>
    /// Steps the one-frame waits from <paramref name="from"/> on and compacts the survivors down
    /// to <paramref name="kept"/>; returns how many survive. A step that throws leaves the walk
    /// with its entry in <see cref="steppingSlot"/> and the survivors so far in <see cref="walkKept"/>.
    /// </summary>
    // No exception handler in here: a loop inside a try block keeps its counters in memory, and
    // the round trip through memory on every step cost as much as the step.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int WalkFrameWaits(Span<FrameWait> table, int from, int kept, int frame)
    {
        for (int i = from; i < table.Length; i++)
        {
            ref var w = ref table[i];
            var e = w.Top;
            if (e == null) continue;
            if (w.Frame < frame)
            {
                // Fast path for the common step: it yields null again. Anything else goes the
                // long way. Nothing is written to the handle: its wait kind stays NextFrame and
                // its table entry is what a stop clears.
                // The slot stays set through the long way too, so a throw anywhere in this
                // entry's turn is put down to it.
                walkKept = kept;
                steppingSlot = i;
                bool more = e.MoveNext();
                object? y = more ? e.Current : null;
                if (!more || y != null || w.Top == null)
                {
                    var r = w.Routine;
                    w.Top = null;
                    if (r.frameSlot == i) r.frameSlot = -1;
                    Continue(r, e, more, y);
                    continue;
                }
            }
            if (kept != i)
            {
                // Stored only when an earlier entry dropped out: the write barrier is most of a store.
                table[kept] = w;
                table[kept].Routine.frameSlot = kept;
            }
            kept++;
        }
        return kept;
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    static void Advance(Routine r)
    {
        r.waitKind = Routine.WaitKind.None;
        if (r.waitTarget != null) r.waitTarget = null;
        while (true)
        {
            var e = r.top!;
            bool more;
            object? y;
            try
            {
                r.executing = true;
                more = e.MoveNext();
                y = more ? e.Current : null;
                r.executing = false;
            }
            catch (Exception ex)
            {
                r.executing = false;
                Log.CaughtException(ex, "routine on '" + r.Owner.owner?.Name + "'");
                Finish(r, dispose: true);
                return;
            }
            if (!Handle(r, e, more, y)) return;
        }
    }

    /// <summary>Goes on from a step whose outcome the fast path does not take.</summary>
    static void Continue(Routine r, IEnumerator e, bool more, object? y)
    {
        if (Handle(r, e, more, y)) Advance(r);
    }

    /// <summary>Acts on one step's outcome: true when the routine should step again at once.</summary>
    static bool Handle(Routine r, IEnumerator e, bool more, object? y)
    {
        if (!more)
        {
            if (r.IsDone) { DisposeStack(r); return false; }
            if (r.Pop() == null) { Finish(r, dispose: false); return false; }
            DisposeQuietly(e);
            return true;
        }
        if (r.IsDone)
        {
            // Stopped from inside its own step: the enumerators can be disposed now.
            DisposeStack(r);
            return false;
        }
        if (y == null)
        {
            r.waitKind = Routine.WaitKind.NextFrame;
            r.waitFrame = Time.frameCount;
            AddFrameWait(r);
            return false;
        }
        switch (y)
        {
            case Wait.SecondsWait s:
                r.waitUntil = s.IsRealtime ? Time.RealtimeSinceStartup + s.Duration : Time.GameTime + s.Duration;
                Park(r, s.IsRealtime ? Routine.WaitKind.Realtime : Routine.WaitKind.Seconds, polled);
                return false;
            case Wait.EndOfFrameWait:
                Park(r, Routine.WaitKind.EndOfFrame, endOfFrame);
                return false;
            case Wait.UntilWait u:
                r.waitTarget = u.Condition;
                Park(r, Routine.WaitKind.Until, polled);
                return false;
            case Routine other:
                if (other.IsDone || other == r) return true;
                r.waitKind = Routine.WaitKind.Routine;
                r.waitTarget = other;
                (other.waiters ??= new List<Routine>(1)).Add(r);
                return false;
            case IAsyncOperation op:
                r.waitTarget = op;
                Park(r, Routine.WaitKind.Operation, polled);
                return false;
            case IEnumerator nested:
                r.Push(nested);
                return true;
            default:
                r.waitKind = Routine.WaitKind.NextFrame;
                r.waitFrame = Time.frameCount;
                AddFrameWait(r);
                return false;
        }
    }

    static void Park(Routine r, Routine.WaitKind kind, List<Routine> list)
    {
        r.waitKind = kind;
        r.waitFrame = Time.frameCount;
        list.Add(r);
    }

    public static void Finish(Routine r, bool dispose)
    {
        if (r.IsDone) return;
        bool running = r.executing || (r.frameSlot >= 0 && r.frameSlot == steppingSlot);
        if (r.frameSlot >= 0)
        {
            frameWaits[r.frameSlot].Top = null;
            r.frameSlot = -1;
        }
        r.MarkFinished();
        r.Owner.ForgetRoutine(r);
        // A routine stopping itself mid-step is disposed once the step returns.
        if (dispose && !running) DisposeStack(r);
        if (r.waiters != null)
        {
            foreach (var w in r.waiters)
                if (!w.IsDone && w.waitKind == Routine.WaitKind.Routine && w.waitTarget == r) wake.Add(w);
            r.waiters = null;
        }
    }

    static void DisposeStack(Routine r)
    {
        while (r.depth > 0)
        {
            var e = r.top!;
            r.Pop();
            DisposeQuietly(e);
        }
    }

    static void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { Log.CaughtException(ex, "disposing a routine"); }
    }

    public static void Reset()
    {
        Array.Clear(frameWaits, 0, frameWaitCount);
        frameWaitCount = 0;
        frameWaitsAdded.Clear();
        steppingSlot = -1;
        walkingFrameWaits = false;
        polled.Clear(); polledSpare.Clear();
        endOfFrame.Clear(); endOfFrameSpare.Clear();
        wake.Clear();
    }
}
