using System.Net;
using System.Net.Sockets;

namespace DevServer.Gateway;

public sealed class GatewayOptions
{
    /// <summary>Address to listen on; loopback unless a wider one is asked for explicitly.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (see <see cref="DevGateway.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Largest accepted length field of a client frame.</summary>
    public int MaxFrameSize { get; set; } = 16 * 1024 * 1024;

    /// <summary>Client sessions at once; further connections are closed at once.</summary>
    public int MaxSessions { get; set; } = 64;

    /// <summary>
    /// Client sessions at once from one address, so one machine cannot take every slot; further
    /// connections from it are closed at once.
    /// </summary>
    public int MaxSessionsPerAddress { get; set; } = 16;

    /// <summary>Bytes waiting for a client that does not read before its session is dropped.</summary>
    public long MaxPendingSendBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>
    /// Replies waiting for one client beyond which the gateway stops reading its requests until it
    /// has taken some (its TCP window then holds the client back instead of the gateway's memory).
    /// </summary>
    public long ReplyBackPressureBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// Replies waiting across all sessions. From half of it, sessions with replies waiting are
    /// not read; a reply that would pass it closes its session unless that session has nothing
    /// waiting (a client that reads is always served).
    /// </summary>
    public long MaxPendingReplyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>A session not read because of its waiting replies is closed when none of them goes out for this long.</summary>
    public TimeSpan ReplyStallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A frame whose first bytes have arrived must be complete within this time (zero: no limit),
    /// so a client trickling a byte now and then cannot hold a slot; the idle time-out alone is
    /// restarted by every byte.
    /// </summary>
    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// With every slot taken (overall, or of the client's address), a new client takes the slot of
    /// the session stalled longest, if one has been stalled this long (no first frame yet, or a
    /// frame started and not finished) or is not read because its replies are backed up (at once).
    /// A client that reads and sends whole frames is never stalled. Zero: never; the new client is refused.
    /// </summary>
    public TimeSpan EvictStalledAfter { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long a new client with no slot to take is looked at before it is refused (zero: refused at
    /// once). One whose first bytes are whole dials or pings and nothing more (it waits for its answers)
    /// takes the slot of a session stalled a tenth of <see cref="EvictStalledAfter"/>, or one backed up.
    /// </summary>
    public TimeSpan NewcomerLook { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// For this long after one of its sessions was closed for stalling (or gave its slot up for
    /// it), a new client from that address takes only a slot of its own address's sessions, so
    /// clients that stall by turns from many addresses cannot take the slots of one that does not.
    /// </summary>
    public TimeSpan StallingAddressMemory { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// This long after the last session closed for stalling, one full collection gives back to the
    /// system the memory such clients made the gateway take (zero: never). A process that allocates
    /// nothing meanwhile would otherwise keep it until its next collection, however long that is.
    /// </summary>
    public TimeSpan TrimAfterStalls { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>A session that sends nothing for this long is closed (zero: never).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// A new session must complete its first frame within this time (zero: only the idle time-out),
    /// so sockets that connect and stay silent cannot hold every slot for the idle time-out.
    /// A client sends its first dial or ping well within it.
    /// </summary>
    public TimeSpan FirstFrameTimeout { get; set; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The local gateway: accepts client TCP streams, speaks the server side of the frame protocol
/// and relays message bodies between client connections and the servers registered under
/// remote ids. Runs standalone (Program) or in-process (the game, tests).
/// </summary>
public sealed class DevGateway : IDisposable
{
    readonly Dictionary<uint, IGatewayServer> servers = new();
    readonly object sync = new();
    readonly List<GatewaySession> sessions = new();
    TcpListener? listener;
    Task? acceptLoop;
    int nextSessionId;
    volatile bool answerPings = true;
    long pendingReplyBytes;
    // Addresses whose sessions stalled lately, with until when (Environment.TickCount64), under sync.
    readonly Dictionary<IPAddress, long> stallingAddresses = new();
    const int MaxStallingAddresses = 4096;
    ITimer? trimTimer;

    /// <summary>Collections run to give memory back after stalling clients (see <see cref="GatewayOptions.TrimAfterStalls"/>).</summary>
    public int Trims => Volatile.Read(ref trims);
    int trims;

    public DevGateway(GatewayOptions? options = null)
    {
        Options = options ?? new GatewayOptions();
    }

    public GatewayOptions Options { get; }

    /// <summary>Where diagnostics go; the console by default.</summary>
    public Action<string> Log { get; set; } = line => Console.WriteLine(line);

    /// <summary>The port actually listened on (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    public string Host => Options.Host;

    public bool IsRunning => listener != null;

    /// <summary>Whether client pings are answered; off makes the gateway look dead to keep-alive.</summary>
    public bool AnswerPings { get => answerPings; set => answerPings = value; }

    public event Action<GatewaySession>? SessionOpened;
    public event Action<GatewaySession>? SessionClosed;

    /// <summary>Reply bytes queued for clients across all sessions and not yet handed to a socket write.</summary>
    public long PendingReplyBytes => Interlocked.Read(ref pendingReplyBytes);

    internal void AddPendingReplies(long bytes) => Interlocked.Add(ref pendingReplyBytes, bytes);

    public IReadOnlyList<GatewaySession> Sessions
    {
        get { lock (sync) return sessions.ToArray(); }
    }

    public void Register(uint remoteId, IGatewayServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        lock (sync) servers[remoteId] = server;
    }

    public void Unregister(uint remoteId)
    {
        lock (sync) servers.Remove(remoteId);
    }

    internal IGatewayServer? Find(uint remoteId)
    {
        lock (sync) return servers.GetValueOrDefault(remoteId);
    }

    public void Start()
    {
        if (listener != null) return;
        var address = ListenAddress(Options.Host);
        if (!IPAddress.IsLoopback(address)) Log($"[gateway] listening on {address}, reachable from other machines");
        var l = new TcpListener(address, Options.Port);
        l.Start(128);
        listener = l;
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        acceptLoop = AcceptLoop(l);
        Log($"[gateway] listening on {Options.Host}:{Port}");
    }

    // An address, or a host name such as "localhost" resolved to its first IPv4 (else any) address.
    static IPAddress ListenAddress(string host)
    {
        if (IPAddress.TryParse(host, out var address)) return address;
        var all = Dns.GetHostAddresses(host);
        if (all.Length == 0) throw new ArgumentException("gateway host does not resolve: " + host);
        return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? all[0];
    }

    public void Stop()
    {
        var l = listener;
        if (l == null) return;
        listener = null;
        l.Stop();
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        foreach (var s in Sessions) s.Close("gateway stopped");
        lock (sync)
        {
            trimTimer?.Dispose();
            trimTimer = null;
        }
        Log("[gateway] stopped");
    }

    public void Dispose() => Stop();

    async Task AcceptLoop(TcpListener l)
    {
        while (true)
        {
            Socket socket;
            try { socket = await l.AcceptSocketAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            var from = RemoteAddress(socket);
            var refused = Admit(socket, from, newcomerShown: false);
            if (refused == null) continue;
            // Every slot it could have is held: it may still show within a moment that it is a client
            // that waits for its answers, and then take a slot stalled for a shorter time.
            if (Options.NewcomerLook > TimeSpan.Zero)
            {
                if (Interlocked.Increment(ref looking) <= Options.MaxSessions)
                {
                    _ = Task.Run(() => LookAt(socket, from, refused));
                    continue;
                }
                Interlocked.Decrement(ref looking);
            }
            Refuse(socket, refused);
        }
    }

    // Newcomers being looked at (see LookAt), at most MaxSessions.
    int looking;

    /// <summary>
    /// Opens a session for the new client, or says why not. With every slot it could have taken, it
    /// takes that of the session stalled longest, if that one has stalled long enough (see
    /// <see cref="GatewayOptions.EvictStalledAfter"/>; a tenth of it for a newcomer that has shown it
    /// waits for its answers).
    /// </summary>
    string? Admit(Socket socket, IPAddress? from, bool newcomerShown)
    {
        GatewaySession? session = null, evicted = null;
        string? refused = null;
        var grace = newcomerShown ? Options.EvictStalledAfter / 10 : Options.EvictStalledAfter;
        lock (sync)
        {
            var open = sessions.Where(s => s.IsOpen).ToList();
            var sameAddress = from == null ? [] : open.Where(s => from.Equals(s.Address)).ToList();
            if (open.Count >= Options.MaxSessions)
            {
                evicted = IsStalling(from) ? LongestStalled(sameAddress, pausedAtOnce: false, grace) : LongestStalled(open, pausedAtOnce: true, grace);
                if (evicted == null) refused = $"all {Options.MaxSessions} session slots are taken";
            }
            else if (sameAddress.Count >= Options.MaxSessionsPerAddress)
            {
                evicted = LongestStalled(sameAddress, pausedAtOnce: !IsStalling(from) || newcomerShown, grace);
                if (evicted == null) refused = $"{Options.MaxSessionsPerAddress} sessions from {from} already";
            }
            if (refused == null)
            {
                session = new GatewaySession(this, socket, ++nextSessionId);
                sessions.Add(session);
            }
        }
        if (evicted != null)
        {
            var why = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"slot taken by a new client after {(Environment.TickCount64 - evicted.StalledSinceMs) / 1000.0:0.###} s stalled");
            Log($"[gateway] session {evicted.Id} ({evicted.Remote}): {why}, closing");
            MarkStalling(evicted.Address);
            evicted.Close(why);
        }
        if (session == null) return refused;
        try { SessionOpened?.Invoke(session); }
        catch (Exception e) { Log("[gateway] session listener failed: " + e.Message); }
        _ = Task.Run(session.RunAsync);
        return null;
    }

    /// <summary>
    /// A newcomer with no slot to take is looked at for <see cref="GatewayOptions.NewcomerLook"/> before it
    /// is refused: when what it has sent is whole dials or pings and nothing more (a client that waits for
    /// its answers, as the game's does), a shorter grace lets it take a stalled slot. Clients that trickle a
    /// frame or send before they are answered, all from the real client's address, would otherwise take
    /// every slot that comes free first.
    /// </summary>
    async Task LookAt(Socket socket, IPAddress? from, string refused)
    {
        try
        {
            var first = new byte[64];
            long until = Environment.TickCount64 + (long)Options.NewcomerLook.TotalMilliseconds, firstSeen = 0;
            bool shown = false;
            while (IsRunning && Environment.TickCount64 < until)
            {
                await Task.Delay(5).ConfigureAwait(false);
                int available;
                try { available = socket.Available; }
                catch (Exception) { break; }
                if (available == 0) continue;
                // What it sends right after its first frame shows too: a short while more.
                if (firstSeen == 0) { firstSeen = Environment.TickCount64; continue; }
                if (Environment.TickCount64 - firstSeen < 20) continue;
                int n;
                try { n = available > first.Length ? first.Length + 1 : socket.Receive(first, 0, first.Length, SocketFlags.Peek); }
                catch (Exception) { break; }
                shown = n <= first.Length && WaitsForAnswers(first.AsSpan(0, n));
                break;
            }
            if (shown && IsRunning)
            {
                var again = Admit(socket, from, newcomerShown: true);
                if (again == null) return;
                refused = again;
            }
            Refuse(socket, refused);
        }
        finally { Interlocked.Decrement(ref looking); }
    }

    /// <summary>Whether <paramref name="sent"/> is one or more whole dial or ping commands and nothing else.</summary>
    static bool WaitsForAnswers(ReadOnlySpan<byte> sent)
    {
        if (sent.IsEmpty) return false;
        while (!sent.IsEmpty)
        {
            if (sent.Length < GatewayFrames.HeaderSize) return false;
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(sent);
            uint conn = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(sent[4..]);
            if (conn != 0 || length < 5 || length - 4 > sent.Length - GatewayFrames.HeaderSize) return false;
            var body = sent.Slice(GatewayFrames.HeaderSize, (int)length - 4);
            bool dial = body.Length == 5 && body[0] == (byte)GatewayCommandCode.Dial;
            bool ping = body.Length == 1 && body[0] == (byte)GatewayCommandCode.Ping;
            if (!dial && !ping) return false;
            sent = sent[(GatewayFrames.HeaderSize + body.Length)..];
        }
        return true;
    }

    /// <summary>Remembers that a session of this address was closed for stalling.</summary>
    internal void MarkStalling(IPAddress? address)
    {
        var trimAfter = Options.TrimAfterStalls;
        if (trimAfter > TimeSpan.Zero)
        {
            lock (sync)
            {
                // Put off while they keep coming: one collection once they have stopped.
                trimTimer ??= TimeProvider.System.CreateTimer(_ => Trim(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                trimTimer.Change(trimAfter, Timeout.InfiniteTimeSpan);
            }
        }
        if (address == null || Options.StallingAddressMemory <= TimeSpan.Zero) return;
        long now = Environment.TickCount64;
        lock (sync)
        {
            if (stallingAddresses.Count >= MaxStallingAddresses)
            {
                foreach (var (a, until) in stallingAddresses.ToList())
                    if (until <= now) stallingAddresses.Remove(a);
                // Still full: the memory starts afresh rather than growing.
                if (stallingAddresses.Count >= MaxStallingAddresses) stallingAddresses.Clear();
            }
            stallingAddresses[address] = now + (long)Options.StallingAddressMemory.TotalMilliseconds;
        }
    }

    void Trim()
    {
        if (!IsRunning) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log("[gateway] stalling clients have gone: memory given back (" + (Environment.WorkingSet / 1048576) + " MiB resident)");
        Interlocked.Increment(ref trims);
    }

    /// <summary>Under the lock.</summary>
    bool IsStalling(IPAddress? address) =>
        address != null && stallingAddresses.TryGetValue(address, out var until) && until > Environment.TickCount64;

    /// <summary>
    /// Under the lock: the session stalled longest, when that is at least <paramref name="after"/>
    /// or (with <paramref name="pausedAtOnce"/>) it is not read because its replies are backed up. A newcomer from an
    /// address that stalled lately waits out the grace like everyone: its own kind would otherwise take turns at once.
    /// </summary>
    GatewaySession? LongestStalled(List<GatewaySession> among, bool pausedAtOnce, TimeSpan after)
    {
        if (Options.EvictStalledAfter <= TimeSpan.Zero) return null;
        long now = Environment.TickCount64;
        GatewaySession? worst = null;
        long worstSince = long.MaxValue;
        foreach (var s in among)
        {
            long since = s.StalledSinceMs;
            // Not read because its replies are backed up: no real client lets 256 KiB of answers lie, so no grace.
            if (since != 0 && since < worstSince && ((pausedAtOnce && s.ReadingPaused) || now - since >= (long)after.TotalMilliseconds))
            {
                worst = s;
                worstSince = since;
            }
        }
        return worst;
    }

    static IPAddress? RemoteAddress(Socket socket)
    {
        try
        {
            var a = (socket.RemoteEndPoint as IPEndPoint)?.Address;
            return a is { IsIPv4MappedToIPv6: true } ? a.MapToIPv4() : a;
        }
        catch (Exception) { return null; }
    }

    /// <summary>Logs who was refused and why, then ends the stream in order (FIN, not a reset).</summary>
    void Refuse(Socket socket, string why)
    {
        string who;
        try { who = socket.RemoteEndPoint?.ToString() ?? "?"; }
        catch (Exception) { who = "?"; }
        Log($"[gateway] refusing client {who}: {why}");
        try
        {
            socket.LingerState = new LingerOption(true, 1);
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception) { }
        socket.Dispose();
    }

    internal void SessionEnded(GatewaySession session)
    {
        lock (sync) sessions.Remove(session);
        try { SessionClosed?.Invoke(session); }
        catch (Exception e) { Log("[gateway] session listener failed: " + e.Message); }
    }
}
