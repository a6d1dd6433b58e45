using System.Buffers.Binary;
using System.Net.Sockets;

namespace Corridex;

/// <summary>Called on a timer thread when a ping got no answer; true keeps the link, false closes it.</summary>
public delegate bool PingTimeoutAction();

/// <summary>Called when the endpoint closes other than on the owner's initiative; the result is ignored.</summary>
public delegate bool ClosedAction();

/// <summary>
/// Called when the endpoint closes other than on the owner's initiative, with why it closed
/// (see <see cref="EndPoint.CloseReason"/>); the result is ignored.
/// </summary>
public delegate bool LinkClosedAction(string reason);

/// <summary>
/// One TCP stream to the gateway, multiplexed into virtual connections. Frames are
/// <c>[length u32 LE = body + 4][connection id u32 LE][body]</c>; connection 0 carries gateway
/// commands. Reads run on the endpoint's own reader thread, so frames are handled in
/// stream order; writes are queued whole and written in hand-over order by one writer.
/// <para>Locks: the endpoint lock before any connection lock, never the other way round.</para>
/// </summary>
public class EndPoint
{
    /// <summary>Default cap on one frame's length field (setting Net.MaxFrameSize, bytes).</summary>
    public const int DefaultMaxFrameSize = 16 * 1024 * 1024;

    /// <summary>Default cap on received bodies not yet taken by the game (setting Net.MaxReceiveBacklog, bytes).</summary>
    public const int DefaultMaxReceiveBacklog = 32 * 1024 * 1024;

    /// <summary>Default time a full backlog may go without the game taking a body (setting Net.ReceiveDrainTimeoutMs).</summary>
    public const int DefaultReceiveDrainTimeoutMs = 30_000;

    // What a queued body costs beyond its bytes (array header and queue slot), so a flood of
    // tiny frames is bounded as well as a few big ones.
    internal const int QueuedBodyOverhead = 32;

    const int ReceiveChunk = 128 * 1024;

    readonly Stream s;
    readonly byte[] headBuf = new byte[8];
    int headReaded;
    int bodyReaded;
    // UTC ticks: cheap to take per frame; handed out as local time.
    long lastActiveUtcTicks;
    readonly TimeProvider time;
    readonly ITimer? keepAliveTimer;
    readonly ITimer? pingWatchTimer;
    readonly TimeSpan pingInterval, pingTimeout;
    volatile bool closed;
    readonly Queue<Conn> waitAccept = new();
    readonly Dictionary<uint, List<Conn>> dialWait = new();
    readonly Dictionary<uint, Conn> connections = new();
    readonly ClosedAction? CloseCallbackFunc_;
    readonly LinkClosedAction? closedBecause;
    string? closeReason;
    readonly PingTimeoutAction? timeoutCallback;

    // The endpoint lock (re-entrant). Private so no outside code can take it in the wrong order.
    readonly Lock sync = new();

    // Read state beyond the header: the body being filled and the id it belongs to.
    readonly byte[] recvBuf = new byte[ReceiveChunk];
    long chunkArrivedTicks; // frames of one read arrived together: one clock reading serves them all
    byte[]? body;
    uint bodyConnId;

    // Write queue: frames are appended whole to its pending buffer; one writer at a time swaps
    // it with the in-flight one and writes that, so frames never interleave and keep their order.
    readonly WriteQueue wq = new();

    // Receive backlog: bytes queued on connections and not yet received. Past the cap the read
    // loop stops reading, so TCP holds the sender back instead of memory growing.
    readonly BacklogCounters backlog = new();

    /// <summary>
    /// Starts reading at once; with a positive <paramref name="pingInterval"/> it pings that often and
    /// gives a ping <paramref name="pingTimeout"/> to be answered. <paramref name="time"/> is the clock
    /// of those timers and of <see cref="LastActive"/> (the system clock when null).
    /// <paramref name="closedBecause"/> is called where <paramref name="closeCallback"/> is, just
    /// before it, with the reason; given here, it hears even a close during construction.
    /// </summary>
    public EndPoint(Stream s, double pingInterval, double pingTimeout, PingTimeoutAction? timeoutCallback, ClosedAction? closeCallback,
        TimeProvider? time = null, LinkClosedAction? closedBecause = null)
    {
        ArgumentNullException.ThrowIfNull(s);
        // Checked before the first read starts, so a refused construction leaves no reader behind.
        if (pingInterval > 0 && pingTimeout <= 0) throw new ArgumentException("pingTimeout <= 0", nameof(pingTimeout));
        this.s = s;
        socket = (s as NetworkStream)?.Socket;
        this.time = time ?? TimeProvider.System;
        this.timeoutCallback = timeoutCallback;
        CloseCallbackFunc_ = closeCallback;
        this.closedBecause = closedBecause;
        lastActiveUtcTicks = this.time.GetUtcNow().UtcTicks;
        delivered = new Delivery(0);
        Hub = new TakeHub(backlog, delivered);
        MaxFrameSize = Engine.Settings.GetInt("Net.MaxFrameSize", DefaultMaxFrameSize);
        MaxSendQueue = Engine.Settings.GetInt("Net.MaxSendQueue", 64 * 1024 * 1024);
        MaxReceiveBacklog = Engine.Settings.GetInt("Net.MaxReceiveBacklog", DefaultMaxReceiveBacklog);
        ReceiveDrainTimeout = TimeSpan.FromMilliseconds(Engine.Settings.GetInt("Net.ReceiveDrainTimeoutMs", DefaultReceiveDrainTimeoutMs));
        if (pingInterval > 0)
        {
            this.pingInterval = TimeSpan.FromMilliseconds(pingInterval);
            this.pingTimeout = TimeSpan.FromMilliseconds(pingTimeout);
            pingWatchTimer = this.time.CreateTimer(_ => OnPingWatch(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            keepAliveTimer = this.time.CreateTimer(_ => OnKeepAlive(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        // The reader has a thread of its own and blocks in the read: the kernel wakes it when
        // bytes arrive, where an asynchronous read waits for the poll thread and then for a pool
        // thread, two hand-overs that cost more than a burst of small frames takes to parse.
        new Thread(RunReadLoop) { IsBackground = true, Name = "gateway reader" }.Start();
        StartKeepAliveTimer();
    }

    /// <summary>Largest accepted length field; a bigger one closes the endpoint instead of allocating.</summary>
    public int MaxFrameSize { get; set; }

    /// <summary>Bytes allowed to wait for the socket; beyond it the link counts as failed.</summary>
    public int MaxSendQueue { get; set; }

    /// <summary>Received bytes allowed to wait for the game before reading pauses.</summary>
    public int MaxReceiveBacklog { get; set; }

    /// <summary>How long a full backlog may go without the game taking anything before the link is closed.</summary>
    public TimeSpan ReceiveDrainTimeout { get; set; }

    /// <summary>Bytes received and not yet taken, each body counted with its queue overhead.</summary>
    public long ReceiveBacklog => Interlocked.Read(ref backlog.Bytes);

    /// <summary>The counters the connections take from and add to.</summary>
    internal BacklogCounters Backlog => backlog;

    public bool Closed => closed;

    /// <summary>
    /// Why the endpoint closed, in words ("send queue limit ...", "write failed: ...", "closed by
    /// the owner" ...); null while open. The first close's reason stays.
    /// </summary>
    public string? CloseReason
    {
        get { lock (sync) return closeReason; }
    }


    /// <summary>When the last frame of any connection arrived (local time).</summary>
    public DateTime LastActive
    {
        get
        {
            long t;
            lock (sync) t = lastActiveUtcTicks;
            return new DateTime(t, DateTimeKind.Utc).ToLocalTime();
        }
    }

    public Conn? Dial(uint remoteID)
    {
        lock (sync)
        {
            if (closed)
            {
                Engine.Log.Error("Conn is closed!");
                return null;
            }
            var c = new Conn(this, 0, remoteID);
            if (!dialWait.TryGetValue(remoteID, out var list)) dialWait[remoteID] = list = new List<Conn>(1);
            list.Add(c);
            WriteCommand(GatewayCommand.Dial, remoteID);
            return c;
        }
    }

    public Conn? Accept()
    {
        lock (sync)
        {
            if (closed || waitAccept.Count == 0) return null;
            return waitAccept.Dequeue();
        }
    }

    /// <summary>The <see cref="CloseReason"/> of a close the owner asked for.</summary>
    public const string ClosedByOwner = "closed by the owner";

    public void Close(bool isInitiative = false) => Close(isInitiative, isInitiative ? ClosedByOwner : "closed");

    void Close(bool isInitiative, string reason)
    {
        lock (sync)
        {
            closeReason ??= reason;
            StopTimer(keepAliveTimer);
            StopTimer(pingWatchTimer);
            closed = true;
            foreach (var c in connections.Values) c.MarkClosed();
            // A dial still waiting for its Accept can never be accepted now: marked too, so
            // sending on it fails instead of queueing for a link that is gone.
            foreach (var list in dialWait.Values)
                foreach (var c in list) c.MarkClosed();
            try { s.Close(); }
            catch (Exception e) { Engine.Log.Warning("EndPoint stream close: " + e.Message); }
            lock (backlog.Sync) backlog.Drained?.TrySetResult();
            if (!isInitiative && closedBecause != null)
            {
                try { closedBecause(closeReason); }
                catch (Exception e) { Engine.Log.CaughtException(e, "EndPoint closed callback"); }
            }
            if (!isInitiative && CloseCallbackFunc_ != null)
            {
                try { CloseCallbackFunc_(); }
                catch (Exception e) { Engine.Log.CaughtException(e, "EndPoint closed callback"); }
            }
        }
        Engine.Log.Info("EndPoint Closed");
    }

    public void StopKeepAliveTimer() => StopTimer(keepAliveTimer);

    public void StartKeepAliveTimer()
    {
        if (keepAliveTimer != null && !closed) StartTimer(keepAliveTimer, pingInterval);
    }

    // ---- sending ---------------------------------------------------------------------------

    internal bool Send(uint connID, byte[] msg) => WriteFrame(connID, msg, null);

    /// <summary>True once a write failed or the send queue passed its limit: no frame is queued after that.</summary>
    internal bool SendQueueDead => Volatile.Read(ref wq.Dead);

    /// <summary>
    /// Sends for <paramref name="from"/> without its lock: its closed flag is read under the write
    /// lock, and its close command goes through that lock after the flag is set, so no frame of a
    /// closed connection can follow its close. False when it was closed.
    /// </summary>
    internal bool SendFrom(Conn from, uint connID, byte[] msg) => WriteFrame(connID, msg, from);

    /// <summary>Forgets a locally closed connection and tells the gateway.</summary>
    internal void Close(Conn conn)
    {
        uint connID;
        lock (sync)
        {
            if (closed) return;
            // An Accept may have landed between the connection's close and this call: use the id it has now.
            connID = conn.CurrentId;
            if (connID != 0)
            {
                if (connections.TryGetValue(connID, out var known) && ReferenceEquals(known, conn)) connections.Remove(connID);
            }
            else if (dialWait.TryGetValue(conn.RemoteID, out var list))
            {
                list.Remove(conn);
            }
        }
        WriteCommand(GatewayCommand.Close, connID);
    }

    void WriteCommand(GatewayCommand cmd, uint arg)
    {
        Span<byte> f = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32LittleEndian(f, 9);
        BinaryPrimitives.WriteUInt32LittleEndian(f[4..], 0);
        f[8] = (byte)cmd;
        BinaryPrimitives.WriteUInt32LittleEndian(f[9..], arg);
        WriteBytes(f, ReadOnlySpan<byte>.Empty);
    }

    void WritePing()
    {
        Span<byte> f = stackalloc byte[9];
        BinaryPrimitives.WriteUInt32LittleEndian(f, 5);
        BinaryPrimitives.WriteUInt32LittleEndian(f[4..], 0);
        f[8] = (byte)GatewayCommand.Ping;
        WriteBytes(f, ReadOnlySpan<byte>.Empty);
    }

    bool WriteFrame(uint connId, ReadOnlySpan<byte> msg, Conn? from)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)msg.Length + 4);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], connId);
        return WriteBytes(head, msg, from);
    }

    /// <summary>
    /// Queues one frame; false when it was not queued: its connection is closed, or the write queue
    /// is dead (a write failed, or the unsent backlog passed <see cref="MaxSendQueue"/>, which
    /// also closes the link).
    /// </summary>
    bool WriteBytes(ReadOnlySpan<byte> head, ReadOnlySpan<byte> msg, Conn? from = null)
    {
        bool start = false, overflow = false;
        int queued = 0;
        var q = wq;
        q.Enter();
        try
        {
            if (from != null && from.ClosedUnlocked) return false;
            if (q.Dead) return false;
            int at = q.PendingLen;
            int need = at + head.Length + msg.Length;
            if (need > MaxSendQueue && at > 0)
            {
                overflow = true;
                queued = at;
                q.Dead = true;
            }
            else
            {
                if (need > q.Pending.Length) q.Grow(need);
                var dst = q.Pending.AsSpan(at);
                head.CopyTo(dst);
                msg.CopyTo(dst[head.Length..]);
                q.PendingLen = need;
                if (!q.Writing) q.Writing = start = true;
            }
        }
        finally { q.Exit(); }
        if (overflow)
        {
            // The caller may hold a connection lock; close from a pool thread so lock order holds.
            string why = $"send queue limit: {queued + head.Length + msg.Length} bytes unsent, limit {MaxSendQueue}";
            ThreadPool.UnsafeQueueUserWorkItem(_ => FailWrite(why), null);
            return false;
        }
        if (start) ThreadPool.UnsafeQueueUserWorkItem(_ => _ = WriteLoop(), null);
        return true;
    }

    // While frames keep coming during a write, the next write waits this long at most for more
    // of them, up to CoalesceBytes: a write costs a few microseconds whatever its size, and a
    // burst of small sends otherwise went out as dozens of tiny writes. A frame sent to an idle
    // writer goes out at once. The writer looks at the queue only every LookTicks: every look
    // pulls the line that the sender writes on each frame over to the writer's core, and looking
    // about every microsecond made each small send wait for that line.
    const int CoalesceBytes = 32 * 1024;
    static readonly long CoalesceTicks = System.Diagnostics.Stopwatch.Frequency / 50_000; // 20 µs
    static readonly long LookTicks = System.Diagnostics.Stopwatch.Frequency / 200_000; // 5 µs

    async Task WriteLoop()
    {
        var q = wq;
        bool first = true, lingered = false;
        while (true)
        {
            byte[] buf;
            int len;
            if (!first) GatherBurst(q);
            first = false;
            q.Enter();
            try
            {
                if (q.PendingLen == 0 || q.Dead)
                {
                    // Once per run of writes the writer stays a little for the next burst: started
                    // afresh, it waits for a pool thread to wake, longer than a burst takes to send.
                    if (!q.Dead && !lingered)
                    {
                        lingered = true;
                        q.Exit();
                        bool more = LingerForFrames(q);
                        q.Enter();
                        if (more && q.PendingLen > 0 && !q.Dead)
                        {
                            // A new burst: its first frames go out at once, as to an idle writer.
                            lingered = false;
                            first = true;
                            continue;
                        }
                        if (q.PendingLen > 0 && !q.Dead) continue;
                    }
                    q.Writing = false;
                    return;
                }
                buf = q.Pending;
                len = q.PendingLen;
                q.Turn();
            }
            finally { q.Exit(); }
            try
            {
                // A full socket suspends this write until the peer reads: nothing spins meanwhile.
                await s.WriteAsync(buf.AsMemory(0, len)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                q.Enter();
                q.Dead = true;
                q.Writing = false;
                q.PendingLen = 0;
                q.Exit();
                FailWrite("write failed: " + e.Message);
                return;
            }
        }
    }

    // How long a writer that ran out of frames waits for more before it lets its thread go.
    static readonly long LingerTicks = System.Diagnostics.Stopwatch.Frequency / 20_000; // 50 µs

    /// <summary>Without the gate: true when frames came within the linger time.</summary>
    bool LingerForFrames(WriteQueue q)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp(), look = start;
        while (look - start < LingerTicks && !closed)
        {
            long next = look + LookTicks / 2;
            do Thread.SpinWait(4);
            while ((look = System.Diagnostics.Stopwatch.GetTimestamp()) < next);
            if (Volatile.Read(ref q.PendingLen) > 0) return true;
        }
        return false;
    }

    static void GatherBurst(WriteQueue q)
    {
        int seen = Volatile.Read(ref q.PendingLen);
        if (seen == 0 || seen >= CoalesceBytes) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp(), look = start;
        while (look - start < CoalesceTicks)
        {
            // Waits on the clock alone, touching nothing the sender writes.
            long next = look + LookTicks;
            do Thread.SpinWait(4);
            while ((look = System.Diagnostics.Stopwatch.GetTimestamp()) < next);
            int now = Volatile.Read(ref q.PendingLen);
            // Nothing more arrived: the burst is over, write what there is.
            if (now == seen || now >= CoalesceBytes) return;
            seen = now;
        }
    }

    void FailWrite(string why)
    {
        if (closed) return;
        Engine.Log.Error("TrySend error");
        Close(false, why);
    }

    // ---- reading ---------------------------------------------------------------------------

    readonly TaskCompletionSource readLoopEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the read loop has returned: after it, no frame is handled and no close comes from reading.</summary>
    internal Task ReadLoopEnded => readLoopEnded.Task;

    // The socket under the stream, when there is one. Once any asynchronous call has touched a
    // socket the runtime keeps it non-blocking, and a blocking read on it then waits for the
    // runtime's poll thread, which reads and wakes the reader: two wake-ups per burst where the
    // kernel could wake the reader itself. Polling the socket first makes the read find its bytes.
    readonly Socket? socket;

    // Frames come in bursts: after a read the reader looks again this long before it sleeps, so
    // the next piece of a burst is read at once rather than after a wake-up.
    static readonly long BurstSpinTicks = System.Diagnostics.Stopwatch.Frequency / 20_000; // 50 µs

    void WaitReadable()
    {
        var sk = socket;
        if (sk == null) return;
        try
        {
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + BurstSpinTicks;
            do
            {
                if (sk.Poll(0, SelectMode.SelectRead)) return;
                Thread.SpinWait(20);
            }
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until);
            // In slices, so a close that the poll does not notice is seen within one.
            while (!closed)
                if (sk.Poll(250_000, SelectMode.SelectRead)) return;
        }
        // The read that follows reports what happened to the socket.
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    void RunReadLoop()
    {
        try { ReadLoop(); }
        finally { readLoopEnded.TrySetResult(); }
    }

    void ReadLoop()
    {
        while (true)
        {
            if (Interlocked.Read(ref backlog.Bytes) >= MaxReceiveBacklog && !WaitBacklogDrained()) return;
            int n;
            bool inBody = body != null;
            try
            {
                WaitReadable();
                // A large body is read straight into its array instead of through the chunk.
                if (inBody && body!.Length - bodyReaded >= ReceiveChunk)
                {
                    n = s.Read(body.AsSpan(bodyReaded));
                    if (n > 0)
                    {
                        chunkArrivedTicks = time.GetUtcNow().UtcTicks;
                        bodyReaded += n;
                        if (bodyReaded == body.Length && !CompleteBody()) return;
                        continue;
                    }
                }
                else
                {
                    n = s.Read(recvBuf.AsSpan());
                }
            }
            catch (Exception e)
            {
                OnReadFailure(e, inBody);
                return;
            }
            if (n <= 0)
            {
                // After the owner's own close the stream simply ends: nothing to report.
                if (closed) return;
                Engine.Log.Error(inBody ? "EndPoint 网络消息 未读到包体内容" : "EndPoint 未读到包头内容");
                Close(false, inBody ? "the gateway ended the stream inside a frame" : "the gateway ended the stream");
                return;
            }
            chunkArrivedTicks = time.GetUtcNow().UtcTicks;
            try
            {
                if (!Consume(n)) return;
            }
            catch (Exception e)
            {
                Engine.Log.CaughtException(e, "EndPoint frame handling");
                if (!closed) Close(false, "frame handling failed: " + e.Message);
                return;
            }
        }
    }

    /// <summary>
    /// Waits until the game has taken enough to fall below the cap; false when the endpoint
    /// closed meanwhile or the game took nothing for the drain time-out (the link is closed then).
    /// </summary>
    bool WaitBacklogDrained()
    {
        while (true)
        {
            Task wait;
            long since;
            lock (backlog.Sync)
            {
                if (closed) return false;
                var tcs = backlog.Drained;
                backlog.WakeBelow = MaxReceiveBacklog;
                if (tcs == null)
                {
                    tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    Interlocked.Exchange(ref backlog.Drained, tcs);
                }
                if (Interlocked.Read(ref backlog.Bytes) < MaxReceiveBacklog)
                {
                    backlog.Drained = null;
                    return true;
                }
                wait = tcs.Task;
                since = Interlocked.Read(ref backlog.Drains);
            }
            var timeout = ReceiveDrainTimeout;
            bool signalled = wait.Wait(timeout);
            if (closed) return false;
            if (signalled) continue;
            bool progressed;
            progressed = Interlocked.Read(ref backlog.Drains) != since;
            if (progressed) continue;
            Engine.Log.Error($"EndPoint 接收积压 {Interlocked.Read(ref backlog.Bytes)} 字节 {timeout.TotalSeconds:0.#} 秒未被取走，关闭连接 (receive backlog not drained)");
            Close(false, $"receive backlog not drained for {timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s");
            return false;
        }
    }

    void OnReadFailure(Exception e, bool inBody)
    {
        if (closed) return;
        if (!inBody && e is IOException { InnerException: SocketException se }) Engine.Log.Error(se.Message);
        Close(false, "read failed: " + e.Message);
    }

    /// <summary>Parses n received bytes; false when the endpoint is closed and reading must stop.</summary>
    bool Consume(int n)
    {
        // One endpoint lock for the whole chunk: the frames of a read go to their connections
        // together instead of locking per frame against the game's polling.
        lock (sync)
        {
            try { return ConsumeLocked(n); }
            finally { FlushBatch(); }
        }
    }

    bool inChunk;

    bool ConsumeLocked(int n)
    {
        inChunk = true;
        try { return ConsumeFrames(n); }
        finally { inChunk = false; }
    }

    bool ConsumeFrames(int n)
    {
        int i = 0;
        while (i < n)
        {
            if (closed) return false;
            if (body == null)
            {
                if (headReaded == 0 && n - i >= 8)
                {
                    // The whole frame is in the chunk (the common case for small frames): one
                    // step from header to hand-over. Anything unusual takes the checks below.
                    uint len = BinaryPrimitives.ReadUInt32LittleEndian(recvBuf.AsSpan(i));
                    if (len > 4 && len <= (uint)MaxFrameSize && len - 4 < 1024 && n - i - 8 >= (int)(len - 4))
                    {
                        var whole = new byte[len - 4];
                        recvBuf.AsSpan(i + 8, whole.Length).CopyTo(whole);
                        uint id = BinaryPrimitives.ReadUInt32LittleEndian(recvBuf.AsSpan(i + 4));
                        i += 8 + whole.Length;
                        HandleFrame(id, whole);
                        continue;
                    }
                    // The whole header is in the chunk: read it in place.
                    var head = recvBuf.AsSpan(i, 8);
                    i += 8;
                    if (!StartBody(BinaryPrimitives.ReadUInt32LittleEndian(head), BinaryPrimitives.ReadUInt32LittleEndian(head[4..]))) return false;
                }
                else
                {
                    int take = Math.Min(8 - headReaded, n - i);
                    recvBuf.AsSpan(i, take).CopyTo(headBuf.AsSpan(headReaded));
                    headReaded += take;
                    i += take;
                    if (headReaded < 8) break;
                    headReaded = 0;
                    uint length = BinaryPrimitives.ReadUInt32LittleEndian(headBuf);
                    uint connId = BinaryPrimitives.ReadUInt32LittleEndian(headBuf.AsSpan(4));
                    if (!StartBody(length, connId)) return false;
                }
            }
            else
            {
                int take = Math.Min(body.Length - bodyReaded, n - i);
                recvBuf.AsSpan(i, take).CopyTo(body.AsSpan(bodyReaded));
                bodyReaded += take;
                i += take;
                if (bodyReaded == body.Length && !CompleteBody()) return false;
            }
        }
        return !closed;
    }

    // The bodies of the read in progress go into one delivery for all connections, in stream
    // order; it is handed over when the read is parsed, when a gateway command comes (commands
    // act on connections, so what came before goes first), or when it is full. Frames that
    // alternate between many connections so cost one hand-over per delivery, not one per
    // connection per read; the takers sort them onto their connections (see TakeHub).
    // Connections looked up in this stretch of parsing, by the low bits of their id: a read whose
    // frames go round a hundred connections asked the dictionary on every frame. Valid only
    // until the next flush (ids change only under the endpoint lock, and every locked stretch of
    // parsing ends with a flush).
    const int RecentSlots = 256;
    readonly RecentConn[] recent = new RecentConn[RecentSlots];
    bool recentFilled;

    struct RecentConn
    {
        public uint Id;
        public Conn? Conn;
    }

    // A read of small frames holds a thousand or more: handed over in pieces this size, the game
    // takes the first ones while the rest are still being parsed instead of after the whole read.
    internal const int HandOverFrames = 64;
    const int HandOverBytes = 64 * 1024;

    // Reader only, under the endpoint lock: the delivery being filled and the last one handed over.
    Delivery filling = new(HandOverFrames);
    Delivery delivered;

    /// <summary>Where the connections take what the reader delivers.</summary>
    internal TakeHub Hub { get; }

    void FlushBatch()
    {
        if (recentFilled)
        {
            Array.Clear(recent);
            recentFilled = false;
        }
        HandOver();
    }

    void HandOver()
    {
        var d = filling;
        if (d.Count == 0) return;
        backlog.Add(d.Cost);
        filling = new Delivery(HandOverFrames);
        // Count and cost are written before the link: a taker that sees the link sees them.
        Volatile.Write(ref delivered.Next, d);
        delivered = d;
    }

    bool StartBody(uint length, uint connId)
    {
        if (length == 0)
        {
            Engine.Log.Error("EndPoint 网络消息 包体长度为0");
            Close(false, "bad frame: length 0");
            return false;
        }
        if (length < 4)
        {
            Engine.Log.Error("EndPoint 网络消息 包体长度错误:" + length);
            Close(false, "bad frame: length " + length);
            return false;
        }
        if (length > (uint)Math.Max(5, MaxFrameSize))
        {
            Engine.Log.Error("EndPoint 网络消息 包体长度超出上限:" + length);
            Close(false, $"bad frame: length {length} beyond the limit {MaxFrameSize}");
            return false;
        }
        if (length == 4)
        {
            // An empty body: the body read would deliver nothing.
            Engine.Log.Error("EndPoint 网络消息 未读到包体内容");
            Close(false, "bad frame: empty body");
            return false;
        }
        // Every byte is overwritten by the read, so larger bodies skip the zeroing.
        int size = (int)(length - 4);
        body = size >= 1024 ? GC.AllocateUninitializedArray<byte>(size) : new byte[size];
        bodyReaded = 0;
        bodyConnId = connId;
        return true;
    }

    bool CompleteBody()
    {
        var b = body!;
        body = null;
        bodyReaded = 0;
        // Inside a chunk the endpoint lock is held already; taking it again per frame cost a
        // good part of a small frame's time.
        if (inChunk) HandleFrame(bodyConnId, b);
        else
        {
            lock (sync)
            {
                HandleFrame(bodyConnId, b);
                // A body read straight into its array comes outside a chunk: hand it over now.
                FlushBatch();
            }
        }
        return !closed;
    }

    /// <summary>Under the endpoint lock.</summary>
    void HandleFrame(uint connId, byte[] b)
    {
        lastActiveUtcTicks = chunkArrivedTicks;
        if (connId == 0)
        {
            // Commands act on connections: what came before them is handed over first.
            FlushBatch();
            HandleCommand(b);
            return;
        }
        ref var seen = ref recent[connId & (RecentSlots - 1)];
        var c = seen.Conn;
        if (c == null || seen.Id != connId)
        {
            if (!connections.TryGetValue(connId, out c))
            {
                WriteCommand(GatewayCommand.Close, connId);
                return;
            }
            seen.Id = connId;
            seen.Conn = c;
            recentFilled = true;
        }
        var d = filling;
        int n = d.Count;
        d.Entries![n] = new Delivered(c, b);
        d.Count = n + 1;
        d.Cost += b.Length + QueuedBodyOverhead;
        if (n + 1 == HandOverFrames || d.Cost >= HandOverBytes) HandOver();
    }

    void HandleCommand(byte[] b)
    {
        var cmd = (GatewayCommand)b[0];
        int need = cmd switch
        {
            GatewayCommand.Accept or GatewayCommand.Connect => 9,
            GatewayCommand.Refuse or GatewayCommand.Close => 5,
            _ => 1,
        };
        if (cmd is < GatewayCommand.Accept or > GatewayCommand.Ping)
        {
            Engine.Log.Error("Unsupported Gateway Command");
            Close(false, "unsupported gateway command " + (byte)cmd);
            return;
        }
        if (b.Length < need)
        {
            Engine.Log.Error("EndPoint 网关命令长度错误:" + cmd);
            Close(false, "short gateway command " + cmd);
            return;
        }
        switch (cmd)
        {
            case GatewayCommand.Accept:
                OnAccept(U32(b, 1), U32(b, 5));
                break;
            case GatewayCommand.Connect:
                OnConnect(U32(b, 1), U32(b, 5));
                break;
            case GatewayCommand.Refuse:
                OnRefuse(U32(b, 1));
                break;
            case GatewayCommand.Close:
                OnClose(U32(b, 1));
                break;
            case GatewayCommand.Ping:
                if (keepAliveTimer != null)
                {
                    StopTimer(pingWatchTimer);
                    StartKeepAliveTimer();
                }
                break;
        }
    }

    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    void OnAccept(uint connId, uint remoteId)
    {
        if (connId == 0)
        {
            // Id 0 is the command channel; a connection cannot live there.
            Engine.Log.Error("EndPoint 网关命令错误:" + GatewayCommand.Accept + " 连接号为0");
            Close(false, "gateway command Accept for connection 0");
            return;
        }
        bool matched = false;
        lock (sync)
        {
            if (dialWait.TryGetValue(remoteId, out var list) && list.Count > 0)
            {
                var c = list[0];
                list.RemoveAt(0);
                connections[connId] = c;
                matched = true;
                c.Established(connId);
            }
        }
        if (!matched) WriteCommand(GatewayCommand.Close, connId);
    }

    void OnConnect(uint connId, uint remoteId)
    {
        if (connId == 0)
        {
            Engine.Log.Error("EndPoint 网关命令错误:" + GatewayCommand.Connect + " 连接号为0");
            Close(false, "gateway command Connect for connection 0");
            return;
        }
        lock (sync)
        {
            var c = new Conn(this, connId, remoteId);
            waitAccept.Enqueue(c);
            connections[connId] = c;
        }
    }

    void OnRefuse(uint remoteId)
    {
        lock (sync)
        {
            if (!dialWait.TryGetValue(remoteId, out var list) || list.Count == 0) return;
            var c = list[0];
            list.RemoveAt(0);
            c.MarkClosed();
        }
    }

    void OnClose(uint connId)
    {
        lock (sync)
        {
            if (connections.TryGetValue(connId, out var c)) c.MarkClosed();
        }
    }

    // ---- keep-alive ------------------------------------------------------------------------

    void OnKeepAlive()
    {
        if (closed) return;
        StopTimer(keepAliveTimer);
        StartTimer(pingWatchTimer, pingTimeout);
        WritePing();
    }

    void OnPingWatch()
    {
        if (closed) return;
        bool keep = false;
        var cb = timeoutCallback;
        if (cb != null)
        {
            try { keep = cb(); }
            catch (Exception e) { Engine.Log.CaughtException(e, "EndPoint ping timeout callback"); }
        }
        if (!keep)
        {
            Close(false, "no answer to a ping");
            return;
        }
        StopTimer(pingWatchTimer);
        StartKeepAliveTimer();
    }

    static void StopTimer(ITimer? t)
    {
        try { t?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }

    static void StartTimer(ITimer? t, TimeSpan due)
    {
        try { t?.Change(due, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }
}
