/*
 * Covers two small containers: SimpleFSM, which switches between named states, and CycleQueue, a
 * queue of fixed capacity. The state tests build states with Make, whose callbacks write to the
 * shared calls list, so the order of enter, excute and exit can be compared as text. They also
 * check RunningState and PreState after failed, nested and repeated changes. The queue tests fill
 * a queue, rotate it with Next, and read the result from front to back with Drain.
 */
using TavroGame.Utils;

namespace Shell.Tests.Core;

public class SimpleFSMTests
{
    readonly List<string> calls = new();

    /// <summary>
    /// A false flag passes null for that callback, which shows that the machine accepts states with
    /// missing callbacks.
    /// </summary>
    State Make(string name, bool enter = true, bool excute = true, bool exit = true) => new(name,
        enter ? () => calls.Add(name + ".enter") : null,
        excute ? () => calls.Add(name + ".excute") : null,
        exit ? () => calls.Add(name + ".exit") : null);

    [Fact]
    public void Changing_state_runs_exit_then_enter_and_remembers_the_previous_state()
    {
        var fsm = new SimpleFSM();
        var idle = Make("idle", exit: false);
        var run = Make("run");
        fsm.AddState("idle", idle);
        fsm.AddState("run", run);

        fsm.ChangeState("idle");
        fsm.Excute();
        fsm.ChangeState("run");   // idle has no exit: only run's enter
        Assert.Equal(["idle.enter", "idle.excute", "run.enter"], calls);
        Assert.Same(run, fsm.RunningState);
        Assert.Same(idle, fsm.PreState);

        calls.Clear();
        fsm.ChangeState("run");   // to itself: exit and enter again
        Assert.Equal(["run.exit", "run.enter"], calls);
        Assert.Same(run, fsm.PreState);

        calls.Clear();
        // Stopping runs the exit callback but does not clear RunningState, so the state still
        // counts as current afterwards.
        fsm.StopCurState();
        Assert.Equal(["run.exit"], calls);
        Assert.Same(run, fsm.RunningState);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_fails_after_leaving_the_current_one()
    {
        using var log = new LogCapture(allThreads: true);
        var fsm = new SimpleFSM();
        var a = Make("a");
        fsm.AddState("a", a);
        fsm.ChangeState("a");
        calls.Clear();

        // The current state's exit runs before the new name is looked up. When the lookup fails, a
        // has already been left, yet it is still the running state and is now recorded as the
        // previous one too.
        Assert.Throws<KeyNotFoundException>(() => fsm.ChangeState("missing"));

        Assert.Contains("missing 状态不存在!", log.Errors);
        Assert.Equal(["a.exit"], calls);
        Assert.Same(a, fsm.RunningState);
        Assert.Same(a, fsm.PreState);
    }

    [Fact]
    public void A_duplicate_name_is_warned_about_and_refused_keeping_the_first()
    {
        using var log = new LogCapture(allThreads: true);
        var fsm = new SimpleFSM();
        var first = Make("s");
        fsm.AddState("s", first);

        Assert.Throws<ArgumentException>(() => fsm.AddState("s", Make("other")));

        Assert.Contains("s 状态已注册!", log.Warnings);
        fsm.ChangeState("s");
        Assert.Same(first, fsm.RunningState);
    }

    [Fact]
    public void Removing_the_current_state_keeps_it_running()
    {
        var fsm = new SimpleFSM();
        var s = Make("s");
        fsm.AddState("s", s);
        fsm.ChangeState("s");
        fsm.RemoveState("s");
        // Removing a name that was not registered does nothing and does not throw.
        fsm.RemoveState("never");
        Assert.False(fsm.ContainState("s"));
        Assert.Same(s, fsm.RunningState);
        // Removal affects lookup by name. The machine still holds the state object itself and goes
        // on running it.
        fsm.Excute();
        Assert.Equal("s.excute", calls[^1]);
    }

    [Fact]
    public void An_exit_callback_that_changes_state_is_seen_when_recording_the_previous_state()
    {
        var fsm = new SimpleFSM();
        State? a = null;
        var b = Make("b");
        var c = Make("c");
        bool redirected = false;
        // The nested change runs a's exit again, so the redirect happens once only.
        a = new State("a", null, null, () => { if (!redirected) { redirected = true; fsm.ChangeState("b"); } });
        fsm.AddState("a", a);
        fsm.AddState("b", b);
        fsm.AddState("c", c);
        fsm.ChangeState("a");

        // Leaving a triggers the nested change to b, which runs a's exit again, records a as
        // previous and enters b. The outer change then continues and reads the running state, now
        // b, as the previous one before entering c. Recording it before the exit callback would
        // give a.
        fsm.ChangeState("c");

        Assert.Same(c, fsm.RunningState);
        Assert.Same(b, fsm.PreState);
    }

    [Fact]
    public void Nothing_runs_without_a_current_state()
    {
        var fsm = new SimpleFSM();
        fsm.Excute();
        fsm.StopCurState();
        Assert.Null(fsm.RunningState);
        Assert.Null(fsm.PreState);
    }
}

public class CycleQueueTests
{
    [Fact]
    public void A_full_queue_refuses_and_a_dequeue_frees_a_slot()
    {
        var q = new CycleQueue<string>(3);
        Assert.True(q.EnQueue("A"));
        Assert.True(q.EnQueue("B"));
        Assert.True(q.EnQueue("C"));
        Assert.True(q.IsFull());
        Assert.False(q.EnQueue("D"));
        Assert.Equal(3, q.Length());

        Assert.Equal("A", q.DeQueue());
        Assert.True(q.EnQueue("D"));
        Assert.Equal(["B", "C", "D"], Drain(q));
        Assert.True(q.IsEmpty());
    }

    [Fact]
    public void Next_rotates_a_full_queue_and_later_enqueues_land_in_free_slots()
    {
        var q = new CycleQueue<string>(3);
        q.EnQueue("A"); q.EnQueue("B"); q.EnQueue("C");
        // Turns A, B, C into B, C, A. The dequeue below then removes B, which leaves C and A with
        // one free slot for D.
        q.Next();
        Assert.Equal("B", q.Front());
        Assert.Equal(3, q.Length());
        Assert.Equal("B", q.DeQueue());

        Assert.True(q.EnQueue("D"));   // must not overwrite A
        Assert.Equal(["C", "A", "D"], Drain(q));
    }

    [Fact]
    public void Next_on_a_partly_filled_queue_moves_the_front_to_the_back()
    {
        var q = new CycleQueue<int>(5);
        q.EnQueue(1); q.EnQueue(2); q.EnQueue(3);
        // The two calls take 1, 2, 3 to 2, 3, 1 and then to 3, 1, 2. With five slots there is
        // still room for 4 at the end.
        q.Next();
        q.Next();
        Assert.Equal(3, q.Length());
        Assert.True(q.EnQueue(4));
        Assert.Equal([3, 1, 2, 4], Drain(q));
    }

    [Fact]
    public void Empty_and_zero_capacity_queues_answer_defaults()
    {
        var q = new CycleQueue<string>(2);
        // An empty queue answers with the type's default, null for string and 0 for int, so with
        // value types IsEmpty is needed to tell an empty queue from a stored 0.
        Assert.Null(q.DeQueue());
        Assert.Null(q.Front());
        q.Next();
        Assert.Equal(0, q.Length());

        // With no slots the queue is empty and full at once: it refuses an enqueue, and Next has
        // nothing to move.
        var zero = new CycleQueue<int>(0);
        Assert.True(zero.IsEmpty());
        Assert.True(zero.IsFull());
        Assert.False(zero.EnQueue(1));
        Assert.Equal(0, zero.DeQueue());
        zero.Next();
    }

    [Fact]
    public void Clear_empties_and_dispose_ends_use()
    {
        var q = new CycleQueue<int>(3);
        q.EnQueue(1); q.EnQueue(2);
        q.Clear();
        Assert.True(q.IsEmpty());
        // Clear leaves the queue usable, whereas an enqueue after Dispose throws.
        q.EnQueue(7);
        Assert.Equal(7, q.Front());

        q.Dispose();
        Assert.Throws<ObjectDisposedException>(() => q.EnQueue(1));
        // A negative capacity is rejected in the constructor, although zero is accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => new CycleQueue<int>(-1));
    }

    /// <summary>
    /// Returns the items from front to back and leaves the queue empty, so a test can read the
    /// order this way just once.
    /// </summary>
    static List<T> Drain<T>(CycleQueue<T> q)
    {
        var list = new List<T>();
        while (!q.IsEmpty()) list.Add(q.DeQueue()!);
        return list;
    }
}
