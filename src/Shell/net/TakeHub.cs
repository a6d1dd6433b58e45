using System.Runtime.InteropServices;

namespace Corridex;

/// <summary>
/// Bodies of one stretch of the stream for any connections, in stream order, handed from the
/// endpoint's reader to the takers in one piece. The reader makes a delivery fresh, fills it and
/// links it behind the last one; it never writes it again after that but for the link to the
/// next. A delivery costs one hand-over however many connections its bodies belong to.
/// </summary>
internal sealed class Delivery(int capacity)
{
    // Pairs in a struct array: storing them needs no covariance check, as an array of Conn would.
    public Delivered[]? Entries = new Delivered[capacity];
    // Filled slots and their cost; written before the delivery is linked.
    public int Count, Cost;
    public Delivery? Next;
}

/// <summary>One delivered body and the connection it belongs to.</summary>
internal readonly struct Delivered(Conn conn, byte[] body)
{
    public readonly Conn Conn = conn;
    public readonly byte[] Body = body;
}

/// <summary>
/// The taking side of one endpoint: the deliveries not yet sorted out, and the gate every take
/// of its connections goes through. A take that finds its connection's queue empty sorts all
/// that was delivered onto the connections' queues (<see cref="Pump"/>), on the taker's thread,
/// so the reader pays one hand-over per delivery instead of one per connection per read, and
/// the connections' queues live in the taker's cache. On cache lines of its own.
/// <para>Taken bytes go back to the backlog in pieces (<see cref="ReleaseBytes"/>, or when the
/// last sorted body is taken): every give-back is an atomic add on the line the reader adds to.</para>
/// </summary>
[StructLayout(LayoutKind.Explicit)]
internal sealed class TakeHub
{
    internal const int ReleaseBytes = 16 * 1024;

    [FieldOffset(64)] Delivery sorted;       // the last delivery sorted out (or the empty first one)
    [FieldOffset(72)] readonly BacklogCounters backlog;
    [FieldOffset(80)] int unreleased;        // cost taken and not yet given back
    [FieldOffset(84)] int inHand;            // bodies sorted onto connections and not yet taken
    [FieldOffset(88)] public SpinGate Gate;  // before any connection lock, never after one
    [FieldOffset(152)] internal long EndPad;

    public TakeHub(BacklogCounters backlog, Delivery first)
    {
        this.backlog = backlog;
        sorted = first;
    }

    /// <summary>Under the gate: sorts what was delivered since the last call; false when nothing was.</summary>
    public bool Pump()
    {
        var d = Volatile.Read(ref sorted.Next);
        if (d == null) return false;
        do
        {
            var entries = d.Entries!;
            int n = d.Count;
            for (int i = 0; i < n; i++)
            {
                // A connection the game closed meanwhile gets its bodies too: its close drops them
                // after sorting everything delivered, and nothing can name it after that.
                entries[i].Conn.Take.Enqueue(entries[i].Body);
            }
            // A sorted delivery holds nothing alive: it stays only as the link to the next one.
            d.Entries = null;
            sorted = d;
            inHand += n;
            d = Volatile.Read(ref d.Next);
        }
        while (d != null);
        return true;
    }

    /// <summary>Under the gate: <paramref name="b"/> was just taken from <paramref name="t"/>.</summary>
    public byte[] Taken(TakeSide t, byte[] b)
    {
        int cost = b.Length + EndPoint.QueuedBodyOverhead;
        t.Bytes -= cost;
        unreleased += cost;
        if (--inHand == 0 || unreleased >= ReleaseBytes)
        {
            backlog.Release(unreleased);
            unreleased = 0;
        }
        return b;
    }

    /// <summary>Under the gate: drops what waits on a connection the game closed and gives back its share.</summary>
    public void Drop(TakeSide t)
    {
        inHand -= t.Count;
        int bytes = t.Bytes + unreleased;
        t.Clear();
        unreleased = 0;
        backlog.Release(bytes);
    }
}

/// <summary>
/// One connection's received bodies, sorted out of the deliveries and waiting to be taken, in
/// order; touched only under its endpoint's <see cref="TakeHub.Gate"/>. On cache lines of its
/// own, away from the connection's fields.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
internal sealed class TakeSide
{
    [FieldOffset(64)] byte[]?[] ring = new byte[8][];
    [FieldOffset(72)] int head;
    [FieldOffset(76)] public int Count;
    [FieldOffset(80)] public int Bytes;      // cost of what waits
    [FieldOffset(144)] internal long EndPad;

    public void Enqueue(byte[] b)
    {
        if (Count == ring.Length) GrowRing();
        ring[(head + Count) & (ring.Length - 1)] = b;
        Count++;
        Bytes += b.Length + EndPoint.QueuedBodyOverhead;
    }

    public byte[] Peek() => ring[head]!;

    public byte[] Dequeue()
    {
        var b = ring[head]!;
        ring[head] = null;
        head = (head + 1) & (ring.Length - 1);
        Count--;
        return b;
    }

    public void Clear()
    {
        ring = new byte[8][];
        head = Count = Bytes = 0;
    }

    void GrowRing()
    {
        var bigger = new byte[]?[ring.Length * 2];
        for (int i = 0; i < Count; i++) bigger[i] = ring[(head + i) & (ring.Length - 1)];
        ring = bigger;
        head = 0;
    }
}
