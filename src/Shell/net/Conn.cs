namespace Corridex;

/// <summary>
/// One virtual connection on an <see cref="EndPoint"/>. A dialled connection has id 0 until the
/// gateway accepts it; messages sent meanwhile wait and go out first once it is accepted.
/// </summary>
public class Conn
{
    /// <summary>Returned by <see cref="Receive"/> when nothing is queued (compare by reference).</summary>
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
    // Received bodies: the reader appends a read's worth to `incoming`; the taker swaps the
    // whole list out under the connection lock and then takes from `taking` under its own lock
    // only, so the two threads meet once per read rather than on every body.
    List<byte[]> incoming = new();
    int incomingBytes; // under the connection lock; counted into the endpoint's receive backlog
    // incoming.Count as last written under the connection lock: a take that finds its list
    // empty and this zero answers without the lock, so a game polling an idle connection
    // does not contend with the reader's hand-overs.
    int incomingCount;
    List<byte[]> taking = new();
    int takeAt;
    int takingBytes; // under the take lock; counted into the receive backlog as well
    readonly Queue<byte[]>? waitSend;

    // The connection lock; taken after the endpoint lock, never before it.
    readonly Lock sync = new();
    // The take gate; taken before the connection lock, never after it. Held for a few
    // instructions per take, so a gate rather than a lock.
    SpinGate takeGate;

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
        takeGate.Enter();
        try
        {
            if (takeAt == taking.Count)
            {
                if (Volatile.Read(ref incomingCount) == 0) return NoMsg;
                lock (sync)
                {
                    if (closed) return null;
                    if (incoming.Count == 0) return NoMsg;
                    taking.Clear();
                    takeAt = 0;
                    (incoming, taking) = (taking, incoming);
                    incomingCount = 0;
                    takingBytes += incomingBytes;
                    incomingBytes = 0;
                }
            }
            var b = taking[takeAt];
            taking[takeAt++] = null!;
            int cost = b.Length + EndPoint.QueuedBodyOverhead;
            takingBytes -= cost;
            backlog.Release(cost);
            return b;
        }
        finally { takeGate.Exit(); }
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
            if (closed) return false;
            if (id != 0) p.Send(id, msg);
            else waitSend!.Enqueue(msg);
            return true;
        }
    }

    public void Close()
    {
        takeGate.Enter();
        try
        {
            lock (sync)
            {
                if (closed) return;
                closed = closedHere = true;
                DropQueued();
            }
        }
        finally { takeGate.Exit(); }
        // Released before calling in: the endpoint lock must never be awaited under this one.
        p.Close(this);
    }

    /// <summary>Number of bodies waiting to be received.</summary>
    public int Pending
    {
        get
        {
            takeGate.Enter();
            try
            {
                lock (sync) return taking.Count - takeAt + incoming.Count;
            }
            finally { takeGate.Exit(); }
        }
    }

    internal uint CurrentId
    {
        get { lock (sync) return id; }
    }


    internal bool ClosedUnlocked => closed;

    /// <summary>
    /// Bodies of one read for this connection, queued in order under one lock. Queued even after
    /// the gateway's close (they then count as backlog that cannot drain).
    /// </summary>
    internal void EnqueueAll(List<byte[]> bodies, int cost)
    {
        lock (sync)
        {
            // Closed by the game between the endpoint's look-up and now: it is forgotten, so
            // nothing queued here could ever be taken or released.
            if (closedHere) return;
            incoming.AddRange(bodies);
            incomingBytes += cost;
            backlog.Add(cost);
            Volatile.Write(ref incomingCount, incoming.Count);
        }
    }

    internal void MarkClosed()
    {
        lock (sync) closed = true;
    }

    // Closed here, the connection is forgotten by the endpoint: what waited no longer counts as backlog.
    void DropQueued()
    {
        incoming.Clear();
        incomingCount = 0;
        taking.Clear();
        takeAt = 0;
        backlog.Release(incomingBytes + takingBytes);
        incomingBytes = takingBytes = 0;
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
