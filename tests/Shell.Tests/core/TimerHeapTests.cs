using kelm;
using Microsoft.Extensions.Time.Testing;

namespace Shell.Tests.Core;

/// <summary>Drives the process-wide timer heap on a scripted millisecond clock.</summary>
public sealed class TimerHeapTests : IDisposable
{
    readonly FakeTimeProvider clock = new();

    public TimerHeapTests()
    {
        TimerHeap.UseClock(clock);
        TimerHeap.Reset();
        TimerHeap.Tick();   // starts the clock at 0
    }

    /// <summary>
    /// Some tests leave timers that never fired; without the reset they would stay in the static
    /// heap for the next test.
    /// </summary>
    public void Dispose()
    {
        TimerHeap.Reset();
        TimerHeap.UseClock(null);
    }

    void Advance(long ms)
    {
        clock.Advance(TimeSpan.FromMilliseconds(ms));
        TimerHeap.Tick();
    }

    [Fact]
    public void The_first_tick_adds_nothing_and_a_zero_timer_fires_once_a_millisecond_later()
    {
        Assert.Equal(0u, TimerHeap.ElapsedMilliseconds);
        int fired = 0;
        TimerHeap.AddTimer(0, 0, () => fired++);

        Advance(0);
        Assert.Equal(0, fired);
        Advance(1);
        Assert.Equal(1, fired);
        Advance(100);
        Assert.Equal(1, fired);
        Assert.Equal(0, TimerHeap.Count);
    }

    [Fact]
    public void A_repeating_timer_keeps_its_phase_whatever_the_tick_jitter()
    {
        var fires = new List<uint>();
        TimerHeap.AddTimer(100, 50, () => fires.Add(TimerHeap.ElapsedMilliseconds));
        for (int i = 0; i < 30; i++) Advance(10);
        Assert.Equal([110u, 160u, 210u, 260u], fires);   // due 101, 151, 201, 251

        TimerHeap.Reset();
        fires.Clear();
        TimerHeap.AddTimer(100, 50, () => fires.Add(TimerHeap.ElapsedMilliseconds));
        // These steps add up to 201, so the dues 101, 151 and 201 are met at clocks 104, 163 and
        // 201. Were each period counted from the actual firing, the third would be due at 213 and
        // be missed.
        var steps = new[] { 7, 13, 9, 11, 17, 3, 10, 12, 8, 14, 6, 9, 15, 5, 11, 13, 7, 10, 9, 12 };
        var clocks = new List<uint>();
        foreach (var s in steps) { Advance(s); clocks.Add(TimerHeap.ElapsedMilliseconds); }
        // Each firing is the first tick at or after 101 + 50k: lateness never carries over.
        var expected = new List<uint>();
        for (ulong due = 101; due <= clocks[^1]; due += 50) expected.Add(clocks.First(c => c >= due));
        Assert.Equal(expected, fires);
    }

    [Fact]
    public void A_late_repeating_timer_fires_once_per_missed_period_in_one_tick()
    {
        // Holds the clock at each call, not the due time: the four calls made in the late tick all
        // read 135.
        var dues = new List<uint>();
        TimerHeap.AddTimer(99, 10, () => dues.Add(TimerHeap.ElapsedMilliseconds));   // due at 100
        Advance(95);
        Assert.Empty(dues);

        Advance(40);   // clock 135: due 100, 110, 120, 130
        Assert.Equal(4, dues.Count);
        Advance(4);    // 139
        Assert.Equal(4, dues.Count);
        Advance(1);    // 140
        Assert.Equal(5, dues.Count);
    }

    [Fact]
    public void An_action_can_delete_its_own_repeating_timer_and_add_others()
    {
        int fired = 0, added = 0;
        // Declared before the lambda that captures it. The lambda reads the variable when it runs,
        // which is after AddTimer has returned and the id is assigned.
        uint id = 0;
        id = TimerHeap.AddTimer(0, 5, () =>
        {
            if (++fired == 3)
            {
                // Deletes the timer while its own action is running, so it must not be queued
                // again. The third firing comes at clock 15, and the timer added here is due at 16
                // and fires in the tick at 20.
                TimerHeap.DelTimer(id);
                TimerHeap.AddTimer(0, 0, () => added++);
            }
        });
        for (int i = 0; i < 20; i++) Advance(5);
        Assert.Equal(3, fired);
        Assert.Equal(1, added);
    }

    [Fact]
    public void Ids_increase_and_start_again_at_one_after_reset()
    {
        var ids = Enumerable.Range(0, 5).Select(_ => TimerHeap.AddTimer(10, 0, () => { })).ToArray();
        Assert.Equal([1u, 2u, 3u, 4u, 5u], ids);
        // A freed id is not handed out again: the next timer gets 6, not 3.
        TimerHeap.DelTimer(3);
        TimerHeap.DelTimer(99);   // unknown: ignored
        Assert.Equal(4, TimerHeap.Count);
        Assert.Equal(6u, TimerHeap.AddTimer(10, 0, () => { }));

        TimerHeap.Reset();
        Assert.Equal(0, TimerHeap.Count);
        Assert.Equal(0u, TimerHeap.ElapsedMilliseconds);
        Assert.Equal(1u, TimerHeap.AddTimer(10, 0, () => { }));
    }

    [Fact]
    public void Timers_fire_in_due_order_and_equal_due_times_fire_in_the_same_tick()
    {
        var order = new List<string>();
        TimerHeap.AddTimer(30, 0, () => order.Add("late"));
        TimerHeap.AddTimer(10, 0, () => order.Add("a"));
        TimerHeap.AddTimer(10, 0, () => order.Add("b"));
        // Reaches the shared due time 11 of "a" and "b" but not 31 of "late". Which of the equal
        // two goes first is left open.
        Advance(11);
        Assert.Equal(2, order.Count);
        Assert.Contains("a", order);
        Assert.Contains("b", order);
        Advance(20);
        Assert.Equal("late", order[^1]);
    }

    [Fact]
    public void Stored_arguments_are_passed_in_order()
    {
        var got = new List<string>();
        // The delays 0, 1 and 2 give dues 1, 2 and 3, so the order of results within the single
        // tick is fixed by due time.
        TimerHeap.AddTimer(0, 0, (int a) => got.Add($"{a}"), 1);
        TimerHeap.AddTimer(1, 0, (int a, string b) => got.Add($"{a}{b}"), 2, "x");
        TimerHeap.AddTimer(2, 0, (int a, string b, bool c) => got.Add($"{a}{b}{c}"), 3, "y", true);
        Advance(10);
        Assert.Equal(["1", "2x", "3yTrue"], got);
    }

    [Fact]
    public void Pause_holds_the_clock_until_resume_or_the_next_tick()
    {
        Advance(10);
        TimerHeap.Pause();
        clock.Advance(TimeSpan.FromMilliseconds(500));
        TimerHeap.Resume();
        Advance(5);
        Assert.Equal(15u, TimerHeap.ElapsedMilliseconds);

        TimerHeap.Pause();
        clock.Advance(TimeSpan.FromMilliseconds(100));
        TimerHeap.Tick();   // the paused stretch is not counted, and the tick restarts the clock
        Assert.Equal(15u, TimerHeap.ElapsedMilliseconds);
        Advance(20);
        Assert.Equal(35u, TimerHeap.ElapsedMilliseconds);
    }

    [Fact]
    public void Fractions_of_a_millisecond_are_carried_to_later_ticks()
    {
        // A 60 Hz frame is 16.6667 ms. Dropping the fraction at each tick would count 960 ms for one second.
        for (int i = 0; i < 60; i++) { clock.Advance(TimeSpan.FromTicks(166_667)); TimerHeap.Tick(); }
        Assert.Equal(1000u, TimerHeap.ElapsedMilliseconds);
    }

    [Fact]
    public void A_failing_action_ends_the_tick_and_the_rest_fire_at_the_next()
    {
        int other = 0;
        TimerHeap.AddTimer(0, 0, () => throw new InvalidOperationException("timer failed"));
        TimerHeap.AddTimer(5, 0, () => other++);
        clock.Advance(TimeSpan.FromMilliseconds(10));
        Assert.Throws<InvalidOperationException>(TimerHeap.Tick);
        Assert.Equal(0, other);
        TimerHeap.Tick();
        Assert.Equal(1, other);
    }

    [Fact]
    public void A_record_with_an_action_of_the_wrong_signature_has_no_action()
    {
        // A TimerData<int> needs an action that takes an int. The parameterless one is accepted
        // without an exception but reads back as null, and the failure shows only when DoAction is
        // called.
        var t = new TimerData<int> { ActionHandler = new Action(() => { }) };
        Assert.Null(t.ActionHandler);
        Assert.Throws<InvalidOperationException>(t.DoAction);
    }

    [Fact]
    public void Timers_added_from_several_threads_while_ticking_all_fire_once()
    {
        const int threads = 4, perThread = 500;
        int fired = 0;
        var ids = new System.Collections.Concurrent.ConcurrentBag<uint>();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) ids.Add(TimerHeap.AddTimer((uint)(i % 7), 0, () => Interlocked.Increment(ref fired)));
        })).ToArray();
        foreach (var w in workers) w.Start();
        // Limits the ticking loop to ten seconds, so that stuck workers fail the test instead of
        // hanging it.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (workers.Any(w => w.IsAlive) && DateTime.UtcNow < until) Advance(1);
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(10)));
        // The longest delay is 6, so a timer added last is due at most 7 ms on, and 10 ms covers
        // it.
        Advance(10);

        Assert.Equal(threads * perThread, ids.Distinct().Count());
        Assert.Equal(threads * perThread, fired);
    }

    [Fact]
    public void Another_thread_adding_a_timer_waits_for_the_running_action()
    {
        using var inAction = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        TimerHeap.AddTimer(0, 0, () => { inAction.Set(); release.Wait(TimeSpan.FromSeconds(10)); });
        clock.Advance(TimeSpan.FromMilliseconds(5));
        var ticking = new Thread(TimerHeap.Tick);
        ticking.Start();
        Assert.True(inAction.Wait(TimeSpan.FromSeconds(10)));

        uint added = 0;
        var adding = new Thread(() => added = TimerHeap.AddTimer(0, 0, () => { }));
        adding.Start();
        Assert.False(adding.Join(100));
        release.Set();
        Assert.True(ticking.Join(TimeSpan.FromSeconds(10)));
        Assert.True(adding.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(2u, added);
    }
}
