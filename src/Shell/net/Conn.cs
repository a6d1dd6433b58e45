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
    readonly uint remoteID;
    // Written under the connection lock; read without it on the send path.
    volatile uint id;
    volatile bool closed;
    bool closedHere; // closed by the game: the endpoint forgets it, so nothing more may queue
    readonly Queue<byte[]> waitRecv = new();
    int queuedBytes; // counted into the endpoint's receive backlog
    readonly Queue<byte[]>? waitSend;

    // The connection lock; taken after the endpoint lock, never before it.
    readonly object sync = new();

    public Conn(EndPoint p, uint id, uint remoteID)
    {
        this.p = p ?? throw new ArgumentNullException(nameof(p));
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
        lock (sync)
        {
            if (closed) return null;
            if (waitRecv.Count == 0) return NoMsg;
            var b = waitRecv.Dequeue();
            int cost = b.Length + EndPoint.QueuedBodyOverhead;
            queuedBytes -= cost;
            p.ReleaseBacklog(cost);
            return b;
        }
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
        uint current;
        lock (sync)
        {
            if (closed) return;
            closed = closedHere = true;
            current = id;
            DropQueued();
        }
        // Released before calling in: the endpoint lock must never be awaited under this one.
        p.Close(current, this);
    }

    /// <summary>Number of bodies waiting to be received.</summary>
    public int Pending
    {
        get { lock (sync) return waitRecv.Count; }
    }

    internal uint CurrentId
    {
        get { lock (sync) return id; }
    }

    /// <summary>The id without the connection lock: only under the endpoint lock, which every change of it holds.</summary>
    internal uint CurrentIdUnlocked => id;

    internal bool ClosedUnlocked => closed;

    /// <summary>
    /// Bodies of one read for this connection, queued in order under one lock. Queued even after
    /// the gateway's close (they then count as backlog that cannot drain).
    /// </summary>
    internal void EnqueueAll(List<byte[]> bodies)
    {
        lock (sync)
        {
            // Closed by the game between the endpoint's look-up and now: it is forgotten, so
            // nothing queued here could ever be taken or released.
            if (closedHere) return;
            int cost = 0;
            foreach (var b in bodies)
            {
                waitRecv.Enqueue(b);
                cost += b.Length + EndPoint.QueuedBodyOverhead;
            }
            queuedBytes += cost;
            p.AddBacklog(cost);
        }
    }

    internal void MarkClosed()
    {
        lock (sync) closed = true;
    }

    // Closed here, the connection is forgotten by the endpoint: what waited no longer counts as backlog.
    void DropQueued()
    {
        waitRecv.Clear();
        p.ReleaseBacklog(queuedBytes);
        queuedBytes = 0;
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
