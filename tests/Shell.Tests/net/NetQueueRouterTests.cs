/*
 * Checks the message queue and the listener router in isolation, on the test's own thread and
 * without sockets. The queue test pushes numbered messages through enqueue, dequeue and bulk
 * extraction, while the router tests register delegates that record what they receive and then
 * dispatch to them. Each test builds its own queue or router, so no state passes between them.
 */
using KelmGame.net;

namespace Shell.Tests.Net;

public class NetQueueRouterTests
{
    static NetMessage M(int id) => new(id, [(byte)id]);

    [Fact]
    public void Queue_is_fifo_ignores_null_and_extracts_everything_oldest_first()
    {
        var q = new NetQueue();
        q.Enqueue(null);
        q.Enqueue(M(1)); q.Enqueue(M(2)); q.Enqueue(M(3));
        Assert.Equal(3, q.GetLength());
        Assert.Equal(1, q.Dequeue().MsgId);
        // Added after a dequeue, so the extraction must give the two left over first and then the
        // newcomer: 2, 3, 4.
        q.Enqueue(M(4));
        Assert.Equal(new[] { 2, 3, 4 }, q.ExtractMessage().Select(m => m.MsgId));
        Assert.Equal(0, q.GetLength());
        Assert.Empty(q.ExtractMessage());
        q.Enqueue(M(5));
        q.ClearQueue();
        Assert.Equal(0, q.GetLength());
        Assert.Throws<InvalidOperationException>(() => q.Dequeue());
    }

    [Fact]
    public void Every_registration_is_called_in_order_and_remove_drops_the_latest()
    {
        var r = new NetworkRouter();
        var calls = new List<string>();
        NetMsgHander a = m => calls.Add("a" + m.MsgId);
        NetMsgHander b = m => calls.Add("b" + m.MsgId);
        r.AddListener(a); r.AddListener(b); r.AddListener(a);
        var msg = M(7);
        r.DispatchMsg(msg);
        Assert.Equal(new[] { "a7", "b7", "a7" }, calls);
        calls.Clear();
        // The list a, b, a must become a, b; dropping the first a instead would leave b, a.
        r.RemoveListener(a);
        r.DispatchMsg(M(8));
        Assert.Equal(new[] { "a8", "b8" }, calls);
        r.RemoveListener(m => { }); // not registered: nothing happens
        r.ClearListener();           // only the id table: listeners stay
        calls.Clear();
        r.DispatchMsg(null);
        r.DispatchMsg(M(9));
        Assert.Equal(new[] { "a9", "b9" }, calls);
    }

    [Fact]
    public void Listeners_see_the_same_message_object_and_a_failing_one_stops_the_rest()
    {
        var r = new NetworkRouter();
        NetMessage? seen1 = null, seen2 = null;
        r.AddListener(m => seen1 = m);
        r.AddListener(m => throw new InvalidOperationException("boom"));
        r.AddListener(m => seen2 = m);
        var msg = M(1);
        Assert.Throws<InvalidOperationException>(() => r.DispatchMsg(msg));
        Assert.Same(msg, seen1);
        Assert.Null(seen2);
    }

    [Fact]
    public void A_listener_may_change_the_registrations_while_being_dispatched()
    {
        var r = new NetworkRouter();
        int late = 0;
        NetMsgHander lateOne = _ => late++;
        // Declared before it is assigned because the lambda removes itself through this variable.
        NetMsgHander self = null!;
        self = _ => { r.RemoveListener(self); r.AddListener(lateOne); };
        r.AddListener(self);
        r.DispatchMsg(M(1));
        // Message 1 reaches only the listeners registered when its dispatch began; the one added
        // meanwhile first hears message 2.
        Assert.Equal(0, late);
        r.DispatchMsg(M(2));
        Assert.Equal(1, late);
        Assert.Equal(1, r.ListenerCount);
    }
}
