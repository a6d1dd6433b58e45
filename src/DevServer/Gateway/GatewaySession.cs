using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Gateway;

/// <summary>
/// The server side of one client's gateway stream: reads frames, answers dials and pings,
/// relays bodies to the servers and writes their replies. Anything malformed ends the session
/// (never the gateway); memory per session is bounded by what the client really sent.
/// </summary>
public sealed class GatewaySession
{
    const int ReceiveChunk = 64 * 1024;

    readonly DevGateway gateway;
    readonly Socket socket;
    readonly NetworkStream stream;
    readonly CancellationTokenSource stop = new();
    readonly object sync = new();
    readonly Dictionary<uint, VirtualConnection> conns = new();
    uint lastConnId;
    int closed;

    // Writer: whole frames queued in order, written by one loop at a time.
    readonly object writeSync = new();
    readonly Queue<byte[]> sendQueue = new();
    long queuedBytes;
    bool writing;

    internal GatewaySession(DevGateway gateway, Socket socket, int id)
    {
        this.gateway = gateway;
        this.socket = socket;
        socket.NoDelay = true;
        stream = new NetworkStream(socket, ownsSocket: true);
        Id = id;
        Remote = socket.RemoteEndPoint as IPEndPoint;
    }

    public int Id { get; }
    public IPEndPoint? Remote { get; }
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
        foreach (var vc in all)
            if (vc.MarkClosed()) Notify(() => vc.Server.OnClose(vc), null);
        gateway.SessionEnded(this);
    }

    internal bool SendFrame(byte[] frame)
    {
        bool start = false;
        lock (writeSync)
        {
            if (!IsOpen) return false;
            queuedBytes += frame.Length;
            if (queuedBytes > gateway.Options.MaxPendingSendBytes)
            {
                start = false;
                sendQueue.Clear();
                queuedBytes = 0;
            }
            else
            {
                sendQueue.Enqueue(frame);
                if (!writing) writing = start = true;
                frame = null!;
            }
        }
        if (frame != null)
        {
            gateway.Log($"[gateway] session {Id}: client does not read, closing");
            Close("send queue overflow");
            return false;
        }
        if (start) _ = Task.Run(WriteLoop);
        return true;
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
        }
    }

    internal void CloseConnection(VirtualConnection vc, bool notifyClient)
    {
        lock (sync)
        {
            if (conns.TryGetValue(vc.Id, out var known) && ReferenceEquals(known, vc)) conns.Remove(vc.Id);
        }
        if (!vc.MarkClosed()) return;
        if (notifyClient) SendFrame(GatewayFrames.Close(vc.Id));
        Notify(() => vc.Server.OnClose(vc), null);
    }

    VirtualConnection NewConnection(uint remoteId, IGatewayServer server)
    {
        lock (sync)
        {
            do { lastConnId++; } while (lastConnId == 0 || conns.ContainsKey(lastConnId));
            var vc = new VirtualConnection(this, lastConnId, remoteId, server);
            conns[vc.Id] = vc;
            return vc;
        }
    }

    void CloseLogged(string reason)
    {
        if (reason != "stopped") gateway.Log($"[gateway] session {Id} ({Remote}): {reason}, closing");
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
        // Measured from the connect, not re-armed per read: a byte now and then does not keep the slot.
        var firstFrameBy = firstFrame > TimeSpan.Zero ? DateTime.UtcNow + firstFrame : DateTime.MaxValue;
        using var readCancel = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        string TimedOut() => stop.IsCancellationRequested ? "stopped"
            : FramesReceived == 0 && firstFrame > TimeSpan.Zero && DateTime.UtcNow >= firstFrameBy - TimeSpan.FromMilliseconds(20)
                ? string.Create(CultureInfo.InvariantCulture, $"no first frame within {firstFrame.TotalSeconds:0.###} s")
                : "idle time-out";
        bool armed = false;
        try
        {
            while (IsOpen)
            {
                var wait = idle;
                if (FramesReceived == 0 && firstFrame > TimeSpan.Zero)
                {
                    var left = firstFrameBy - DateTime.UtcNow;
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
                            Interlocked.Increment(ref framesReceived);
                            HandleFrame(bodyConn, done);
                        }
                    }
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
            Notify(() => vc.Server.OnMessage(vc, body), vc);
            return;
        }
        var code = (GatewayCommandCode)body[0];
        switch (code)
        {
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
        if (vc != null) CloseConnection(vc, notifyClient: false);
    }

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
