/*
 * Runs routines through a stoppable wrapper on a headless host that advances only when told to,
 * and checks when they step, end and release their waiters. Steps and Nested write the frame count
 * of every step into a list, so timing is compared as plain numbers, while Waiter turns the end of
 * a wait into a callback. The host is created before the probe component, routines start on that
 * probe, and host.Frames then moves time on.
 */
using System.Collections;
using Engine;

namespace Shell.Tests.Core;

public class StoppableCoroutineTests
{
    sealed class Probe : Component { }

    static Probe NewProbe() => new SceneObject("probe").AddComponent<Probe>();

    /// <summary>
    /// Leaves count + 1 entries: one before each yield and one on resuming after the last, so the
    /// final entry is the frame in which the routine ended. With no yield function each step yields
    /// null.
    /// </summary>
    static IEnumerator Steps(List<int> frames, int count, Func<int, object?>? yield = null)
    {
        for (int i = 0; i < count; i++)
        {
            frames.Add(Time.FrameCount);
            yield return yield?.Invoke(i);
        }
        frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// Negated frame counts tell the nested routine's entries from those of the outer routine,
    /// which writes to the same list.
    /// </summary>
    static IEnumerator Nested(List<int> frames)
    {
        frames.Add(-Time.FrameCount);
        yield return null;
        frames.Add(-Time.FrameCount);
    }

    [Fact]
    public void The_wrapped_routine_steps_exactly_as_if_it_ran_directly()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var probe = NewProbe();
        var direct = new List<int>();
        var wrapped = new List<int>();
        // Built once per list, because the nested routine has to write to the list of its own
        // outer routine for the two records to be comparable.
        Func<List<int>, Func<int, object?>> yields = frames => i => i switch
        {
            0 => null,
            1 => Wait.Seconds(0.35f),
            2 => Nested(frames),
            3 => Wait.EndOfFrame,
            _ => null,
        };

        probe.StartRoutine(Steps(direct, 5, yields(direct)));
        var sc = probe.StartCoroutineEx(Steps(wrapped, 5, yields(wrapped)));
        host.Frames(12);

        Assert.Equal(direct, wrapped);
        Assert.True(sc.IsTerminated);
    }

    [Fact]
    public void WaitFor_ends_once_the_wrapped_routine_has_ended()
    {
        using var host = new HeadlessHost();
        var probe = NewProbe();
        var frames = new List<int>();
        var sc = probe.StartCoroutineEx(Steps(frames, 3));
        // -1 can't be a frame count, so it shows that the waiter has not come back yet.
        int waitedUntil = -1;
        probe.StartRoutine(Waiter(sc, () => waitedUntil = Time.FrameCount));

        host.Frames(2);
        Assert.False(sc.IsTerminated);
        Assert.Equal(-1, waitedUntil);
        host.Frames(3);
        Assert.True(sc.IsTerminated);
        // The waiter may resume in the frame of the last step or in the one after; either order is
        // accepted.
        Assert.InRange(waitedUntil, frames[^1], frames[^1] + 1);
    }

    static IEnumerator Waiter(StoppableCoroutine sc, Action done)
    {
        yield return sc.WaitFor();
        done();
    }

    [Fact]
    public void Stop_ends_the_wrapped_routine_and_its_waiter()
    {
        using var host = new HeadlessHost();
        var probe = NewProbe();
        int steps = 0;
        bool cleanedUp = false, waited = false;
        IEnumerator Forever()
        {
            // The finally block of a suspended iterator runs only when the iterator is disposed,
            // so cleanedUp shows that Stop disposes the routine and doesn't merely drop it.
            try { while (true) { steps++; yield return null; } }
            finally { cleanedUp = true; }
        }
        var sc = probe.StartCoroutineEx(Forever());
        probe.StartRoutine(Waiter(sc, () => waited = true));
        host.Frames(3);
        int before = steps;

        sc.Stop();
        // These frames let the waiter resume, and would raise steps again if the routine were
        // still alive.
        host.Frames(2);

        Assert.Equal(before, steps);
        Assert.True(cleanedUp);
        Assert.True(waited);
        Assert.True(sc.IsTerminated);
    }

    [Fact]
    public void A_wrapped_running_routine_is_never_waited_out_by_itself_only_stopped()
    {
        using var host = new HeadlessHost();
        var probe = NewProbe();
        var frames = new List<int>();
        var running = probe.StartRoutine(Steps(frames, 2));
        // Built around a routine that is already running, the wrapper does not see it end: the
        // waiter stays pending after running.IsDone is true, until Stop is called.
        var sc = new StoppableCoroutine(probe, running);
        bool waited = false;
        probe.StartRoutine(Waiter(sc, () => waited = true));

        host.Frames(5);
        Assert.True(running.IsDone);
        Assert.False(waited);

        sc.Stop();
        host.Frames(1);
        Assert.True(waited);

        var forever = probe.StartRoutine(Steps(new List<int>(), 1000));
        // Stop reaches the underlying routine at once; no frame passes before the check.
        new StoppableCoroutine(probe, forever).Stop();
        Assert.True(forever.IsDone);
    }

    [Fact]
    public void A_wrapped_routine_that_fails_counts_as_ended()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(allThreads: true);
        var probe = NewProbe();
        IEnumerator Failing()
        {
            // Moves the throw out of the start call and into a later frame, where the host logs
            // the failure and goes on.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var sc = probe.StartCoroutineEx(Failing());
        bool waited = false;
        probe.StartRoutine(Waiter(sc, () => waited = true));

        host.Frames(3);

        Assert.True(sc.IsTerminated);
        Assert.True(waited);
        Assert.Contains(log.Errors, e => e.Contains("routine failed"));
    }
}
