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
    readonly uint remoteID;
    // Written under the connection lock; read without it on the send path.
    volatile uint id;
    volatile bool closed;
    // Received bodies reach the connection through the endpoint's TakeHub: the reader hands
    // over deliveries for all connections at once, and a take that finds nothing here moves
    // what was delivered onto each connection's own queue. The reader never writes a line of
    // the connection, so a game polling many connections does not pull the reader's lines away.
    readonly TakeHub hub;
    internal readonly TakeSide Take = new();
    readonly Queue<byte[]>? waitSend;

    // The connection lock; taken after the endpoint lock, never before it.
    readonly Lock sync = new();

    public Conn(EndPoint p, uint id, uint remoteID)
    {
        this.p = p ?? throw new ArgumentNullException(nameof(p));
        hub = p.Hub;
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
        var h = hub;
        h.Gate.Enter();
        try
        {
            var t = Take;
            if (t.Count == 0 && (!h.Pump() || t.Count == 0)) return closed ? null : NoMsg;
            return h.Taken(t, t.Dequeue());
        }
        finally { h.Gate.Exit(); }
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
        var h = hub;
        h.Gate.Enter();
        try
        {
            var t = Take;
            if (t.Count == 0 && (!h.Pump() || t.Count == 0)) return closed ? Received.Closed : Received.Nothing;
            var b = t.Peek();
            length = b.Length;
            if (b.Length > into.Length) return Received.TooSmall;
            b.CopyTo(into);
            h.Taken(t, t.Dequeue());
            return Received.Message;
        }
        finally { h.Gate.Exit(); }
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
        lock (sync)
        {
            if (closed) return;
            closed = true;
        }
        // Released before calling in: the endpoint lock must never be awaited under this one.
        // Once the endpoint has forgotten the connection, every delivery naming it is handed
        // over, so what waited for it can be dropped and its share of the backlog given back.
        p.Close(this);
        var h = hub;
        h.Gate.Enter();
        try
        {
            h.Pump();
            h.Drop(Take);
        }
        finally { h.Gate.Exit(); }
    }

    /// <summary>Number of bodies waiting to be received.</summary>
    public int Pending
    {
        get
        {
            var h = hub;
            h.Gate.Enter();
            try
            {
                h.Pump();
                return Take.Count;
            }
            finally { h.Gate.Exit(); }
        }
    }

    internal uint CurrentId
    {
        get { lock (sync) return id; }
    }


    internal bool ClosedUnlocked => closed;

    internal void MarkClosed()
    {
        lock (sync) closed = true;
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
