/*
 * Pins down in which frame, and in what order, routines resume, and how they end. Most tests add a
 * Runner to a scene object, start an iterator on it, step the headless host with host.Frames and
 * compare the frame numbers the iterator noted. A routine's first step runs inside StartRoutine at
 * frame 0, before the host has stepped, and later steps come from the frame loop. The remaining
 * tests cover stopping, exceptions, inactive objects and delayed calls.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    /// <summary>
    /// Each stepped frame lasts 0.1 s, and the expected frame numbers below are worked out from
    /// that step.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An operation that finishes only when a test or component sets IsDone, so the finishing frame
    /// is known exactly.
    /// </summary>
    sealed class Flag : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    sealed class Setter : Component
    {
        public int AtFrame;
        public Flag? Target;
        /// <summary>
        /// Completes the flag during the update of the chosen frame. The "operation" wait expects
        /// to resume in that same frame, so waits have to be checked after updates.
        /// </summary>
        protected override void OnUpdate() { if (Time.FrameCount == AtFrame && Target != null) Target.IsDone = true; }
    }

    /// <summary>
    /// Takes two frames: started in frame 0, it passes its first yield in frame 1 and ends in frame
    /// 2.
    /// </summary>
    static IEnumerator Twice() { yield return null; yield return null; }

    /// <summary>
    /// Yields the given object once and notes the frame in which it was resumed; a second entry in
    /// the list would mean it was resumed twice.
    /// </summary>
    static IEnumerator Waiter(object wait, List<int> resumedAt)
    {
        yield return wait;
        resumedAt.Add(Time.FrameCount);
    }

    /// <summary>
    /// Pairs each wait kind with the frame it should end in. At 0.1 s a frame, 0.25 s has not
    /// passed after two frames (0.2) but has after three (0.3). A nested iterator or routine of two
    /// one-frame waits ends in frame 2, and its waiter goes on in that same frame without losing
    /// another. A value of no known wait kind counts as one frame, like null.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "seconds", 3 },
        { "realtime", 3 },
        { "end of frame", 1 },
        { "operation", 2 },
        { "nested", 2 },
        { "routine", 2 },
        { "until", 4 },
        { "other value", 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_in_the_expected_frame(string kind, int expectedFrame)
    {
        var obj = new SceneObject("r");
        var runner = obj.AddComponent<Runner>();
        var flag = new Flag();
        obj.AddComponent<Setter>().Target = flag;
        obj.GetComponent<Setter>()!.AtFrame = 2;
        object wait = kind switch
        {
            "null" => null!,
            "seconds" => Wait.Seconds(0.25f),
            "realtime" => Wait.Realtime(0.25f),
            "end of frame" => Wait.EndOfFrame,
            "operation" => flag,
            "nested" => Twice(),
            "routine" => runner.StartRoutine(Twice()),
            "until" => Wait.Until(() => Time.FrameCount >= 4),
            _ => 42,
        };
        var resumed = new List<int>();
        runner.StartRoutine(Waiter(wait, resumed));
        Assert.Empty(resumed);
        // Six frames go past the longest wait of four, which also shows that nothing resumes a
        // second time.
        host.Frames(6);
        Assert.Equal(new[] { expectedFrame }, resumed);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        var scaled = new List<int>();
        var real = new List<int>();
        // With a scale of 0, game time stands still while frames and real time go on.
        Time.TimeScale = 0;
        runner.StartRoutine(Waiter(Wait.Seconds(0.05f), scaled));
        runner.StartRoutine(Waiter(Wait.Realtime(0.05f), real));
        host.Frames(3);
        Assert.Empty(scaled);
        // 0.05 s is less than one frame, so the real-time wait ends in frame 1 while the scaled
        // one is still waiting.
        Assert.Equal(new[] { 1 }, real);
        Time.TimeScale = 1;
        // One frame at normal scale adds 0.1 s of game time, enough for the 0.05 s wait.
        host.Frames(1);
        Assert.Single(scaled);
    }

    [Fact]
    public void First_step_runs_inside_start_and_one_frame_waits_resume_once_per_frame()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        var steps = new List<int>();
        IEnumerator Counting()
        {
            while (true) { steps.Add(Time.FrameCount); yield return null; }
        }
        runner.StartRoutine(Counting());
        Assert.Equal(new[] { 0 }, steps);
        host.Frames(3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, steps);
    }

    [Fact]
    public void A_routine_started_during_update_resumes_in_the_next_frame_not_the_same_one()
    {
        var obj = new SceneObject("r");
        var probe = obj.AddComponent<Probe>();
        var steps = new List<int>();
        IEnumerator R() { steps.Add(Time.FrameCount); yield return null; steps.Add(Time.FrameCount); }
        // One-frame waits are resumed after updates, so a routine started here could be picked up
        // again in frame 1. The expected 1, 2 rules that out; a second step in the same frame
        // would give 1, 1.
        probe.OnUpdateAction = () => { if (Time.FrameCount == 1) probe.StartRoutine(R()); };
        host.Frames(3);
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void One_frame_waits_keep_their_order_as_routines_start_and_stop_during_the_walk()
    {
        // In frame 1 the walk meets a, then s, which stops c and a and starts n. The walk must
        // skip c, still reach d, and not resume n a second time in that frame.
        var runner = new SceneObject("r").AddComponent<Runner>();
        var log = new List<string>();
        var handles = new Dictionary<string, Routine>();
        IEnumerator Plain(string name)
        {
            while (true) { log.Add(name + Time.FrameCount); yield return null; }
        }
        IEnumerator Spawner()
        {
            yield return null;
            // Frame 1, mid-walk: stops a later routine and one already walked, starts a new one.
            log.Add("s" + Time.FrameCount);
            handles["c"].Stop();
            handles["a"].Stop();
            handles["n"] = runner.StartRoutine(Plain("n"));
            while (true) { yield return null; log.Add("s" + Time.FrameCount); }
        }
        handles["a"] = runner.StartRoutine(Plain("a"));
        handles["s"] = runner.StartRoutine(Spawner());
        handles["c"] = runner.StartRoutine(Plain("c"));
        handles["d"] = runner.StartRoutine(Plain("d"));
        // Drops the frame 0 entries a0, c0 and d0 that the first steps wrote; the spawner logs
        // nothing before its first yield.
        log.Clear();
        host.Frames(3);
        // The newcomer runs its first step at once, then waits behind every routine already waiting.
        Assert.Equal(new[] { "a1", "s1", "n1", "d1", "s2", "d2", "n2", "s3", "d3", "n3" }, log);
        Assert.True(handles["a"].IsDone && handles["c"].IsDone);
    }

    /// <summary>
    /// An endless enumerator: MoveNext is always true and Current is null, so it waits a frame at a
    /// time and cannot finish by itself. Disposed therefore becomes true only when something
    /// disposes it.
    /// </summary>
    sealed class Tracked : IEnumerator, IDisposable
    {
        public bool Disposed;
        public object? Current => null;
        public bool MoveNext() => true;
        public void Reset() { }
        public void Dispose() => Disposed = true;
    }

    public static TheoryData<string> Stops => new() { "handle", "enumerator", "all", "deactivate", "destroy", "parent deactivated" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopping_or_abandoning_disposes_every_enumerator_on_the_stack(string how)
    {
        var parent = new SceneObject("p");
        var obj = new SceneObject("r");
        obj.SetParent(parent);
        var runner = obj.AddComponent<Runner>();
        var inner = new Tracked();
        bool outerFinally = false;
        // Yielding inner puts it on top of Outer, giving a stack of two. The finally block of a
        // suspended iterator runs only when the iterator is disposed, so outerFinally shows that
        // the lower level was reached too.
        IEnumerator Outer()
        {
            try { yield return inner; }
            finally { outerFinally = true; }
        }
        var root = Outer();
        var handle = runner.StartRoutine(root);
        host.Frames(1);
        Assert.False(inner.Disposed);
        switch (how)
        {
            case "handle": runner.StopRoutine(handle); break;
            case "enumerator": runner.StopRoutine(root); break;
            case "all": runner.StopAllRoutines(); break;
            case "deactivate": obj.SetActive(false); break;
            // Needs one more frame before the checks below, unlike the other ways of stopping,
            // which are checked straight after the call.
            case "destroy": EngineObject.Destroy(obj); host.Frames(1); break;
            case "parent deactivated": parent.SetActive(false); break;
        }
        Assert.True(inner.Disposed);
        Assert.True(outerFinally);
        Assert.True(handle.IsDone);
        if (how == "deactivate")
        {
            obj.SetActive(true);
            host.Frames(2);
            Assert.True(handle.IsDone); // routines do not come back with the object
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_mid_step_is_disposed_after_the_step()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        bool fin = false, after = false;
        Routine? self = null;
        IEnumerator R()
        {
            try
            {
                yield return null;
                // The iterator is still executing here, so its finally block cannot run yet. The
                // step carries on to the next yield, and disposal follows without ever reaching
                // the line after it.
                self!.Stop();
                yield return null;
                after = true;
            }
            finally { fin = true; }
        }
        self = runner.StartRoutine(R());
        host.Frames(3);
        Assert.True(fin);
        Assert.False(after);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_others_go_on()
    {
        var errors = 0;
        Log.MessageReceived += (_, _, t) => { if (t == LogType.Error) errors++; };
        var runner = new SceneObject("r").AddComponent<Runner>();
        int other = 0;
        // Bad is started first and throws in frame 1, so Good goes on only if the exception does
        // not break off the walk.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("step failed"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        var bad = runner.StartRoutine(Bad());
        runner.StartRoutine(Good());
        host.Frames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(1, errors);
        // One first step inside StartRoutine plus three frames makes 4.
        Assert.Equal(4, other);
    }

    [Fact]
    public void Starting_on_an_inactive_object_runs_nothing_and_logs()
    {
        var obj = new SceneObject("off");
        var runner = obj.AddComponent<Runner>();
        obj.SetActive(false);
        var messages = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) messages.Add(m); };
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        // Callers still get a handle, already done, so they can use it without a null check.
        var h = runner.StartRoutine(R());
        Assert.False(ran);
        Assert.True(h.IsDone);
        Assert.Single(messages);
    }

    [Fact]
    public void Delayed_calls_run_on_game_time_and_can_be_cancelled()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        int a = 0, b = 0;
        // 0.15 s has not passed after one frame (0.1) but has after two (0.2).
        runner.CallLater(() => a++, 0.15f);
        host.Frames(1);
        Assert.Equal(0, a);
        host.Frames(1);
        Assert.Equal(1, a);
        runner.CallLater(() => b++, 0.1f);
        // Cancelled before any frame has run; the three frames that follow are well past the 0.1 s
        // delay.
        runner.CancelCallsLater();
        host.Frames(3);
        Assert.Equal(0, b);
    }
}
