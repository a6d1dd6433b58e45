using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Gateway;

/// <summary>
/// The server side of one client's gateway stream: reads frames, answers dials and pings,
/// relays bodies to the servers and writes their replies. Anything malformed ends the session
/// (never the gateway); memory per session is bounded by what the client really sent, and by
/// the replies it has not taken: while those are backed up its requests are not read.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Close(reason) ends a session: it cancels the stop source and disposes the stream")]
public sealed class GatewaySession
{
    /// <summary>
    /// Size of the read buffer, and also the first allocation limit for a body and the point at
    /// which WriteLoop stops adding frames to a batch.
    /// </summary>
    const int ReceiveChunk = 64 * 1024;

    readonly DevGateway gateway;
    readonly Socket socket;
    readonly NetworkStream stream;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Guards conns and lastConnId. It is released before servers are called, so a callback can
    /// open, close or list connections.
    /// </summary>
    readonly object sync = new();
    readonly Dictionary<uint, VirtualConnection> conns = new();
    uint lastConnId;
    /// <summary>
    /// Goes from 0 to 1 once, in Close, and never back.
    /// </summary>
    int closed;

    // Writer: whole frames queued in order, written by one loop at a time.
    readonly object writeSync = new();
    readonly Queue<byte[]> sendQueue = new();
    long queuedBytes; // in sendQueue, also counted in the gateway's PendingReplyBytes
    bool writing;
    long bytesWritten; // grows with every finished write: the reader's sign that the client takes its replies
    TaskCompletionSource? wroteSome; // set while the reader waits for the replies to go out

    internal GatewaySession(DevGateway gateway, Socket socket, int id)
    {
        this.gateway = gateway;
        this.socket = socket;
        socket.NoDelay = true;
        stream = new NetworkStream(socket, ownsSocket: true);
        Id = id;
        Remote = socket.RemoteEndPoint as IPEndPoint;
        Address = Remote?.Address is { IsIPv4MappedToIPv6: true } mapped ? mapped.MapToIPv4() : Remote?.Address;
    }

    public int Id { get; }
    public IPEndPoint? Remote { get; }

    /// <summary>The client's address (an IPv4 address mapped into IPv6 as plain IPv4), which the per-address cap counts.</summary>
    public IPAddress? Address { get; }

    /// <summary>Reply bytes queued for this client and not yet handed to a socket write.</summary>
    public long PendingReplyBytes
    {
        get { lock (writeSync) return queuedBytes; }
    }

    /// <summary>True while the session's requests are not read because its replies are backed up.</summary>
    public bool ReadingPaused => Volatile.Read(ref pausedSinceMs) != 0;

    // Milliseconds of Environment.TickCount64, 0 when not so: since when the reader waits for the
    // replies to go out, since when a frame has been arriving.
    long pausedSinceMs, frameSinceMs;
    readonly long connectedMs = Environment.TickCount64;

    /// <summary>
    /// Since when (Environment.TickCount64) the session has been stalled: no first frame yet, a
    /// frame started and not finished, or its reading paused; 0 when it is not.
    /// </summary>
    public long StalledSinceMs
    {
        get
        {
            long since = FramesReceived == 0 ? connectedMs : long.MaxValue;
            long f = Volatile.Read(ref frameSinceMs), p = Volatile.Read(ref pausedSinceMs);
            if (f != 0) since = Math.Min(since, f);
            if (p != 0) since = Math.Min(since, p);
            return since == long.MaxValue ? 0 : since;
        }
    }
    public bool IsOpen => Volatile.Read(ref closed) == 0;

    /// <summary>Why the session ended (null while open).</summary>
    public string? CloseReason { get; private set; }

    public long FramesReceived => Interlocked.Read(ref framesReceived);
    long framesReceived;

    public long PingsAnswered => Interlocked.Read(ref pingsAnswered);
    long pingsAnswered;

    public IReadOnlyList<VirtualConnection> Connections
    {
        get { lock (sync) return conns.Values.ToArray(); }
    }

    /// <summary>Opens a connection from a server to this client (the client sees a Connect command).</summary>
    public VirtualConnection? OpenConnection(uint remoteId)
    {
        var server = gateway.Find(remoteId);
        if (server == null || !IsOpen) return null;
        var vc = NewConnection(remoteId, server);
        // The Connect frame is queued before OnOpen runs, so whatever the server sends from OnOpen
        // reaches the client after the id has been announced.
        SendFrame(GatewayFrames.Connect(vc.Id, remoteId));
        Notify(() => server.OnOpen(vc), vc);
        return vc;
    }

    /// <summary>Ends the session: the socket closes and every server sees its connections close.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        CloseReason = reason;
        try { stop.Cancel(); } catch (ObjectDisposedException) { }
        try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        stream.Dispose();
        VirtualConnection[] all;
        lock (sync)
        {
            all = conns.Values.ToArray();
            conns.Clear();
        }
        TaskCompletionSource? waiter;
        lock (writeSync)
        {
            // What never went out is let go at once, and no longer counts against the gateway's cap.
            gateway.AddPendingReplies(-queuedBytes);
            queuedBytes = 0;
            sendQueue.Clear();
            sendQueue.TrimExcess();
            waiter = wroteSome;
            wroteSome = null;
        }
        waiter?.TrySetResult();
        foreach (var vc in all)
            if (vc.MarkClosed()) Notify(() => vc.Server.OnClose(vc), null);
        gateway.SessionEnded(this);
    }

    internal bool SendFrame(byte[] frame)
    {
        bool start = false;
        string? overflow = null;
        lock (writeSync)
        {
            if (!IsOpen) return false;
            var o = gateway.Options;
            if (queuedBytes + frame.Length > o.MaxPendingSendBytes) overflow = "send queue overflow";
            // A session with nothing waiting is always served: only those that let replies pile up lose theirs.
            else if (queuedBytes > 0 && gateway.PendingReplyBytes + frame.Length > o.MaxPendingReplyBytes)
                overflow = "replies waiting across sessions over the gateway's limit";
            else
            {
                sendQueue.Enqueue(frame);
                queuedBytes += frame.Length;
                gateway.AddPendingReplies(frame.Length);
                if (!writing) writing = start = true;
            }
        }
        if (overflow != null)
        {
            gateway.Log($"[gateway] session {Id} ({Remote}): client does not read ({overflow}), closing");
            gateway.MarkStalling(Address);
            Close(overflow);
            return false;
        }
        if (start) _ = Task.Run(WriteLoop);
        return true;
    }

    /// <summary>Whether the reader must wait before reading more: its replies, or everyone's, are backed up.</summary>
    bool RepliesBackedUp()
    {
        var o = gateway.Options;
        lock (writeSync)
            return queuedBytes >= o.ReplyBackPressureBytes
                || (queuedBytes > 0 && gateway.PendingReplyBytes >= o.MaxPendingReplyBytes / 2);
    }

    /// <summary>
    /// Waits until the replies have gone out far enough to read again. False when the session
    /// closed meanwhile, or was closed because none of its replies went out for the stall time.
    /// </summary>
    async Task<bool> WaitForReplies()
    {
        Volatile.Write(ref pausedSinceMs, Environment.TickCount64);
        try
        {
            long seen = Interlocked.Read(ref bytesWritten);
            var progressAt = DateTime.UtcNow;
            while (IsOpen && RepliesBackedUp())
            {
                Task wrote;
                lock (writeSync)
                {
                    wroteSome ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    wrote = wroteSome.Task;
                }
                // Looked at again once published: a write that finished in between is not missed.
                if (!RepliesBackedUp()) break;
                // Other sessions' writes free the shared cap without telling this one: look now and then.
                await Task.WhenAny(wrote, Task.Delay(100, stop.Token)).ConfigureAwait(false);
                long now = Interlocked.Read(ref bytesWritten);
                if (now != seen)
                {
                    seen = now;
                    progressAt = DateTime.UtcNow;
                }
                else if (gateway.Options.ReplyStallTimeout is var stall && stall > TimeSpan.Zero && DateTime.UtcNow - progressAt >= stall)
                {
                    CloseLogged(string.Create(CultureInfo.InvariantCulture,
                        $"client took none of its {PendingReplyBytes} bytes of replies for {stall.TotalSeconds:0.###} s"));
                    return false;
                }
            }
            return IsOpen;
        }
        finally { Volatile.Write(ref pausedSinceMs, 0); }
    }

    async Task WriteLoop()
    {
        var batch = new MemoryStream();
        while (true)
        {
            batch.SetLength(0);
            lock (writeSync)
            {
                while (sendQueue.Count > 0 && batch.Length < ReceiveChunk)
                {
                    var f = sendQueue.Dequeue();
                    queuedBytes -= f.Length;
                    gateway.AddPendingReplies(-f.Length);
                    batch.Write(f);
                }
                if (batch.Length == 0)
                {
                    writing = false;
                    return;
                }
            }
            try
            {
                await stream.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), stop.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lock (writeSync) writing = false;
                Close("write failed: " + e.Message);
                return;
            }
            Interlocked.Add(ref bytesWritten, batch.Length);
            TaskCompletionSource? waiter;
            lock (writeSync)
            {
                waiter = wroteSome;
                wroteSome = null;
            }
            waiter?.TrySetResult();
            // A big reply grew the batch: let it go rather than keep it for every later write.
            if (batch.Capacity > 4 * ReceiveChunk) batch = new MemoryStream();
        }
    }

    internal void CloseConnection(VirtualConnection vc, bool notifyClient)
    {
        lock (sync)
        {
            // Ids can be reused after the counter wraps, so the entry is removed only if it still
            // belongs to this very connection.
            if (conns.TryGetValue(vc.Id, out var known) && ReferenceEquals(known, vc)) conns.Remove(vc.Id);
        }
        // Whoever marks the connection closed does the telling; a second close, from either side,
        // stops here.
        if (!vc.MarkClosed()) return;
        if (notifyClient) SendFrame(GatewayFrames.Close(vc.Id));
        Notify(() => vc.Server.OnClose(vc), null);
    }

    VirtualConnection NewConnection(uint remoteId, IGatewayServer server)
    {
        lock (sync)
        {
            // Id 0 is the command channel, so it is skipped when the counter wraps: after
            // 4294967295 comes 0, then 1, and then the next id not in use.
            do { lastConnId++; } while (lastConnId == 0 || conns.ContainsKey(lastConnId));
            var vc = new VirtualConnection(this, lastConnId, remoteId, server);
            conns[vc.Id] = vc;
            return vc;
        }
    }

    /// <summary>Closes for a time-out: a first frame, a frame or replies that did not come in time also mark the client's address as stalling.</summary>
    void CloseLogged(string reason)
    {
        if (reason == "stopped")
        {
            Close(reason);
            return;
        }
        gateway.Log($"[gateway] session {Id} ({Remote}): {reason}, closing");
        if (reason != "idle time-out") gateway.MarkStalling(Address);
        Close(reason);
    }

    internal async Task RunAsync()
    {
        var buf = new byte[ReceiveChunk];
        var head = new byte[GatewayFrames.HeaderSize];
        int headHave = 0;
        byte[]? body = null;
        int bodyLen = 0, bodyHave = 0;
        uint bodyConn = 0;
        var idle = gateway.Options.IdleTimeout;
        var firstFrame = gateway.Options.FirstFrameTimeout;
        var frameTimeout = gateway.Options.FrameTimeout;
        // Measured from the connect, not re-armed per read: a byte now and then does not keep the slot.
        var firstFrameBy = firstFrame > TimeSpan.Zero ? DateTime.UtcNow + firstFrame : DateTime.MaxValue;
        // Measured from the read that brought a frame's first bytes: the frame must be whole by then.
        var frameBy = DateTime.MaxValue;
        using var readCancel = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        string TimedOut() => stop.IsCancellationRequested ? "stopped"
            : FramesReceived == 0 && firstFrame > TimeSpan.Zero && DateTime.UtcNow >= firstFrameBy - TimeSpan.FromMilliseconds(20)
                ? string.Create(CultureInfo.InvariantCulture, $"no first frame within {firstFrame.TotalSeconds:0.###} s")
                : DateTime.UtcNow >= frameBy - TimeSpan.FromMilliseconds(20)
                    ? string.Create(CultureInfo.InvariantCulture, $"frame not finished within {frameTimeout.TotalSeconds:0.###} s")
                    : "idle time-out";
        bool armed = false;
        try
        {
            while (IsOpen)
            {
                if (RepliesBackedUp())
                {
                    // Not armed while waiting: the client not reading is the stall time-out's business.
                    if (armed && !readCancel.TryReset())
                    {
                        CloseLogged(TimedOut());
                        return;
                    }
                    armed = false;
                    if (!await WaitForReplies().ConfigureAwait(false)) return;
                    // The time spent waiting was the gateway's, not the client's.
                    if (frameBy != DateTime.MaxValue) frameBy = DateTime.UtcNow + frameTimeout;
                }
                var wait = idle;
                if (FramesReceived == 0 && firstFrame > TimeSpan.Zero)
                {
                    var left = firstFrameBy - DateTime.UtcNow;
                    if (left < TimeSpan.FromMilliseconds(1)) left = TimeSpan.FromMilliseconds(1);
                    if (wait <= TimeSpan.Zero || left < wait) wait = left;
                }
                if (frameBy != DateTime.MaxValue)
                {
                    var left = frameBy - DateTime.UtcNow;
                    if (left < TimeSpan.FromMilliseconds(1)) left = TimeSpan.FromMilliseconds(1);
                    if (wait <= TimeSpan.Zero || left < wait) wait = left;
                }
                // The timer fired just as the last read completed: the client was too slow.
                if (armed && !readCancel.TryReset())
                {
                    CloseLogged(TimedOut());
                    return;
                }
                armed = wait > TimeSpan.Zero;
                if (armed) readCancel.CancelAfter(wait);
                int n;
                try
                {
                    n = await stream.ReadAsync(buf, readCancel.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    CloseLogged(TimedOut());
                    return;
                }
                if (n == 0)
                {
                    Close(headHave == 0 && body == null ? "client closed" : "client closed inside a frame");
                    return;
                }
                int i = 0;
                while (i < n && IsOpen)
                {
                    if (body == null)
                    {
                        int take = Math.Min(GatewayFrames.HeaderSize - headHave, n - i);
                        Buffer.BlockCopy(buf, i, head, headHave, take);
                        headHave += take;
                        i += take;
                        if (headHave < GatewayFrames.HeaderSize) break;
                        headHave = 0;
                        uint length = BinaryPrimitives.ReadUInt32LittleEndian(head);
                        bodyConn = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
                        if (length <= 4 || length > (uint)gateway.Options.MaxFrameSize)
                        {
                            gateway.Log($"[gateway] session {Id}: bad frame length {length}, closing");
                            Close("bad frame length " + length);
                            return;
                        }
                        bodyLen = (int)(length - 4);
                        bodyHave = 0;
                        // Grow with what arrives, so an announced size alone allocates little.
                        body = new byte[Math.Min(bodyLen, ReceiveChunk)];
                    }
                    else
                    {
                        int take = Math.Min(bodyLen - bodyHave, n - i);
                        if (bodyHave + take > body.Length) Array.Resize(ref body, (int)Math.Min(bodyLen, Math.Max((long)body.Length * 2, bodyHave + take)));
                        Buffer.BlockCopy(buf, i, body, bodyHave, take);
                        bodyHave += take;
                        i += take;
                        if (bodyHave == bodyLen)
                        {
                            var done = body;
                            body = null;
                            frameBy = DateTime.MaxValue;
                            Volatile.Write(ref frameSinceMs, 0);
                            Interlocked.Increment(ref framesReceived);
                            // Checked per frame, not per read: a read of many requests adds at most one reply past the mark.
                            if (RepliesBackedUp())
                            {
                                if (armed && !readCancel.TryReset())
                                {
                                    CloseLogged(TimedOut());
                                    return;
                                }
                                armed = false;
                                if (!await WaitForReplies().ConfigureAwait(false)) return;
                            }
                            HandleFrame(bodyConn, done);
                        }
                    }
                }
                if (Volatile.Read(ref frameSinceMs) == 0 && (headHave > 0 || body != null))
                {
                    Volatile.Write(ref frameSinceMs, Environment.TickCount64);
                    if (frameTimeout > TimeSpan.Zero) frameBy = DateTime.UtcNow + frameTimeout;
                }
            }
        }
        catch (Exception e)
        {
            Close("read failed: " + e.Message);
        }
    }

    void HandleFrame(uint connId, byte[] body)
    {
        if (connId != 0)
        {
            VirtualConnection? vc;
            lock (sync) conns.TryGetValue(connId, out vc);
            if (vc == null)
            {
                // Same answer the client gives for an unknown id.
                SendFrame(GatewayFrames.Close(connId));
                return;
            }
            // A server that throws here loses this connection, not the session.
            Notify(() => vc.Server.OnMessage(vc, body), vc);
            return;
        }
        var code = (GatewayCommandCode)body[0];
        switch (code)
        {
            // One code byte and a four-byte id. A shorter Dial or Close fails its guard and falls
            // to the default case, which ends the session.
            case GatewayCommandCode.Dial when body.Length >= 5:
                OnDial(BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(1)));
                break;
            case GatewayCommandCode.Close when body.Length >= 5:
                OnClientClose(BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(1)));
                break;
            case GatewayCommandCode.Ping:
                if (gateway.AnswerPings)
                {
                    Interlocked.Increment(ref pingsAnswered);
                    SendFrame(GatewayFrames.Ping());
                }
                break;
            // Also reached by Accept, Connect and Refuse, which only the gateway may send.
            default:
                gateway.Log($"[gateway] session {Id}: unexpected command {(byte)code} ({body.Length} bytes), closing");
                Close("unexpected command " + (byte)code);
                break;
        }
    }

    void OnDial(uint remoteId)
    {
        var server = gateway.Find(remoteId);
        if (server == null)
        {
            SendFrame(GatewayFrames.Refuse(remoteId));
            return;
        }
        var vc = NewConnection(remoteId, server);
        // Queued before OnOpen, so the client learns the id before any data on it.
        SendFrame(GatewayFrames.Accept(vc.Id, remoteId));
        Notify(() => server.OnOpen(vc), vc);
    }

    void OnClientClose(uint connId)
    {
        // Id 0 is a dial the client gave up before our Accept reached it; the Accept's own
        // answer (a Close for the offered id) ends that connection.
        if (connId == 0) return;
        VirtualConnection? vc;
        lock (sync) conns.TryGetValue(connId, out vc);
        // An unknown id is ignored, since both sides may close at the same time. The client asked
        // for this close, so it is not sent one back.
        if (vc != null) CloseConnection(vc, notifyClient: false);
    }

    /// <summary>
    /// Runs a server callback so that its exception cannot end the reader. With a connection given,
    /// a failure closes it; OnClose calls pass null, because that connection is already gone.
    /// </summary>
    void Notify(Action call, VirtualConnection? vc)
    {
        try { call(); }
        catch (Exception e)
        {
            gateway.Log($"[gateway] session {Id}: server failed: {e.GetType().Name}: {e.Message}");
            if (vc != null) CloseConnection(vc, notifyClient: true);
        }
    }
}
