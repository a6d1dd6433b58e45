/*
 * Drives the gateway over real loopback sockets and checks the bytes, closes and log lines that
 * come of it. RawClient writes and reads frames by hand, and Recorder stands in as a virtual
 * server that notes what the gateway passes to it; most tests use the back end the GatewayTests
 * constructor starts, while those about limits and time-outs build a gateway with options of their
 * own. A frame is a little-endian length, a connection id and a body; the length counts the four
 * id bytes and the body, and id 0 carries commands such as dial, accept and close. The gateway
 * works on other threads than the test, so its state is mostly awaited with Until rather than read
 * once. A small class at the end checks how command-line options are parsed.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer.GameServer;
using DevServer.Gateway;

namespace DevServer.Tests;

/// <summary>A raw client socket speaking the frame protocol by hand.</summary>
sealed class RawClient : IDisposable
{
    /// <summary>
    /// Open to the tests, which set time-outs, linger and the like on it directly.
    /// </summary>
    public readonly Socket S;

    /// <summary>
    /// Connects to the gateway on loopback, from <paramref name="from"/> (another loopback address
    /// stands for another machine) and with socket buffers of <paramref name="buffers"/> bytes when
    /// given (small ones make a client that does not read fill up soon).
    /// </summary>
    public RawClient(int port, IPAddress? from = null, int buffers = 0)
    {
        // The receive time-out turns a missing answer into a SocketException after five seconds
        // instead of a hanging test. NoDelay sends small writes at once, which the tests that
        // trickle single bytes depend on.
        S = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 5000 };
        // Set before connecting, since the receive buffer has a part in the window that TCP agrees
        // on in its handshake.
        if (buffers > 0)
        {
            S.ReceiveBufferSize = buffers;
            S.SendBufferSize = buffers;
        }
        if (from != null) S.Bind(new IPEndPoint(from, 0));
        S.Connect(IPAddress.Loopback, port);
    }

    /// <summary>
    /// Blocks while the send buffer is full. Where a test has set SendTimeout it throws a
    /// SocketException instead, and the test of clients that never read relies on that.
    /// </summary>
    public void Write(byte[] b) => S.Send(b);

    /// <summary>
    /// Returns exactly n bytes. TCP may deliver them in pieces of any size, so it goes on receiving
    /// until the array is full; zero received bytes mean that the other side has closed.
    /// </summary>
    public byte[] Read(int n)
    {
        var b = new byte[n];
        int got = 0;
        while (got < n)
        {
            int r = S.Receive(b, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException($"gateway closed after {got} of {n} bytes");
            got += r;
        }
        return b;
    }

    /// <summary>Reads one whole frame: (connection id, body).</summary>
    public (uint Conn, byte[] Body) ReadFrame()
    {
        // The length counts the id, which has already been read with the header, so the body is
        // four bytes shorter. A ping's answer has length 5 and thus a body of one byte.
        var h = Read(8);
        uint len = BinaryPrimitives.ReadUInt32LittleEndian(h);
        return (BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(4)), Read((int)len - 4));
    }

    /// <summary>
    /// Waits in slices of 50 ms for the connection to end and throws away data that arrives
    /// meanwhile, so nothing sent before the close can be read afterwards. An orderly close (zero
    /// bytes) and a reset (an exception) both count as closed.
    /// </summary>
    public bool ClosedByGateway(int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        var sink = new byte[1024];
        while (DateTime.UtcNow < until)
        {
            if (!S.Poll(50_000, SelectMode.SelectRead)) continue;
            try { if (S.Receive(sink) == 0) return true; }
            catch (SocketException) { return true; }
        }
        return false;
    }

    /// <summary>
    /// Opens a virtual connection and returns its id. The next frame must be the accept, so earlier
    /// answers have to be read off first. The accept's body is the command code, the new id at
    /// offset 1 and the dialled id at offset 5.
    /// </summary>
    public uint Dial(uint remoteId)
    {
        Write(GatewayFrames.Dial(remoteId));
        var (conn, body) = ReadFrame();
        Assert.Equal(0u, conn);
        Assert.Equal((byte)GatewayCommandCode.Accept, body[0]);
        Assert.Equal(remoteId, BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(5)));
        return BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(1));
    }

    public void Dispose() => S.Dispose();
}

/// <summary>
/// Notes what the gateway reports. The gateway calls it from its own threads while the test reads,
/// hence the concurrent queues, which also keep the order of arrival.
/// </summary>
sealed class Recorder : IGatewayServer
{
    public readonly ConcurrentQueue<VirtualConnection> Opened = new(), Closed = new();
    public readonly ConcurrentQueue<byte[]> Bodies = new();
    public void OnOpen(VirtualConnection conn) => Opened.Enqueue(conn);
    public void OnMessage(VirtualConnection conn, byte[] body)
    {
        // A body of this single byte makes the server throw, for the test of a failing server.
        if (body.Length == 1 && body[0] == 0xEE) throw new InvalidOperationException("server bug");
        Bodies.Enqueue(body);
    }
    public void OnClose(VirtualConnection conn) => Closed.Enqueue(conn);
}

/// <summary>
/// xUnit builds a new instance for each test case, so the back end, its port and the queues are not
/// shared between tests.
/// </summary>
public class GatewayTests : IDisposable
{
    readonly GatewayBackend backend = new();
    readonly Recorder recorder = new();
    readonly ConcurrentQueue<string> log = new();

    public GatewayTests()
    {
        // Set before Start, so that lines written while starting are caught as well.
        backend.Gateway.Log = log.Enqueue;
        backend.AccountServer.Log = log.Enqueue;
        backend.GameServer.Log = log.Enqueue;
        // Id 7 belongs to the recorder; tests that dial 7 see their traffic in its queues.
        backend.Gateway.Register(7, recorder);
        backend.Start();
    }

    public void Dispose() => backend.Dispose();

    int Port => backend.Gateway.Port;

    /// <summary>
    /// Tries the condition at once and then about every 2 ms. It gives false when the time is up,
    /// so callers must assert the result.
    /// </summary>
    static bool Until(Func<bool> cond, int ms = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!cond()) { if (sw.ElapsedMilliseconds > ms) return false; Thread.Sleep(2); }
        return true;
    }

    [Fact]
    public void In_process_it_binds_loopback_on_a_free_port_reports_it_stops_and_starts_again()
    {
        Assert.Equal("127.0.0.1", backend.Host);
        Assert.NotEqual(0, backend.Port);

        using var other = new GatewayBackend(new GatewayOptions { Host = "localhost" }) { Log = _ => { } }.Start();
        Assert.True(other.IsRunning);
        // Kept for after the stop, to show that nobody listens on that port any more.
        int port = other.Port;
        Assert.NotEqual(backend.Port, port);
        using (var c = new RawClient(port)) Assert.NotEqual(0u, c.Dial(GameProtocol.AccountServerId));
        other.Stop();
        Assert.False(other.IsRunning);
        Assert.Throws<SocketException>(() => new RawClient(port));
        other.Start();
        // The port is asked for again, because a restart on a free port need not get the same
        // number.
        using (var c = new RawClient(other.Port)) Assert.NotEqual(0u, c.Dial(GameProtocol.GameServerId));
    }

    [Fact]
    public void Dial_is_accepted_for_known_ids_and_refused_for_others_with_exact_bytes()
    {
        using var c = new RawClient(Port);
        c.Write(GatewayFrames.Dial(GameProtocol.GameServerId));
        // Length 13 is the id (4), the code (1), the new connection id (4) and the dialled id (4).
        // With the length field itself that makes 17 bytes. The first connection of a session gets
        // id 1.
        Assert.Equal("0D000000" + "00000000" + "01" + "01000000" + "02000000", Convert.ToHexString(c.Read(17)));
        c.Write(GatewayFrames.Dial(42));
        // The refusal carries only the dialled id, 42 or 2A in hexadecimal, since no connection
        // was made: 4 + 1 + 4 gives length 9.
        Assert.Equal("09000000" + "00000000" + "03" + "2A000000", Convert.ToHexString(c.Read(13)));
        c.Write(GatewayFrames.Ping());
        Assert.Equal("050000000000000005", Convert.ToHexString(c.Read(9)));
    }

    [Fact]
    public void Echo_and_login_are_answered_on_their_connections()
    {
        using var c = new RawClient(Port);
        uint echo = c.Dial(GameProtocol.GameServerId);
        uint account = c.Dial(GameProtocol.AccountServerId);
        // Both connections share one socket, so the id is the only thing that tells their frames
        // apart.
        Assert.NotEqual(echo, account);

        c.Write(GatewayFrames.Data(echo, GameProtocol.Message(GameProtocol.Echo, [5, 6, 7])));
        var (conn, body) = c.ReadFrame();
        Assert.Equal(echo, conn);
        Assert.Equal(GameProtocol.Message(GameProtocol.Echo, [5, 6, 7]), body);

        c.Write(GatewayFrames.Data(account, GameProtocol.Message(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload("alice", backend.World.Tokens.Issue("alice")))));
        (conn, body) = c.ReadFrame();
        Assert.Equal(account, conn);
        Assert.Equal(GameProtocol.LoginReply, BinaryPrimitives.ReadInt32LittleEndian(body));
        Assert.Equal(GameProtocol.LoginOk, BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4)));
        // The body starts with the message id and the result code, four bytes each, so the player
        // id stands at offset 8.
        long id = BinaryPrimitives.ReadInt64LittleEndian(body.AsSpan(8));

        // Same account, same player; a malformed request is answered with a failure code.
        c.Write(GatewayFrames.Data(account, GameProtocol.Message(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload("alice", backend.World.Tokens.Issue("alice")))));
        Assert.Equal(id, BinaryPrimitives.ReadInt64LittleEndian(c.ReadFrame().Body.AsSpan(8)));
        c.Write(GatewayFrames.Data(account, GameProtocol.Message(GameProtocol.LoginRequest, [0xFF])));
        // The unreadable request gets an answer and does not cost the client its session, unlike a
        // malformed frame.
        Assert.Equal(GameProtocol.LoginBadRequest, BinaryPrimitives.ReadInt32LittleEndian(c.ReadFrame().Body.AsSpan(4)));
    }

    [Fact]
    public void Login_takes_only_a_token_this_back_end_issued_for_that_account()
    {
        using var c = new RawClient(Port);
        uint account = c.Dial(GameProtocol.AccountServerId);
        // Sends a request, checks that the reply's id is the request's id plus one, and returns
        // the payload after those four bytes, which begins with the result code.
        byte[] Send(int id, byte[] payload)
        {
            c.Write(GatewayFrames.Data(account, GameProtocol.Message(id, payload)));
            var body = c.ReadFrame().Body;
            Assert.Equal(id + 1, BinaryPrimitives.ReadInt32LittleEndian(body));
            return body[4..];
        }
        int Login(string who, string token) => BinaryPrimitives.ReadInt32LittleEndian(Send(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload(who, token)));

        // A guest of the back end's own: the sign-up gives an account and its key.
        var r = new PayloadReader(Send(GameProtocol.GuestSignUpRequest, []));
        Assert.Equal(GameProtocol.Ok, r.Int());
        r.Text();
        string guest = r.Text(), key = r.Text();
        Assert.True(r.Complete);
        Assert.StartsWith("guest-", guest);
        // One sign-up per connection.
        Assert.Equal(GameProtocol.TooManySignUps, BinaryPrimitives.ReadInt32LittleEndian(Send(GameProtocol.GuestSignUpRequest, [])));

        // Issued straight by the back end's token store for an account that never signed up here.
        string carol = backend.World.Tokens.Issue("wx-carol");
        // The refused logins come first and on the same connection, so the accepted ones at the
        // end also show that a refusal does not spoil the connection for a later login.
        foreach (var (who, token, code) in new[]
        {
            ("alice", "local", GameProtocol.LoginBadToken),           // what the game used to send
            ("alice", "", GameProtocol.LoginBadToken),
            ("wx-dave", carol, GameProtocol.LoginBadToken),           // another account's token
            (guest, key + "x", GameProtocol.LoginBadToken),
            (guest, carol, GameProtocol.LoginBadToken),
            ("guest-0000000000000000", key, GameProtocol.LoginBadToken),
            (guest, key, GameProtocol.LoginOk),
            ("wx-carol", carol, GameProtocol.LoginOk),
            ("wx-carol", carol, GameProtocol.LoginOk),                // a token serves every login of its lifetime
        })
            Assert.True(code == Login(who, token), $"login of {who} with \"{token}\"");
        Assert.Contains(log, l => l.Contains("login of alice refused", StringComparison.Ordinal));

        // A refused login leaves the connection logged in as nobody.
        using var d = new RawClient(Port);
        uint other = d.Dial(GameProtocol.AccountServerId);
        d.Write(GatewayFrames.Data(other, GameProtocol.Message(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload(guest, "forged"))));
        d.ReadFrame();
        d.Write(GatewayFrames.Data(other, GameProtocol.Message(GameProtocol.ProfileRequest, [])));
        // The account exists and only its token was forged, so a login that set the player before
        // checking the token would be noticed here.
        Assert.Equal(GameProtocol.NotLoggedIn, BinaryPrimitives.ReadInt32LittleEndian(d.ReadFrame().Body.AsSpan(4)));
    }

    [Fact]
    public void Name_checks_and_role_creation_act_for_the_player_logged_in_on_the_connection()
    {
        using var c = new RawClient(Port);
        uint account = c.Dial(GameProtocol.AccountServerId);
        // Sends one request and returns the reply's result code, after checking that the reply
        // belongs to the request.
        int Code(int id, byte[] payload)
        {
            c.Write(GatewayFrames.Data(account, GameProtocol.Message(id, payload)));
            var body = c.ReadFrame().Body;
            Assert.Equal(id + 1, BinaryPrimitives.ReadInt32LittleEndian(body));
            return BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
        }
        // Builds a payload that holds one text, the form in which the name check takes its name.
        static byte[] Name(string n) { var p = new List<byte>(); GameProtocol.WriteText(p, n); return p.ToArray(); }

        // Nothing is done for a connection nobody logged in on.
        Assert.Equal(GameProtocol.NotLoggedIn, Code(GameProtocol.CheckNameRequest, Name("林冲")));
        Assert.Equal(GameProtocol.NotLoggedIn, Code(GameProtocol.CreateRoleRequest, GameProtocol.CreateRoleRequestPayload("林冲", [1])));
        c.Write(GatewayFrames.Data(account, GameProtocol.Message(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload("bob", backend.World.Tokens.Issue("bob")))));
        // The login reply must be read off, or the next call of Code would take it for its own
        // answer.
        c.ReadFrame();

        // One name for each outcome. The third has eight characters; the next three hold a space,
        // a punctuation mark and an emoji; 李逍遥 counts as taken although this test created no such
        // role.
        foreach (var (name, code) in new[]
        {
            ("林冲", GameProtocol.NameOk), ("", GameProtocol.NameEmpty), ("一二三四五六七八", GameProtocol.NameTooLong),
            ("林 冲", GameProtocol.NameForbiddenCharacters), ("林冲!", GameProtocol.NameForbiddenCharacters), ("林😀", GameProtocol.NameForbiddenCharacters),
            ("李逍遥", GameProtocol.NameTaken), ("Lin7", GameProtocol.NameOk),
        })
            Assert.True(code == Code(GameProtocol.CheckNameRequest, Name(name)), $"check of \"{name}\"");

        Assert.Equal(GameProtocol.RoleBadRequest, Code(GameProtocol.CreateRoleRequest, [.. Name("林冲"), 2, 0, 1, 0, 0, 0]));  // two ids announced, one sent
        // Succeeds only because the malformed request before it has claimed neither the name nor
        // the player's role.
        Assert.Equal(GameProtocol.NameOk, Code(GameProtocol.CreateRoleRequest, GameProtocol.CreateRoleRequestPayload("林冲", [1, 2])));
        Assert.Equal(GameProtocol.NameTaken, Code(GameProtocol.CheckNameRequest, Name("林冲")));
        // A fresh name, so the refusal can only be about the role the player already has.
        Assert.Equal(GameProtocol.RoleExists, Code(GameProtocol.CreateRoleRequest, GameProtocol.CreateRoleRequestPayload("鲁达", [])));

        // The next login names the role.
        c.Write(GatewayFrames.Data(account, GameProtocol.Message(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload("bob", backend.World.Tokens.Issue("bob")))));
        var reply = c.ReadFrame().Body;
        // Skips the message id (4), the code (4) and the player id (8). TryReadText moves the
        // offset past each text, so the role is read from where the account ends.
        int at = 16;
        Assert.True(GameProtocol.TryReadText(reply, ref at, out var acc) && acc == "bob");
        Assert.True(GameProtocol.TryReadText(reply, ref at, out var role) && role == "林冲");
    }

    [Fact]
    public void Close_commands_end_connections_both_ways()
    {
        using var c = new RawClient(Port);
        uint a = c.Dial(7);
        uint b = c.Dial(7);
        c.Write(GatewayFrames.Close(a));
        // The recorder is told on the gateway's own thread, some time after the write above has
        // returned.
        Assert.True(Until(() => recorder.Closed.Count == 1));
        Assert.Equal(a, recorder.Closed.Single().Id);
        // Data for the closed id is answered with Close, as the client does.
        c.Write(GatewayFrames.Data(a, [1, 2, 3, 4]));
        Assert.Equal(Convert.ToHexString(GatewayFrames.Close(a)), Convert.ToHexString(c.Read(13)));

        // The recorder kept the server's end of the second connection, which lets the test close
        // it from that side.
        var vb = recorder.Opened.Single(v => v.Id == b);
        vb.Close();
        Assert.Equal(Convert.ToHexString(GatewayFrames.Close(b)), Convert.ToHexString(c.Read(13)));
        // Once closed, Send reports false instead of throwing, and the client must not receive
        // this byte.
        Assert.False(vb.Send([1]));
        // A pending-dial close (id 0) is harmless.
        c.Write(GatewayFrames.Close(0));
        // The next bytes to arrive are the ping's answer, so the session has survived the close
        // with id 0 and sent nothing for it.
        c.Write(GatewayFrames.Ping());
        Assert.Equal(9, c.Read(9).Length);
    }

    [Fact]
    public void A_server_can_open_a_connection_to_the_client()
    {
        using var c = new RawClient(Port);
        // Connecting succeeds as soon as the system has taken the connection, which may be before
        // the gateway has made its session.
        Assert.True(Until(() => backend.Gateway.Sessions.Count == 1));
        var vc = backend.Gateway.Sessions[0].OpenConnection(7)!;
        // The client is told by a connect command that names the new connection and the server
        // behind it, 17 bytes like an accept.
        Assert.Equal(Convert.ToHexString(GatewayFrames.Connect(vc.Id, 7)), Convert.ToHexString(c.Read(17)));
        vc.Send([9, 9]);
        var (connId, body) = c.ReadFrame();
        Assert.Equal(vc.Id, connId);
        Assert.Equal(new byte[] { 9, 9 }, body);
        // The client may send on the connection without accepting it first; the data reaches the
        // recorder because it is registered as 7.
        c.Write(GatewayFrames.Data(vc.Id, [1]));
        Assert.True(Until(() => recorder.Bodies.Count == 1));
        // An id without a registered server gives null and no connection.
        Assert.Null(backend.Gateway.Sessions[0].OpenConnection(999));
    }

    [Fact]
    public void Frames_split_anywhere_are_reassembled()
    {
        using var c = new RawClient(Port);
        uint id = c.Dial(7);
        // A small frame, one with a body longer than 65,535 bytes, and a ping at the end, whose
        // answer shows that the frames before it were taken in as well.
        var frames = GatewayFrames.Data(id, [1, 2, 3]).Concat(GatewayFrames.Data(id, new byte[70_000])).Concat(GatewayFrames.Ping()).ToArray();
        // Seven bytes are one short of a frame's eight-byte header, so the first header is already
        // cut, and later cuts fall at changing places.
        foreach (var chunk in frames.Chunk(7)) { c.Write(chunk); }
        Assert.Equal(9, c.Read(9).Length);
        Assert.True(Until(() => recorder.Bodies.Count == 2));
        Assert.Equal(new byte[] { 1, 2, 3 }, recorder.Bodies.First());
        Assert.Equal(70_000, recorder.Bodies.Last().Length);
    }

    /// <summary>
    /// Bytes that must cost the client its session, each with a label for the failure message. The
    /// length counts the four id bytes, so below 4 is impossible and 4 means an empty body. The
    /// fifth announces 16,777,217 bytes; the sixth would turn negative if it were read as a signed
    /// number. The last is a command on id 0 with one byte where a four-byte id belongs.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "length zero", Convert.FromHexString("0000000000000000") },
        { "length one", Convert.FromHexString("0100000000000000") },
        { "length three", Convert.FromHexString("0300000000000000") },
        { "empty body", Convert.FromHexString("0400000007000000") },
        { "length above the maximum", Convert.FromHexString("0100000100000000") },
        { "four gigabytes announced", Convert.FromHexString("FFFFFFFF00000000") },
        { "accept from a client", GatewayFrames.Accept(1, 1) },
        { "unknown command", GatewayFrames.Command((GatewayCommandCode)99) },
        { "dial too short", GatewayFrames.Data(0, [0, 1]) },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_misbehaving_client_loses_its_session_and_the_gateway_keeps_serving(string what, byte[] bytes)
    {
        using (var bad = new RawClient(Port))
        {
            // Dials first, so that the session owns a connection whose server must be told of the
            // end.
            bad.Dial(7);
            bad.Write(bytes);
            Assert.True(bad.ClosedByGateway(), what);
        }
        // The recorder hears of the close although the client never sent a close command.
        Assert.True(Until(() => recorder.Closed.Count == 1), what);
        Assert.True(Until(() => backend.Gateway.Sessions.Count == 0));
        // A new client is served, so the damage stayed within the one session.
        using var good = new RawClient(Port);
        good.Write(GatewayFrames.Ping());
        Assert.Equal(9, good.Read(9).Length);
    }

    [Fact]
    public void A_client_vanishing_mid_frame_closes_its_connections()
    {
        using (var c = new RawClient(Port))
        {
            c.Dial(7);
            c.Dial(7);
            // Announces 100 bytes, that is the id and a body of 96, but sends only two bytes of
            // the body.
            c.Write(Convert.FromHexString("64000000010000000102"));
            c.S.LingerState = new LingerOption(true, 0); // reset, not a tidy close
        }
        // Both open connections are reported closed, not just the one the unfinished frame was
        // meant for.
        Assert.True(Until(() => recorder.Closed.Count == 2 && backend.Gateway.Sessions.Count == 0));
    }

    [Fact]
    public void A_failing_server_loses_only_that_connection()
    {
        using var c = new RawClient(Port);
        uint id = c.Dial(7);
        // The byte that makes the recorder throw.
        c.Write(GatewayFrames.Data(id, [0xEE]));
        Assert.Equal(Convert.ToHexString(GatewayFrames.Close(id)), Convert.ToHexString(c.Read(13)));
        // Checked without waiting, so the gateway has to write this line before it sends the close
        // frame.
        Assert.Contains(log, l => l.Contains("server bug"));
        c.Write(GatewayFrames.Ping());
        // The socket still answers, so only the virtual connection was lost.
        Assert.Equal(9, c.Read(9).Length);
    }

    [Fact]
    public void Random_bytes_from_many_clients_never_take_the_gateway_down()
    {
        // A fixed seed gives the same junk on each run, so a failure can be repeated.
        var rnd = new Random(99);
        long before = GC.GetTotalAllocatedBytes();
        for (int i = 0; i < 40; i++)
        {
            using var c = new RawClient(Port);
            // Between 1 and 199 bytes, so some pieces are shorter than a header.
            var junk = new byte[rnd.Next(1, 200)];
            rnd.NextBytes(junk);
            // About half of the clients dial first, so that the junk also meets sessions with open
            // connections.
            if (rnd.Next(2) == 0) c.Dial(rnd.Next(2) == 0 ? 7u : GameProtocol.GameServerId);
            c.Write(junk);
            // About a third end with a reset instead of an orderly close.
            if (rnd.Next(3) == 0) c.S.LingerState = new LingerOption(true, 0);
        }
        Assert.True(Until(() => backend.Gateway.Sessions.Count == 0, 10000));
        // Counts what the whole process has allocated, whether or not it is still in use. Forty
        // clients send less than 8 KB of junk in all, so going over 200 MiB would mean that
        // announced lengths are turned into buffers before the data has come.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 200L * 1024 * 1024);
        using var good = new RawClient(Port);
        Assert.NotEqual(0u, good.Dial(GameProtocol.GameServerId));
    }

    [Fact]
    public void Pings_go_unanswered_when_switched_off()
    {
        using var c = new RawClient(Port);
        backend.Gateway.AnswerPings = false;
        c.Write(GatewayFrames.Ping());
        // The gateway handles a client's frames in order: the dial's accept is the next frame, no answer before it.
        Assert.NotEqual(0u, c.Dial(GameProtocol.GameServerId));
        // Takes effect for the session that is already open, without a new connection.
        backend.Gateway.AnswerPings = true;
        c.Write(GatewayFrames.Ping());
        Assert.Equal(9, c.Read(9).Length);
    }

    [Fact]
    public void Idle_clients_and_clients_beyond_the_limit_are_closed()
    {
        // One slot and a short idle time-out, so the two ways of being closed can be seen with two
        // clients.
        using var gw = new DevGateway(new GatewayOptions { IdleTimeout = TimeSpan.FromMilliseconds(200), MaxSessions = 1 }) { Log = _ => { } };
        gw.Start();
        using var first = new RawClient(gw.Port);
        // Waits until the first client holds the slot; otherwise it would be open which of the two
        // is over the limit.
        Assert.True(Until(() => gw.Sessions.Count == 1));
        using var second = new RawClient(gw.Port);
        Assert.True(second.ClosedByGateway());
        // Closed for sending nothing, not for the limit: it had its slot before the second client
        // came.
        Assert.True(first.ClosedByGateway(3000));
        Assert.True(Until(() => gw.Sessions.Count == 0));
    }

    [Fact]
    public void Silent_sockets_lose_their_slot_after_the_first_frame_time_and_refused_clients_hear_why()
    {
        var lines = new ConcurrentQueue<string>();
        using var gw = new DevGateway(new GatewayOptions { MaxSessions = 4, FirstFrameTimeout = TimeSpan.FromMilliseconds(400) }) { Log = lines.Enqueue };
        gw.Register(7, new Recorder());
        gw.Start();
        var sw = Stopwatch.StartNew();
        // Four sockets that do not send a frame fill the four slots.
        var idle = Enumerable.Range(0, 4).Select(_ => new RawClient(gw.Port)).ToList();
        try
        {
            Assert.True(Until(() => gw.Sessions.Count == 4));
            // A byte now and then does not count as a first frame.
            idle[0].Write([9, 0]);
            // Has to be tried while the silent sockets still hold their slots, that is within
            // their 400 ms.
            using (var refused = new RawClient(gw.Port))
            {
                Assert.True(refused.ClosedByGateway());
                Assert.True(Until(() => lines.Any(l => l.Contains("refusing client 127.0.0.1:") && l.Contains("all 4 session slots are taken"))));
            }
            Assert.All(idle, c => Assert.True(c.ClosedByGateway(3000)));
            Console.WriteLine($"4 silent sockets lost their slots after {sw.ElapsedMilliseconds} ms (first frame time 400 ms)");
            // The text shows the 400 ms from the options as seconds. Four lines are expected, so
            // the client that sent two bytes is counted with the silent ones.
            Assert.Equal(4, lines.Count(l => l.Contains("no first frame within 0.4 s, closing")));
            Assert.True(Until(() => gw.Sessions.Count == 0));

            // A real client gets in, and its session outlives the first-frame time.
            using var c = new RawClient(gw.Port);
            uint id = c.Dial(7);
            // Longer than the 400 ms allowed for the first frame; the dial was that frame, so the
            // limit no longer applies to this session.
            Thread.Sleep(600);
            c.Write(GatewayFrames.Ping());
            Assert.Equal(9, c.Read(9).Length);
            Assert.NotEqual(0u, id);
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public void A_frame_trickled_in_loses_its_slot_at_the_frame_deadline_while_whole_frames_keep_theirs()
    {
        var lines = new ConcurrentQueue<string>();
        using var gw = new DevGateway(new GatewayOptions { FrameTimeout = TimeSpan.FromMilliseconds(300) }) { Log = lines.Enqueue };
        gw.Register(7, new Recorder());
        gw.Start();
        // Both clients dial first, so both have a complete frame behind them and only the next one
        // is on trial.
        using var trickler = new RawClient(gw.Port);
        using var steady = new RawClient(gw.Port);
        trickler.Dial(7);
        steady.Dial(7);
        // Every read restarts the idle time-out; only the deadline of the started frame ends this one.
        var ping = GatewayFrames.Ping();
        var sw = Stopwatch.StartNew();
        int sent = 0;
        // Ends when one of the two sessions has gone, or after 1.5 s if the deadline does not
        // work.
        while (sw.ElapsedMilliseconds < 1500 && gw.Sessions.Count == 2)
        {
            // Sends one byte per round and holds back the last, so the frame is never complete.
            if (sent < ping.Length - 1) trickler.Write([ping[sent++]]);
            steady.Write(ping);
            // The steady client sends whole frames at the same pace and must be answered in each
            // round.
            Assert.Equal(9, steady.Read(9).Length);
            Thread.Sleep(60);
        }
        Assert.True(trickler.ClosedByGateway(2000));
        // The lower bound shows that the trickler was given roughly its 300 ms, the upper one that
        // it was not merely the loop running out.
        Assert.InRange(sw.ElapsedMilliseconds, 250, 1500);
        Assert.Contains(lines, l => l.Contains("frame not finished within 0.3 s, closing"));
        steady.Write(ping);
        Assert.Equal(9, steady.Read(9).Length);
        Assert.True(Until(() => gw.Sessions.Count == 1));
    }

    [Fact]
    public void Sessions_per_address_are_capped_and_other_addresses_still_get_in()
    {
        var lines = new ConcurrentQueue<string>();
        using var gw = new DevGateway(new GatewayOptions { MaxSessionsPerAddress = 2 }) { Log = lines.Enqueue };
        gw.Register(7, new Recorder());
        gw.Start();
        // Another loopback address, which the gateway sees as a different machine.
        var other = IPAddress.Parse("127.0.0.2");
        using var a = new RawClient(gw.Port);
        using var b = new RawClient(gw.Port);
        // Each dial waits for its answer, so both sessions are counted before the third client
        // connects.
        a.Dial(7);
        b.Dial(7);
        using var c = new RawClient(gw.Port);
        Assert.True(c.ClosedByGateway());
        Assert.Contains(lines, l => l.Contains("refusing client 127.0.0.1:") && l.Contains("2 sessions from 127.0.0.1 already"));
        using var d = new RawClient(gw.Port, from: other);
        Assert.NotEqual(0u, d.Dial(7));
        // A slot given back is free for the address again.
        a.Dispose();
        // The freed slot is awaited: the sessions of b and d are left, and only then has the first
        // address room for one more.
        Assert.True(Until(() => gw.Sessions.Count == 2));
        using var e = new RawClient(gw.Port);
        Assert.NotEqual(0u, e.Dial(7));
    }

    [Fact]
    public void With_every_slot_taken_a_new_client_takes_the_slot_of_a_stalled_session_never_of_a_healthy_one_nor_from_a_stalling_address()
    {
        var lines = new ConcurrentQueue<string>();
        // Three slots in all and two per address, so the test can run into either limit on its
        // own; a session may be pushed out after a stall of 200 ms.
        using var gw = new DevGateway(new GatewayOptions { MaxSessions = 3, MaxSessionsPerAddress = 2, EvictStalledAfter = TimeSpan.FromMilliseconds(200) }) { Log = lines.Enqueue };
        gw.Register(7, new Recorder());
        gw.Start();
        // Finds the gateway's session for a client by comparing the client's local port with the
        // session's remote port.
        GatewaySession SessionOf(RawClient c) => gw.Sessions.Single(s => s.Remote!.Port == ((IPEndPoint)c.S.LocalEndPoint!).Port);
        // Leaves a frame unfinished and waits until the session has been stalled for 250 ms, a
        // little over the 200 ms after which its slot may be taken. A StalledSinceMs of zero means
        // not stalled.
        void Stall(RawClient c)
        {
            c.Write([9]);  // the first byte of a frame that never ends
            var s = SessionOf(c);
            Assert.True(Until(() => s.StalledSinceMs != 0 && Environment.TickCount64 - s.StalledSinceMs >= 250));
        }
        var clients = new List<RawClient>();
        // Connects from the given address and keeps the client in the list, so the finally block
        // disposes it whether it was let in or refused.
        RawClient Connect(string from)
        {
            var c = new RawClient(gw.Port, IPAddress.Parse(from));
            clients.Add(c);
            return c;
        }
        try
        {
            // Of one address: the stalled session gives way, the healthy one stays.
            var healthy = Connect("127.0.0.1");
            var stalled = Connect("127.0.0.1");
            healthy.Dial(7);
            stalled.Dial(7);
            Stall(stalled);
            // The address already has its two sessions, so this client gets in only by taking the
            // stalled one's slot.
            var newcomer = Connect("127.0.0.1");
            Assert.NotEqual(0u, newcomer.Dial(7));
            Assert.True(stalled.ClosedByGateway());
            Assert.Contains(lines, l => l.Contains("slot taken by a new client after") && l.Contains("stalled, closing"));

            // Overall: with three healthy sessions a fourth client is refused; once one stalls, it gets in.
            var other = Connect("127.0.0.2");
            other.Dial(7);
            // This address has no session yet, so it is the overall limit of three that refuses
            // it.
            Assert.True(Connect("127.0.0.3").ClosedByGateway());
            Assert.Contains(lines, l => l.Contains("all 3 session slots are taken"));
            Stall(other);
            // The same address that was refused a moment ago gets in, now that one of the three
            // sessions is stalled.
            var third = Connect("127.0.0.3");
            Assert.NotEqual(0u, third.Dial(7));
            Assert.True(other.ClosedByGateway());

            // An address whose session stalled lately takes no other address's slot; a fresh address does.
            Stall(third);
            // The message has been logged before, so the test counts the lines and waits for
            // exactly one more.
            int refusals = lines.Count(l => l.Contains("all 3 session slots are taken"));
            // The session that stalled earlier came from this address, so it may not push out
            // another address's stalled session.
            Assert.True(Connect("127.0.0.2").ClosedByGateway());
            Assert.True(Until(() => lines.Count(l => l.Contains("all 3 session slots are taken")) == refusals + 1));
            Assert.NotEqual(0u, Connect("127.0.0.4").Dial(7));
            Assert.True(third.ClosedByGateway());
            // The healthy session was there through all the evictions and must still be served.
            healthy.Write(GatewayFrames.Ping());
            Assert.Equal(9, healthy.Read(9).Length);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void A_client_that_waits_for_its_answers_gets_in_at_once_past_tricklers_of_its_own_address_that_others_wait_out()
    {
        // A stalled slot's grace is 2 s; for a newcomer shown to wait for its answers, a tenth of it.
        var lines = new ConcurrentQueue<string>();
        // A tenth of the 2 s is 200 ms. The tricklers are left stalled for at least 250 ms below,
        // which is enough for a newcomer that waits and far from enough for the others.
        var options = new GatewayOptions { MaxSessionsPerAddress = 3, EvictStalledAfter = TimeSpan.FromSeconds(2), NewcomerLook = TimeSpan.FromSeconds(1) };
        using var gw = new DevGateway(options) { Log = lines.Enqueue };
        gw.Register(7, new Recorder());
        gw.Start();
        var clients = new List<RawClient>();
        RawClient Connect()
        {
            var c = new RawClient(gw.Port);
            clients.Add(c);
            return c;
        }
        try
        {
            // Three tricklers hold the address's slots: a dial, then one byte of a frame that never ends.
            var tricklers = Enumerable.Range(0, 3).Select(_ => Connect()).ToList();
            foreach (var t in tricklers)
            {
                t.Dial(7);
                t.Write([9]);
            }
            // Waits until the three are past the shortened grace; they must not reach the full 2 s
            // while the refused newcomers are tried.
            Assert.True(Until(() => gw.Sessions.Count(x => x.StalledSinceMs != 0 && Environment.TickCount64 - x.StalledSinceMs >= 250) == 3));

            // Newcomers of their kind are refused: one that trickles, one that sends before it is answered, one that sends nothing.
            var trickling = Connect();
            trickling.Write([.. GatewayFrames.Dial(7), 9]);
            var eager = Connect();
            // Sends data on connection 1 without having been told an id, which a client that waits
            // for its accept would not do.
            eager.Write([.. GatewayFrames.Dial(7), .. GatewayFrames.Data(1, [1, 2, 3])]);
            var silent = Connect();
            Assert.All(new[] { trickling, eager, silent }, c => Assert.True(c.ClosedByGateway()));
            // Three refusals on account of the address's limit, one for each newcomer, so none of
            // them has taken a slot.
            Assert.Equal(3, lines.Count(l => l.Contains("3 sessions from 127.0.0.1 already", StringComparison.Ordinal)));

            // A client that dials and waits takes the slot of the trickler stalled longest, at its first try.
            var real = Connect();
            // Dial sends one frame and then reads, so this client shows the waiting behaviour the
            // gateway looks for.
            uint id = real.Dial(7);
            Assert.NotEqual(0u, id);
            // The first trickler began its unfinished frame before the others, so it has been
            // stalled longest.
            Assert.True(tricklers[0].ClosedByGateway());
            // One trickler went and one client came, so the limit of three still holds.
            Assert.Equal(3, gw.Sessions.Count(x => x.IsOpen));
            Assert.Contains(lines, l => l.Contains("slot taken by a new client after", StringComparison.Ordinal));
            real.Write(GatewayFrames.Ping());
            Assert.Equal(9, real.Read(9).Length);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void Clients_that_never_read_are_not_read_either_and_cannot_crowd_out_one_that_does()
    {
        // Reading from a session pauses at 64 KiB of waiting replies; the cap of 160 KiB is
        // checked against the replies waiting in the whole gateway.
        const int backPressure = 64 * 1024, cap = 160 * 1024;
        var lines = new ConcurrentQueue<string>();
        // The stall time-out starts at a minute, so that no client is closed while the queues
        // fill. The test shortens it later through this same object.
        var options = new GatewayOptions
        {
            ReplyBackPressureBytes = backPressure,
            MaxPendingReplyBytes = cap,
            ReplyStallTimeout = TimeSpan.FromMinutes(1),
            TrimAfterStalls = TimeSpan.FromMilliseconds(200),
        };
        using var backend = new GatewayBackend(options) { Log = lines.Enqueue };
        backend.Start();
        var gw = backend.Gateway;
        // An echo sends back what it gets, so each request of 16 KiB asks for a reply of the same
        // size.
        var request = GameProtocol.Message(GameProtocol.Echo, new byte[16 * 1024]);
        var deaf = new List<RawClient>();
        long highest = 0;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Small socket buffers, so the replies back up in the gateway soon instead of
                // resting in the system. The clients have an address of their own, apart from the
                // one that reads.
                var c = new RawClient(gw.Port, IPAddress.Parse("127.0.0.3"), buffers: 32 * 1024);
                deaf.Add(c);
                uint id = c.Dial(GameProtocol.GameServerId);
                // Makes a write that is held back fail after 300 ms; that exception is the
                // expected way out of the loop below.
                c.S.SendTimeout = 300;
                var frame = GatewayFrames.Data(id, request);
                // Requests until the gateway stops taking them and TCP holds the client back (64 MiB at most).
                try
                {
                    for (int n = 0; n < 4096; n++)
                    {
                        c.Write(frame);
                        // Looks at the gateway's total after each write and keeps the highest
                        // value seen, to compare it with the cap.
                        highest = Math.Max(highest, gw.PendingReplyBytes);
                    }
                    // Reached only if all 4096 writes went through. The exception it throws is not
                    // a SocketException, so the catch below does not hide it.
                    Assert.Fail("the gateway kept reading a client that does not read");
                }
                catch (SocketException) { }
            }
            // Keeps hold of the three sessions, whose state and close reason are read later, when
            // the gateway no longer lists them.
            var sessions = gw.Sessions;
            Assert.True(sessions.Count == 3, string.Join("\n", lines));
            Assert.All(sessions, s => Assert.True(s.IsOpen));
            // A session may stand above the mark of 64 KiB. A request is 4 + 16,384 bytes long, so
            // the bound is 65,536 + 65,536 + 4 × 16,388 = 196,624 bytes.
            Assert.All(sessions, s => Assert.InRange(s.PendingReplyBytes, 0, backPressure + 64 * 1024 + 4 * request.Length));
            // The total over the sessions stays within 163,840 bytes; at least one byte must have
            // waited, or the test has built up no pressure.
            Assert.InRange(Math.Max(highest, gw.PendingReplyBytes), 1, cap);
            Assert.True(Until(() => sessions.All(s => s.ReadingPaused)));

            // A client that reads is answered at once meanwhile.
            using var good = new RawClient(gw.Port);
            var sw = Stopwatch.StartNew();
            uint g = good.Dial(GameProtocol.GameServerId);
            good.Write(GatewayFrames.Data(g, GameProtocol.Message(GameProtocol.Echo, [1, 2, 3])));
            Assert.Equal(GameProtocol.Message(GameProtocol.Echo, [1, 2, 3]), good.ReadFrame().Body);
            // The time covers both the dial and the echo, while the three other sessions stand
            // paused.
            Assert.InRange(sw.ElapsedMilliseconds, 0, 1000);

            // With their address's slots all taken, a newcomer from there takes the slot of one of them at
            // once: a session not read for its backed-up replies needs no grace (that for frames is a minute here).
            options.MaxSessionsPerAddress = 3;
            // The gateway reads its options as it goes, so the change applies without a restart.
            options.EvictStalledAfter = TimeSpan.FromMinutes(1);
            using var newcomer = new RawClient(gw.Port, IPAddress.Parse("127.0.0.3"));
            Assert.NotEqual(0u, newcomer.Dial(GameProtocol.GameServerId));
            // Exactly one of the three has given way; the other two stay open although they are
            // just as backed up.
            var evicted = Assert.Single(sessions, s => !s.IsOpen);
            Assert.StartsWith("slot taken by a new client", evicted.CloseReason);

            // Nothing of theirs goes out: after the stall time they are closed, and what waited is let go.
            options.ReplyStallTimeout = TimeSpan.FromMilliseconds(300);
            Assert.True(Until(() => sessions.All(s => !s.IsOpen), 10_000));
            // The evicted session is left out because it was closed for another reason.
            Assert.All(sessions.Where(s => s != evicted), s => Assert.StartsWith("client took none of its", s.CloseReason));
            // The client that reads and the newcomer are the two sessions left, and no reply bytes
            // may still be counted.
            Assert.True(Until(() => gw.PendingReplyBytes == 0 && gw.Sessions.Count == 2));
            // Once they have gone, the memory they made the gateway take is given back (one collection).
            Assert.True(Until(() => gw.Trims >= 1));
            Assert.Contains(lines, l => l.Contains("stalling clients have gone: memory given back"));
        }
        finally
        {
            foreach (var c in deaf) c.Dispose();
        }
    }

    [Fact]
    public void Stop_closes_every_session_and_frees_the_port()
    {
        // A port chosen beforehand, because the test must take the very same one again at the end.
        int port = UnhandedPort();
        var recorded = new Recorder();
        using var own = new GatewayBackend(new GatewayOptions { Port = port }) { Log = _ => { } };
        own.Gateway.Register(7, recorded);
        own.Start();
        Assert.Equal(port, own.Port);
        using var c = new RawClient(port);
        c.Dial(7);
        own.Stop();
        Assert.True(c.ClosedByGateway());
        Assert.True(Until(() => recorded.Closed.Count == 1));
        // If the stopped back end still held the port, Start would throw here.
        var again = new DevGateway(new GatewayOptions { Port = port }) { Log = _ => { } };
        again.Start();
        again.Stop();
    }

    /// <summary>
    /// A free loopback port below the range the system hands out for port 0, so no other process
    /// is given it while a test lets it go and takes it again. Checked free by binding it here.
    /// </summary>
    static int UnhandedPort()
    {
        // Used as the lower end of the system's range when the file below is missing or cannot be
        // read or parsed.
        int low = 32768;
        try
        {
            // The file holds two numbers with white space between them, the first being the lower
            // end. Splitting on null means splitting on any white space.
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            low = int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        // Looks at up to 12,000 ports below the range but not below 1024. With 32768 that gives
        // 20768 to 32767.
        int first = Math.Max(1024, low - 12000);
        int span = Math.Max(1, low - first);
        // A random starting point makes it less likely that two test runs try the same port at the
        // same moment.
        int start = Random.Shared.Next(span);
        for (int i = 0; i < span; i++)
        {
            // Goes round at the end of the span, so each port is tried once: starting at offset
            // 11,999 of 12,000, the next is offset 0.
            int port = first + (start + i) % span;
            try
            {
                // Binding is the test itself; a port in use throws a SocketException, and the loop
                // goes on to the next.
                var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException($"no free loopback port in {first}..{low - 1}");
    }
}

/// <summary>
/// Checks how the command line is read, without starting a server.
/// </summary>
public class DevServerOptionsTests
{
    [Fact]
    public void Parses_pairs_and_keeps_loopback_by_default()
    {
        // Shows three forms in one line: a name followed by its value, a bare switch, and a name
        // joined to its value by an equals sign. The bare switch is followed by another option, so
        // it takes no value from there and reads as "true".
        var o = DevServerOptions.Parse(["--gateway-port", "7200", "--no-http", "--content-root=/tmp/x"]);
        Assert.Equal(7200, o.GatewayPort);
        Assert.Equal("127.0.0.1", o.Host);
        Assert.Equal("true", o.Get("no-http", ""));
        Assert.Equal("/tmp/x", o.Get("content-root", ""));
        // A word that belongs to no option is refused instead of being passed over, so a slip on
        // the command line is noticed.
        Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(["stray"]));
    }
}
