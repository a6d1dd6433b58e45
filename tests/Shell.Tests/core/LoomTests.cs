using Engine;

namespace Shell.Tests.Core;

public class LoomTests
{
    /// <summary>
    /// Upper limit for waits on other threads, so that a hang fails the test instead of blocking
    /// the whole run.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Blocks the test thread until the action has finished, so no frame can run in the meantime. A
    /// timeout fails the assertion, and an exception from the action comes out of Wait.
    /// </summary>
    static void OnPoolThread(Action a) => Assert.True(Task.Run(a).Wait(Timeout));

    [Fact]
    public void An_action_queued_from_a_pool_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        Loom.Initialize();
        int mainId = Environment.CurrentManagedThreadId, ranOn = -1, ranAtFrame = -1;

        OnPoolThread(() => Loom.QueueOnMainThread(() => { ranOn = Environment.CurrentManagedThreadId; ranAtFrame = Time.FrameCount; }));
        // The frame counter moves when the host steps, so reading it after queueing still gives
        // the frame in which the action was queued.
        int queuedAt = Time.FrameCount;
        host.Frames(1);

        Assert.Equal(mainId, ranOn);
        Assert.Equal(queuedAt + 1, ranAtFrame);
    }

    [Fact]
    public void A_pool_thread_that_finds_no_loom_hands_its_action_over_without_making_one()
    {
        using var host = new HeadlessHost();
        Loom? seenFromPool = null;
        bool ran = false;

        OnPoolThread(() =>
        {
            Loom.QueueOnMainThread(() => ran = true);
            seenFromPool = SceneObject.Find("MainManager")?.GetComponent<Loom>();
        });
        Assert.Null(seenFromPool);
        Assert.Null(SceneObject.Find("MainManager"));

        // Asking for the instance from a pool thread is refused rather than making it there.
        Exception? refused = null;
        // The exception is caught inside the action, because Wait would wrap it in an
        // AggregateException and the exact type check below would fail.
        OnPoolThread(() => { try { _ = Loom.instance; } catch (Exception e) { refused = e; } });
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Null(SceneObject.Find("MainManager"));

        // The main thread makes the Loom in the next frame; a new component's per-frame
        // passes begin in the frame after it was made.
        host.Frames(1);
        Assert.NotNull(SceneObject.Find("MainManager")!.GetComponent<Loom>());
        host.Frames(1);
        Assert.True(ran);
    }

    [Fact]
    public void The_first_main_thread_use_makes_the_loom_and_initialize_refuses_other_threads()
    {
        using var host = new HeadlessHost();
        bool ran = false;
        Loom.QueueOnMainThread(() => ran = true);
        var loom = SceneObject.Find("MainManager")?.GetComponent<Loom>();
        Assert.NotNull(loom);
        Assert.Same(loom, Loom.Initialize());
        // One frame is enough here because the Loom already exists when the frame starts. In the
        // pool-thread case above, a frame is first spent on making it.
        host.Frames(1);
        Assert.True(ran);

        Exception? error = null;
        Loom? fromPool = null;
        OnPoolThread(() =>
        {
            fromPool = Loom.GetInstance();
            try { Loom.Initialize(); } catch (Exception e) { error = e; }
        });
        Assert.IsType<InvalidOperationException>(error);
        // Once the Loom exists, another thread may fetch it with GetInstance, although Initialize
        // still refuses that thread.
        Assert.Same(loom, fromPool);
    }

    [Fact]
    public void A_delayed_action_runs_in_the_first_frame_whose_game_time_has_reached_its_due_time()
    {
        // 0.25 is exact in binary, so six frames add up to exactly 1.5 and the due time can be
        // compared without a tolerance.
        using var host = new HeadlessHost(frameTime: 0.25f);
        Loom.Initialize();
        double ranAt = -1;
        OnPoolThread(() => Loom.QueueOnMainThread(() => ranAt = Time.GameTime, 1.5f));

        host.Frames(5);   // game time 1.25
        Assert.Equal(-1, ranAt);
        host.Frames(1);   // 1.5
        Assert.Equal(1.5, ranAt);
    }

    [Fact]
    public void Due_delayed_actions_run_after_the_immediate_ones_in_queue_order()
    {
        // A single frame of 2.5 seconds makes all three delayed actions due together. The expected
        // order 2.0, negative, 1.0 then shows that they run as queued and are not sorted by due
        // time.
        using var host = new HeadlessHost(frameTime: 2.5f);
        Loom.Initialize();
        var order = new List<string>();
        Loom.QueueOnMainThread(() => order.Add("2.0"), 2.0f);
        Loom.QueueOnMainThread(() => order.Add("negative"), -1f);
        Loom.QueueOnMainThread(() => order.Add("1.0"), 1.0f);
        Loom.QueueOnMainThread(() => order.Add("now"));

        host.Frames(1);

        Assert.Equal(["now", "2.0", "negative", "1.0"], order);
    }

    [Fact]
    public void Actions_run_after_every_component_update_and_work_queued_by_an_action_waits_a_frame()
    {
        using var host = new HeadlessHost();
        Loom.Initialize();
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<UpdateProbe>();
        probe.Order = order;
        // This frame gets the new probe past its start-up, and the Clear below drops whatever it
        // recorded, so the counted frames begin from a known state.
        host.Frames(1);
        order.Clear();

        Loom.QueueOnMainThread(() =>
        {
            order.Add("action");
            Loom.QueueOnMainThread(() => order.Add("queued by action"));
        });
        host.Frames(1);
        Assert.Equal(["update", "action"], order);
        host.Frames(1);
        Assert.Equal(["update", "action", "update", "queued by action"], order);
    }

    sealed class UpdateProbe : Component
    {
        public List<string>? Order;
        protected override void OnUpdate() => Order?.Add("update");
    }

    [Fact]
    public void A_failing_action_drops_the_rest_of_its_batch_and_due_delayed_actions_wait_a_frame()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(allThreads: true);
        Loom.Initialize();
        var ran = new List<string>();
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("action failed"));
        Loom.QueueOnMainThread(() => ran.Add("dropped"));
        // A negative delay is due at once, so this action would have run in the first frame. The
        // exception ends that frame's pass before the delayed actions are reached, and they stay
        // queued for the next one.
        Loom.QueueOnMainThread(() => ran.Add("delayed"), -1f);

        host.Frames(1);
        Assert.Empty(ran);
        Assert.Contains(log.Errors, e => e.Contains("action failed"));

        host.Frames(1);
        Assert.Equal(["delayed"], ran);
    }

    [Fact]
    public void RunAsync_blocks_the_ninth_caller_until_one_of_eight_finishes()
    {
        using var host = new HeadlessHost();
        Loom.Initialize();
        var gates = Enumerable.Range(0, 10).Select(_ => new ManualResetEventSlim()).ToArray();
        int started = 0, returned = 0;
        try
        {
            var caller = new Thread(() =>
            {
                for (int i = 0; i < 10; i++)
                {
                    var gate = gates[i];
                    Assert.Null(Loom.RunAsync(() =>
                    {
                        Interlocked.Increment(ref started);
                        gate.Wait(Timeout);
                    }));
                    Interlocked.Increment(ref returned);
                }
            });
            caller.Start();

            // The ninth caller is held back: eight run and it waits in RunAsync.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 8 && Loom.WaitingToRun == 1, Timeout));
            Assert.Equal(8, Volatile.Read(ref returned));
            Assert.Equal(8, Loom.RunningAsync);

            gates[0].Set();
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref returned) == 9 && Loom.WaitingToRun == 1, Timeout));
            Assert.Equal(9, Volatile.Read(ref returned));

            foreach (var g in gates) g.Set();
            Assert.True(caller.Join(Timeout));
            Assert.True(SpinWait.SpinUntil(() => Loom.RunningAsync == 0, Timeout));
            Assert.Equal(10, started);
        }
        finally
        {
            foreach (var g in gates) g.Set();
        }
    }

    [Fact]
    public void RunAsync_swallows_and_logs_failures_and_results_come_back_through_the_main_thread_queue()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(allThreads: true);
        Loom.Initialize();
        int result = 0;
        Loom.RunAsync(() => throw new InvalidOperationException("pool failed"));
        Loom.RunAsync(() =>
        {
            int sum = Enumerable.Range(1, 100).Sum();
            Loom.QueueOnMainThread(() => result = sum);
        });

        Assert.True(host.RunUntil(() => result != 0, 10));
        Assert.Equal(5050, result);
        // The two tasks finish in no fixed order, so the failing one may still be running when the
        // result arrives. Its log line can be relied on once the running count is zero.
        Assert.True(SpinWait.SpinUntil(() => Loom.RunningAsync == 0, Timeout));
        Assert.Contains(log.Errors, e => e.Contains("pool failed"));
    }
}
