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
    // One-frame waits stay in place from frame to frame: the walk compacts survivors down and
    // registrations made during the walk wait aside, so no routine is copied between lists.
    static readonly List<Routine> frameWaits = new(1024), frameWaitsAdded = new(64);
    static bool walkingFrameWaits;
    static List<Routine> polled = new(64), polledSpare = new(64);
    static List<Routine> endOfFrame = new(16), endOfFrameSpare = new(16);
    static readonly List<Routine> wake = new(16);

    public static void Start(Routine r) => Advance(r);

    static List<Routine> FrameWaitList => walkingFrameWaits ? frameWaitsAdded : frameWaits;

    public static void ResumeFrame()
    {
        int frame = Time.FrameCount;

        walkingFrameWaits = true;
        // Steps only append to the aside list while walking, so this span holds still.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frameWaits);
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            var r = span[i];
            // A finished routine reads WaitKind.None, so one compare skips stale entries.
            if (r.waitKind != Routine.WaitKind.NextFrame) continue;
            if (r.waitFrame >= frame)
            {
                if (kept != i) span[kept] = r;
                kept++;
                continue;
            }
            // Fast path for the common step: it yields null again. Anything else goes the long way.
            // The step is written out here rather than shared with Advance: a method with a
            // try block is not inlined, and the extra call costs a fifth of this loop. The wait
            // kind stays NextFrame through the step: a stop clears it, and every other outcome
            // sets its own kind on the long way.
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
                continue;
            }
            if (more && y == null && !r.IsDone)
            {
                r.waitFrame = frame;
                // Stored only when an earlier entry dropped out: the write barrier is most of a store.
                if (kept != i) span[kept] = r;
                kept++;
            }
            else Continue(r, e, more, y);
        }
        walkingFrameWaits = false;
        // Shrinking clears the dropped tail, so finished routines are not held.
        if (kept < span.Length) System.Runtime.InteropServices.CollectionsMarshal.SetCount(frameWaits, kept);
        if (frameWaitsAdded.Count > 0)
        {
            frameWaits.AddRange(frameWaitsAdded);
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
            FrameWaitList.Add(r);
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
                Park(r, Routine.WaitKind.NextFrame, FrameWaitList);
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
        r.MarkFinished();
        r.Owner.ForgetRoutine(r);
        // A routine stopping itself mid-step is disposed by Advance once the step returns.
        if (dispose && !r.executing) DisposeStack(r);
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
        frameWaits.Clear(); frameWaitsAdded.Clear();
        walkingFrameWaits = false;
        polled.Clear(); polledSpare.Clear();
        endOfFrame.Clear(); endOfFrameSpare.Clear();
        wake.Clear();
    }
}
