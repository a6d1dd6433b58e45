namespace Corridex;

/// <summary>
/// One virtual connection on an <see cref="EndPoint"/>. A dialled connection has id 0 until the
/// gateway accepts it; messages sent meanwhile wait and go out first once it is accepted.
/// </summary>
public class Conn
{
    /// <summary>Returned by <see cref="Receive()"/> when nothing is queued (compare by reference).</summary>
    public static readonly byte[] NoMsg = new byte[0];

    readonly EndPoint p;
    // Taken from the endpoint once: a take touches only these counters, never the endpoint's
    // own fields, which the reader writes on every frame.
    readonly BacklogCounters backlog;
    readonly uint remoteID;
    // Written under the connection lock; read without it on the send path.
    volatile uint id;
    volatile bool closed;
    bool closedHere; // closed by the game: the endpoint forgets it, so nothing more may queue
    // Received bodies come in runs (see BodyRun). The reader links each run it hands over to
    // the chain here under the connection lock; the taker takes the whole chain in one go and
    // then walks it under its own gate only, so the two threads meet once per run or less.
    // A take that has nothing in hand and finds no first run answers without the lock, so a
    // game polling an idle connection does not contend with the reader's hand-overs.
    BodyRun? firstRun, lastRun;
    int queuedCount, queuedBytes; // bodies in the chain and their cost, under the connection lock
    // What the taker has in hand, on lines of its own.
    readonly TakeSide take = new();
    readonly Queue<byte[]>? waitSend;

    /// <summary>The run the endpoint's reader is filling for this connection (reader only, under the endpoint lock).</summary>
    internal readonly ReaderBatch ReaderBatch = new();

    // The connection lock; taken after the endpoint lock, never before it.
    readonly Lock sync = new();

    public Conn(EndPoint p, uint id, uint remoteID)
    {
        this.p = p ?? throw new ArgumentNullException(nameof(p));
        backlog = p.Backlog;
        this.id = id;
        this.remoteID = remoteID;
        if (id == 0) waitSend = new Queue<byte[]>();
    }

    public uint ID
    {
        get { lock (sync) return id; }
    }

    public uint RemoteID => remoteID;

    public bool Closed
    {
        get { lock (sync) return closed; }
    }

    /// <summary>Null when closed, <see cref="NoMsg"/> when nothing waits, else the oldest body.</summary>
    public byte[]? Receive()
    {
        if (closed) return null;
        var t = take;
        t.Gate.Enter();
        try
        {
            var run = t.Run ?? TakeChain(t);
            if (run == null) return closed ? null : NoMsg;
            return Advance(t, run);
        }
        finally { t.Gate.Exit(); }
    }

    /// <summary>
    /// Copies the oldest body into <paramref name="into"/> and takes it: no array is handed over,
    /// so a game that reads its messages into a buffer of its own allocates nothing here.
    /// <paramref name="length"/> is the body's length (also when <paramref name="into"/> is too
    /// small, in which case the body stays queued).
    /// </summary>
    public Received Receive(Span<byte> into, out int length)
    {
        length = 0;
        if (closed) return Received.Closed;
        var t = take;
        t.Gate.Enter();
        try
        {
            var run = t.Run ?? TakeChain(t);
            if (run == null) return closed ? Received.Closed : Received.Nothing;
            var b = run.Bodies[t.At];
            length = b.Length;
            if (b.Length > into.Length) return Received.TooSmall;
            b.CopyTo(into);
            Advance(t, run);
            return Received.Message;
        }
        finally { t.Gate.Exit(); }
    }

    // Under the take gate, with nothing in hand: takes the whole queued chain (null if none).
    BodyRun? TakeChain(TakeSide t)
    {
        if (Volatile.Read(ref firstRun) == null) return null;
        BodyRun? run;
        lock (sync)
        {
            if (closed || firstRun == null) return null;
            run = firstRun;
            t.Count = queuedCount;
            t.Bytes = queuedBytes;
            firstRun = lastRun = null;
            queuedCount = queuedBytes = 0;
        }
        t.Run = run;
        t.At = 0;
        return run;
    }

    // Under the take gate: the body at the taker's place, which is then passed.
    byte[] Advance(TakeSide t, BodyRun run)
    {
        int at = t.At;
        var b = run.Bodies[at];
        int cost = run.Costs[at];
        if (++at == run.Bodies.Length)
        {
            // The run is let go as a whole: a run the taker has finished holds nothing alive.
            t.Run = run.Next;
            t.At = 0;
        }
        else
        {
            t.Run = run;
            t.At = at;
        }
        t.Count--;
        t.Bytes -= cost;
        backlog.Release(cost);
        return b;
    }

    public bool Send(byte[] msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        // Accepted: straight onto the endpoint's queue, no connection lock per message. The id
        // is set only after what waited for the accept is queued, so order holds.
        uint current = id;
        if (current != 0) return p.SendFrom(this, current, msg);
        lock (sync)
        {
            // A dead write queue never sends again: nothing may wait for an accept that cannot come.
            if (closed || p.SendQueueDead) return false;
            if (id != 0) return p.Send(id, msg);
            else waitSend!.Enqueue(msg);
            return true;
        }
    }

    public void Close()
    {
        take.Gate.Enter();
        try
        {
            lock (sync)
            {
                if (closed) return;
                closed = closedHere = true;
                DropQueued();
            }
        }
        finally { take.Gate.Exit(); }
        // Released before calling in: the endpoint lock must never be awaited under this one.
        p.Close(this);
    }

    /// <summary>Number of bodies waiting to be received.</summary>
    public int Pending
    {
        get
        {
            take.Gate.Enter();
            try
            {
                lock (sync) return take.Count + queuedCount;
            }
            finally { take.Gate.Exit(); }
        }
    }

    internal uint CurrentId
    {
        get { lock (sync) return id; }
    }


    internal bool ClosedUnlocked => closed;

    /// <summary>
    /// A run of this connection's bodies from one read, queued in order under one lock. Queued
    /// even after the gateway's close (they then count as backlog that cannot drain).
    /// </summary>
    internal void Enqueue(BodyRun run)
    {
        lock (sync)
        {
            // Closed by the game between the endpoint's look-up and now: it is forgotten, so
            // nothing queued here could ever be taken or released.
            if (closedHere) return;
            if (lastRun == null) Volatile.Write(ref firstRun, run);
            else lastRun.Next = run;
            lastRun = run;
            queuedCount += run.Bodies.Length;
            queuedBytes += run.Cost;
            backlog.Add(run.Cost);
        }
    }

    internal void MarkClosed()
    {
        lock (sync) closed = true;
    }

    // Closed here, the connection is forgotten by the endpoint: what waited no longer counts as backlog.
    void DropQueued()
    {
        backlog.Release(queuedBytes + take.Bytes);
        firstRun = lastRun = null;
        queuedCount = queuedBytes = 0;
        take.Run = null;
        take.At = take.Count = take.Bytes = 0;
    }

    /// <summary>The gateway accepted the dial: take the id and send what waited, oldest first.</summary>
    internal void Established(uint connId)
    {
        lock (sync)
        {
            if (waitSend != null)
                while (waitSend.Count > 0) p.Send(connId, waitSend.Dequeue());
            id = connId;
        }
    }
}

/// <summary>
/// Bodies for one connection from one read, handed from the reader to the taker in one piece.
/// The reader makes a run's arrays fresh and never writes them once the run is handed over, and
/// the taker only reads them: arrays used over and over by both threads made every hand-over
/// fetch the taker's cache lines back to the reader's core.
/// </summary>
internal sealed class BodyRun(byte[][] bodies, int[] costs, int cost)
{
    public readonly byte[][] Bodies = bodies;
    // Each body's cost, so that a take never reads the body itself, whose lines are still in
    // the reader's cache.
    public readonly int[] Costs = costs;
    public readonly int Cost = cost;
    // Set under the connection lock while the run waits in the connection's chain.
    public BodyRun? Next;
}

/// <summary>What <see cref="Conn.Receive(Span{byte}, out int)"/> did.</summary>
public enum Received
{
    /// <summary>A body was copied and taken.</summary>
    Message,
    /// <summary>Nothing waits.</summary>
    Nothing,
    /// <summary>The connection is closed.</summary>
    Closed,
    /// <summary>The oldest body is longer than the buffer; it stays queued.</summary>
    TooSmall,
}

/// <summary>
/// Bodies of the read in progress for one connection, not yet handed over. Touched by the
/// endpoint's reader only, under the endpoint lock; an object of its own so its writes stay off
/// the lines the game's takes read.
/// </summary>
internal sealed class ReaderBatch
{
    public byte[][] Bodies = new byte[EndPoint.HandOverFrames][];
    public int Count, Bytes;
    // In the endpoint's list of connections with bodies pending.
    public bool Listed;
}

/// <summary>
/// The taker's state: the run in hand, where in it, and what it still holds. On cache lines of
/// its own, so a take never writes a line that the reader's hand-over writes too. The gate is
/// taken before the connection lock, never after it, and is held for a few instructions per take.
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
internal sealed class TakeSide
{
    [System.Runtime.InteropServices.FieldOffset(64)] public BodyRun? Run;
    [System.Runtime.InteropServices.FieldOffset(72)] public int At;
    [System.Runtime.InteropServices.FieldOffset(76)] public int Count;
    [System.Runtime.InteropServices.FieldOffset(80)] public int Bytes;
    [System.Runtime.InteropServices.FieldOffset(84)] public SpinGate Gate;
    [System.Runtime.InteropServices.FieldOffset(152)] internal long EndPad;
}
