using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait for: done once <see cref="IsDone"/> reads true on the main thread.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>The things a routine may yield besides null (one frame), an enumerator or a routine handle.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Seconds of game time (scaled).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realtime: false);

    /// <summary>Seconds of real time (unscaled).</summary>
    public static Wait Realtime(float seconds) => new SecondsWait(seconds, realtime: true);

    /// <summary>The end of the current frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Until <paramref name="condition"/> reads true (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool IsRealtime = realtime;
    }

    internal sealed class EndOfFrameWait : Wait { }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>
/// Handle of a running step routine. A routine yields null to wait one frame, a <see cref="Wait"/>,
/// an <see cref="IAsyncOperation"/>, a nested enumerator (run to its end first) or another
/// routine handle. Anything else counts as one frame. When a routine is stopped, or its owner's
/// object is deactivated or destroyed, every enumerator on its stack is disposed, so finally
/// blocks run.
/// </summary>
// Laid out by hand: left to itself the runtime puts references first and the flags last, so the
// fields one frame step touches spread over two cache lines; here they share the object's first.
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
public sealed class Routine : IAsyncOperation
{
    [System.Runtime.InteropServices.FieldOffset(0)] internal WaitKind waitKind;
    [System.Runtime.InteropServices.FieldOffset(4)] internal int waitFrame;
    [System.Runtime.InteropServices.FieldOffset(8)] internal int depth;
    [System.Runtime.InteropServices.FieldOffset(12)] internal bool executing;
    [System.Runtime.InteropServices.FieldOffset(13)] bool finished;
    [System.Runtime.InteropServices.FieldOffset(16)] internal IEnumerator? top;
    [System.Runtime.InteropServices.FieldOffset(24)] internal IEnumerator[]? below;
    [System.Runtime.InteropServices.FieldOffset(32)] internal readonly Component Owner;
    [System.Runtime.InteropServices.FieldOffset(40)] internal readonly IEnumerator Root;
    [System.Runtime.InteropServices.FieldOffset(48)] internal double waitUntil;
    [System.Runtime.InteropServices.FieldOffset(56)] internal object? waitTarget;
    [System.Runtime.InteropServices.FieldOffset(64)] internal List<Routine>? waiters;
    // Its place in the scheduler's one-frame table, or -1 when it is not there.
    [System.Runtime.InteropServices.FieldOffset(72)] internal int frameSlot = -1;

    internal Routine(Component owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        top = root;
        depth = 1;
    }

    internal static Routine Finished(Component owner, IEnumerator root) => new(owner, root) { finished = true, depth = 0, top = null };

    internal void Push(IEnumerator nested)
    {
        below ??= new IEnumerator[4];
        if (depth > below.Length) Array.Resize(ref below, below.Length * 2);
        below[depth - 1] = top!;
        top = nested;
        depth++;
    }

    /// <summary>Drops the top enumerator; returns the one that is now on top, or null.</summary>
    internal IEnumerator? Pop()
    {
        depth--;
        if (depth == 0) { top = null; return null; }
        top = below![depth - 1];
        below[depth - 1] = null!;
        return top;
    }

    /// <summary>The routine has ended: ran out, failed, or was stopped.</summary>
    public bool IsDone => finished;

    float IAsyncOperation.Progress => finished ? 1f : 0f;

    /// <summary>Ends the routine now; its enumerators are disposed.</summary>
    public void Stop()
    {
        if (finished) return;
        RoutineScheduler.Finish(this, dispose: true);
    }

    internal void MarkFinished()
    {
        finished = true;
        waitKind = WaitKind.None;
    }

    internal enum WaitKind { None, NextFrame, Seconds, Realtime, EndOfFrame, Operation, Routine, Until }
}
