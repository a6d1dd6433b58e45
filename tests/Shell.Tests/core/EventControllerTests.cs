/*
 * Pins down the rules of two event controllers that map an event name to listeners of one exact
 * signature. The synchronous controller runs listeners inside the trigger call, in registration
 * order; the asynchronous one queues them on the thread pool and keeps a handle per invocation.
 * Both refuse a mismatched signature when adding, removing or triggering, drop an entry with its
 * last listener, and keep permanent events through Cleanup. The asynchronous tests therefore
 * synchronise with events, counters and bounded polling before they assert.
 */
using kelm;

namespace Shell.Tests.Core;

public class EventControllerTests
{
    [Fact]
    public void Adding_a_listener_of_another_signature_fails_and_keeps_the_first()
    {
        var ec = new EventController();
        int calls = 0;
        ec.AddEventListener("E", () => calls++);

        // The first listener fixes the signature as Action. The refused one must leave the entry
        // untouched, which the trigger below proves by counting exactly one call.
        var e = Assert.Throws<EventException>(() => ec.AddEventListener<int>("E", _ => { }));
        Assert.Equal("Try to add not correct event E. Current type is Action, adding type is Action<Int32>.", e.Message);

        ec.TriggerEvent("E");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Removing_with_another_signature_fails_with_full_type_names()
    {
        var ec = new EventController();
        Action<int, string> listener = (_, _) => { };
        ec.AddEventListener("E", listener);

        var e = Assert.Throws<EventException>(() => ec.RemoveEventListener("E", () => { }));
        // Removal reports types with their namespaces, while the message from adding uses short
        // names. Both texts are compared character by character.
        Assert.Equal("Remove listener E\" failed, Current type is System.Action<System.Int32, System.String>, adding type is System.Action.", e.Message);
        Assert.True(ec.ContainsEvent("E"));
    }

    [Fact]
    public void Removing_the_only_listener_drops_the_entry_and_an_unknown_listener_changes_nothing()
    {
        var ec = new EventController();
        int calls = 0;
        // The delegate is kept in a variable because removal looks for an equal delegate; a second
        // lambda with the same body would not match.
        Action a = () => calls++;
        ec.AddEventListener("E", a);

        ec.RemoveEventListener("E", () => { });        // right signature, not registered
        Assert.True(ec.ContainsEvent("E"));
        ec.TriggerEvent("E");
        Assert.Equal(1, calls);

        ec.RemoveEventListener("E", a);
        Assert.False(ec.ContainsEvent("E"));
        // Looks into the router as well, so that an entry left behind with no listeners would be
        // noticed.
        Assert.False(ec.EventRouter.ContainsKey("E"));
        ec.TriggerEvent("E");
        Assert.Equal(1, calls);
        ec.RemoveEventListener("Missing", a);            // no entry: nothing
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_and_removal_takes_the_latest_registration()
    {
        var ec = new EventController();
        var order = new List<string>();
        Action a = () => order.Add("a"), b = () => order.Add("b");
        ec.AddEventListener("E", a);
        ec.AddEventListener("E", b);
        ec.AddEventListener("E", a);

        ec.TriggerEvent("E");
        Assert.Equal(["a", "b", "a"], order);

        order.Clear();
        // From a, b, a the last a goes, leaving a, b. Taking the first one instead would give b,
        // a.
        ec.RemoveEventListener("E", a);
        ec.TriggerEvent("E");
        Assert.Equal(["a", "b"], order);
    }

    [Fact]
    public void Triggering_with_the_wrong_argument_types_fails_before_any_listener_runs()
    {
        var ec = new EventController();
        int calls = 0;
        ec.AddEventListener<int>("E", _ => calls++);
        // With two listeners registered, a type check made only while walking the list could let
        // one run before failing; the count of 0 rules that out.
        ec.AddEventListener<int>("E", _ => calls++);

        var e = Assert.Throws<EventException>(() => ec.TriggerEvent("E"));
        Assert.Equal("TriggerEvent E error: types of parameters are not match.", e.Message);
        // 1L makes the type argument long, and the controller does not convert it to the
        // registered int.
        Assert.Throws<EventException>(() => ec.TriggerEvent("E", 1L));
        Assert.Throws<EventException>(() => ec.TriggerEvent("E", 1, 2));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Parameter_types_must_match_exactly_not_by_variance()
    {
        var ec = new EventController();
        int calls = 0;
        ec.AddEventListener<object>("E", _ => calls++);

        // Type inference picks string here. An Action<object> can be used as an Action<string>
        // through contravariance, so a plain cast would succeed; the controller compares the exact
        // types and refuses.
        Assert.Throws<EventException>(() => ec.TriggerEvent("E", "text"));
        Assert.Throws<EventException>(() => ec.AddEventListener<string>("E", _ => { }));
        // Naming the type argument makes the call match the registered signature, although the
        // value is still a string.
        ec.TriggerEvent<object>("E", "text");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture(allThreads: true);
        var ec = new EventController();
        var ran = new List<int>();
        ec.AddEventListener<int>("E", v => ran.Add(v));
        // The failing listener sits between two good ones, so the result 3, 30 shows that the walk
        // goes on after the exception.
        ec.AddEventListener<int>("E", _ => throw new InvalidOperationException("boom"));
        ec.AddEventListener<int>("E", v => ran.Add(v * 10));

        ec.TriggerEvent("E", 3);

        Assert.Equal([3, 30], ran);
        Assert.Contains(log.Errors, t => t.Contains("boom"));
    }

    [Fact]
    public void Four_arguments_reach_every_listener_in_order()
    {
        var ec = new EventController();
        var got = new List<string>();
        // Invariant formatting keeps 2.5 written with a point whatever the culture of the machine.
        ec.AddEventListener<int, string, float, bool>("E", (a, b, c, d) => got.Add(FormattableString.Invariant($"{a}{b}{c}{d}")));
        ec.AddEventListener<int, string, float, bool>("E", (a, b, c, d) => got.Add(FormattableString.Invariant($"{d}{c}{b}{a}")));

        ec.TriggerEvent("E", 1, "x", 2.5f, true);

        Assert.Equal(["1x2.5True", "True2.5x1"], got);
    }

    [Fact]
    public void Changes_made_by_a_listener_take_effect_from_the_next_trigger()
    {
        var ec = new EventController();
        var order = new List<string>();
        // Declared before the lambda is assigned because the body refers to the variable in order
        // to remove itself.
        Action? self = null;
        Action late = () => order.Add("late");
        self = () =>
        {
            order.Add("self");
            ec.RemoveEventListener("E", self!);
            ec.AddEventListener("E", late);
        };
        ec.AddEventListener("E", self);
        ec.AddEventListener("E", () => order.Add("other"));

        ec.TriggerEvent("E");
        // The running trigger works on the listeners present when it began: "other" is not skipped
        // by the removal in front of it, and "late" is not yet called.
        Assert.Equal(["self", "other"], order);

        order.Clear();
        ec.TriggerEvent("E");
        // The list is now "other" followed by "late", since an added listener goes to the end.
        Assert.Equal(["other", "late"], order);
    }

    [Fact]
    public void Cleanup_keeps_permanent_events_with_their_listeners()
    {
        var ec = new EventController();
        int a = 0;
        ec.AddEventListener("A", () => a++);
        ec.AddEventListener("A", () => a++);
        ec.AddEventListener("B", () => { });
        ec.AddEventListener("a", () => { });          // names compare case-sensitively
        ec.MarkAsPermanent("A");
        // Marking the same name again must be harmless.
        ec.MarkAsPermanent("A");

        ec.Cleanup();

        Assert.True(ec.ContainsEvent("A"));
        Assert.False(ec.ContainsEvent("B"));
        Assert.False(ec.ContainsEvent("a"));
        ec.TriggerEvent("A");
        // A count of 2 shows that both listeners survived, not merely the entry.
        Assert.Equal(2, a);
    }

    [Fact]
    public void Event_name_constants_are_their_own_names()
    {
        Assert.Equal("CritEvt", Events.BattleEvent.CritEvt);
        Assert.Equal("HudunBuffDisappear", Events.BattleEvent.HudunBuffDisappear);
        Assert.Equal("ShowResult", Events.BattleScene.ShowResult);
        Assert.Equal("GuideInfo", Events.GuideView.GuideInfo);
        Assert.Equal("NextStep", Events.Guide.NextStep);
        Assert.Equal("UpdateWantedMissionAll", Events.WantedMissionView.UpdateWantedMissionAll);
        Assert.Equal("UpdateMailInfoList", Events.MailView.UpdateMailInfoList);
        Assert.Equal("UpdatePanel", Events.WorshipView.UpdatePanel);
        // Sweeps the public nested types, so a new constant whose text differs from its name fails
        // here without a case of its own. GetValue(null) works because the fields are constants;
        // an instance field would throw.
        foreach (var nested in typeof(Events).GetNestedTypes())
            foreach (var f in nested.GetFields())
                Assert.Equal(f.Name, f.GetValue(null));
    }
}

/// <summary>
/// Covers what changes when listeners run on pool threads: the caller is not held up, failures stay
/// away from it, and handles of started invocations are kept until a removal or a later tidy-up.
/// Signature rules and Cleanup are checked again because they must agree with the synchronous
/// controller.
/// </summary>
public class EventControllerAsyncTests
{
    /// <summary>
    /// An upper limit for the waits, not a delay: they return as soon as their condition holds, so
    /// only a failing test spends the ten seconds.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Listeners_run_on_pool_threads_and_the_trigger_returns_at_once()
    {
        var ec = new EventControllerAsync();
        using var release = new ManualResetEventSlim();
        // Counts one signal for each of the two registrations of the same listener.
        using var done = new CountdownEvent(2);
        var threads = new System.Collections.Concurrent.ConcurrentBag<(int Id, bool Pool, string Arg)>();
        Action<string> listener = s =>
        {
            // Blocks until the caller has got control back: a trigger that waited would never return.
            release.Wait(Timeout);
            // Recorded before the signal, so the bag is complete once the wait on the countdown
            // succeeds.
            threads.Add((Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread, s));
            done.Signal();
        };
        ec.AddEventListener("E", listener);
        ec.AddEventListener("E", listener);

        ec.TriggerEvent("E", "go");
        Assert.Equal(2, done.CurrentCount);   // nothing finished before release
        release.Set();

        Assert.True(done.Wait(Timeout));
        Assert.All(threads, t =>
        {
            Assert.True(t.Pool);
            Assert.NotEqual(Environment.CurrentManagedThreadId, t.Id);
            Assert.Equal("go", t.Arg);
        });
        // The handles are still listed although both invocations have signalled; finishing does
        // not take them out at once.
        Assert.Equal(2, ec.EventRouter["E"].HandleCount);
    }

    [Fact]
    public void A_listener_failure_never_reaches_the_caller()
    {
        using var log = new LogCapture(allThreads: true);
        var ec = new EventControllerAsync();
        using var done = new ManualResetEventSlim();
        ec.AddEventListener<int, int>("E", (_, _) => throw new InvalidOperationException("async boom"));
        ec.AddEventListener<int, int>("E", (_, _) => done.Set());

        ec.TriggerEvent("E", 1, 2);

        Assert.True(done.Wait(Timeout));
        // The second listener may finish before the first has logged its failure, so the log is
        // polled instead of read once.
        Assert.True(SpinWait.SpinUntil(() => log.Errors.Any(t => t.Contains("async boom")), Timeout));
    }

    [Fact]
    public void Signature_rules_match_the_synchronous_controller()
    {
        var ec = new EventControllerAsync();
        int calls = 0;
        ec.AddEventListener<int>("E", _ => Interlocked.Increment(ref calls));

        Assert.Equal("Try to add not correct event E. Current type is Action<Int32>, adding type is Action.",
            Assert.Throws<EventException>(() => ec.AddEventListener("E", () => { })).Message);
        Assert.Equal("TriggerEvent E error: types of parameters are not match.",
            Assert.Throws<EventException>(() => ec.TriggerEvent("E", "x")).Message);
        Assert.Throws<EventException>(() => ec.RemoveEventListener<string>("E", _ => { }));
        // Gives a wrongly queued listener time to run; without the pause, a count of 0 could
        // simply mean that it had not started yet.
        Thread.Sleep(20);
        Assert.Equal(0, Volatile.Read(ref calls));
        Assert.Equal(0, ec.EventRouter["E"].HandleCount);
    }

    [Fact]
    public void Removal_empties_the_handle_list_and_the_last_removal_drops_the_entry()
    {
        var ec = new EventControllerAsync();
        int calls = 0;
        // Two separate lambdas with equal bodies are two different delegates, so removing a leaves
        // b registered.
        Action a = () => Interlocked.Increment(ref calls), b = () => Interlocked.Increment(ref calls);
        ec.AddEventListener("E", a);
        ec.AddEventListener("E", b);
        ec.TriggerEvent("E");
        ec.TriggerEvent("E");
        // Two triggers with two listeners each give four handles.
        Assert.Equal(4, ec.EventRouter["E"].HandleCount);

        // A listener that is not registered: nothing changes, the handles stay.
        ec.RemoveEventListener("E", () => { });
        Assert.Equal(4, ec.EventRouter["E"].HandleCount);

        ec.RemoveEventListener("E", a);
        // A successful removal empties the whole handle list, including the handles that belonged
        // to b.
        Assert.Equal(0, ec.EventRouter["E"].HandleCount);
        Assert.True(ec.ContainsEvent("E"));
        ec.TriggerEvent("E");
        // Four calls from the first two triggers plus one from b make five. Polling is needed
        // because the calls finish on other threads.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) == 5, Timeout));

        ec.RemoveEventListener("E", b);
        Assert.False(ec.ContainsEvent("E"));
        ec.TriggerEvent("E");   // no entry: nothing
        // Leaves time for a stray call to raise the counter above five before it is read.
        Thread.Sleep(20);
        Assert.Equal(5, Volatile.Read(ref calls));
    }

    [Fact]
    public void Handles_of_finished_invocations_do_not_pile_up()
    {
        var ec = new EventControllerAsync();
        int calls = 0;
        ec.AddEventListener("E", () => Interlocked.Increment(ref calls));
        for (int i = 1; i <= 1000; i++)
        {
            ec.TriggerEvent("E");
            // Waiting for the counter before the next trigger means that earlier listeners have
            // already counted, so their handles can be discarded.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) == i, Timeout));
        }
        // Without any tidy-up the list would hold 1000 handles. The test fixes only a ceiling of
        // 200, and at least one handle remains from the latest trigger.
        Assert.InRange(ec.EventRouter["E"].HandleCount, 1, 200);
    }

    [Fact]
    public void Cleanup_keeps_permanent_events()
    {
        var ec = new EventControllerAsync();
        ec.AddEventListener("A", () => { });
        ec.AddEventListener("B", () => { });
        ec.MarkAsPermanent("A");
        ec.Cleanup();
        Assert.True(ec.ContainsEvent("A"));
        Assert.False(ec.ContainsEvent("B"));
    }
}
