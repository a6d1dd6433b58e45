/*
 * Tests NetworkManager against a real local gateway: connecting, dialling the lobby and game
 * channels, sending, dispatch to listeners, retries and loss of the link. Two kinds of waiting are
 * used: LogCapture.Until waits for network work in the background without running frames, while
 * the host's frames drive game time, retries and message delivery. An incoming message first
 * counts in its connection's Pending, is then pulled into NetQueue_ by one frame, and reaches the
 * listeners in a later one. A test therefore connects first, dials next, and steps frames only
 * once the expected traffic has arrived.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DevServer.GameServer;
using DevServer.Gateway;
using Engine;
using KelmGame.net;
using Microsoft.Extensions.Time.Testing;

namespace Shell.Tests.Net;

/// <summary>A server behind the local gateway that records what it gets and can push messages.</summary>
sealed class RecordingServer : IGatewayServer
{
    /// <summary>
    /// The gateway calls in while the test is waiting, so the records are kept in concurrent
    /// queues.
    /// </summary>
    public readonly ConcurrentQueue<byte[]> Bodies = new();
    public readonly ConcurrentQueue<VirtualConnection> Opened = new();
    public readonly ConcurrentQueue<VirtualConnection> ClosedConns = new();
    public VirtualConnection? Last;

    /// <summary>
    /// Last is set after the enqueue, so a test that finds Last set also finds the connection in
    /// Opened.
    /// </summary>
    public void OnOpen(VirtualConnection conn) { Opened.Enqueue(conn); Last = conn; }
    public void OnMessage(VirtualConnection conn, byte[] body) => Bodies.Enqueue(body);
    public void OnClose(VirtualConnection conn) => ClosedConns.Enqueue(conn);

    public static byte[] Msg(int id, params byte[] payload) => GameProtocol.Message(id, payload);
}

public class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Dialling this id reaches the recorder; the ids in GameProtocol lead to the backend's own
    /// account and game servers.
    /// </summary>
    const uint RecordingId = 9;
    /// <summary>
    /// At 0.05 s a frame, one second of game time is 20 frames, so the long retry tests run through
    /// many game seconds without real waiting.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.05f);
    readonly GatewayBackend backend = new();
    readonly RecordingServer recorder = new();
    /// <summary>
    /// Link errors can be logged away from the main thread, so lines from other threads are
    /// captured too.
    /// </summary>
    readonly LogCapture logs = new(allThreads: true);
    /// <summary>
    /// Disconnect events can arrive while no frame is running, hence the concurrent queue;
    /// listeners are called on the main thread, so a plain list does for received.
    /// </summary>
    readonly ConcurrentQueue<(int Code, string Text)> disconnects = new();
    readonly List<NetMessage> received = new();
    readonly NetworkManager nm;

    public NetworkManagerTests()
    {
        backend.Gateway.Log = _ => { };
        backend.Gateway.Register(RecordingId, recorder);
        backend.Start();
        nm = NetworkManager.GetInstance();
        // Both subscriptions are made before any test connects, so no event or message is missed.
        nm.OnNetworkDisconnect += (c, t) => disconnects.Enqueue((c, t));
        nm.AddNetListener(m =>
        {
            // If this throws, the message is not added, so a test that expects it fails on the
            // missing entry.
            Assert.True(MainThread.IsMain);
            received.Add(m);
        });
    }

    public void Dispose()
    {
        logs.Dispose();
        host.Dispose();
        backend.Dispose();
        // Settings are shared beyond this instance; clearing the ping values keeps the short ones
        // of the keep-alive test away from later tests.
        Settings.Set("Net.PingIntervalMs", null);
        Settings.Set("Net.PingTimeoutMs", null);
    }

    void Connect()
    {
        Assert.True(nm.ConnectGateServer("127.0.0.1", backend.Gateway.Port));
        host.Frames(1);
    }

    /// <summary>
    /// Dials the lobby first, so the recorder's first opened connection is the lobby's. A dial
    /// returning true means only that it was sent: ID stays 0 until the accept arrives. The wait
    /// also ends when either connection closes, so a refused dial does not sit out the whole
    /// time-out.
    /// </summary>
    void DialBoth(uint lobby, uint game)
    {
        Assert.True(nm.DialAcccountServer((int)lobby));
        Assert.True(nm.DialGameServer((int)game));
        Assert.True(LogCapture.Until(() => nm.LSConn_!.ID != 0 && nm.GSConn_!.ID != 0 || nm.LSConn_!.Closed || nm.GSConn_!.Closed));
    }

    [Fact]
    public void Login_and_echo_travel_through_the_local_gateway_and_reach_listeners_on_the_main_thread()
    {
        Connect();
        Assert.True(logs.Has($"成功连接 127.0.0.1:{backend.Gateway.Port}", LogType.Log));
        Assert.True(logs.Has($"启动网络连接:127.0.0.1:{backend.Gateway.Port}"));
        Assert.True(logs.Has($"127.0.0.1  {backend.Gateway.Port}"));
        DialBoth(GameProtocol.AccountServerId, GameProtocol.GameServerId);

        Assert.True(nm.SendMsg(GameProtocol.LoginRequest, GameProtocol.LoginRequestPayload("侠客", backend.World.Tokens.Issue("侠客")), MsgChannelType.AccountSrv));
        Assert.True(nm.SendMsg(GameProtocol.Echo, [1, 2, 3], MsgChannelType.GameSrv));
        // The two replies travel on different connections, so they are looked up by message id and
        // not by position.
        Assert.True(host.RunUntil(() => received.Count == 2, 10));

        var login = received.Single(m => m.MsgId == GameProtocol.LoginReply);
        Assert.Equal(GameProtocol.LoginOk, BinaryPrimitives.ReadInt32LittleEndian(login.Data));
        // The reply holds a 4-byte result, then an 8-byte number at offset 4, so the text starts
        // at 4 + 8 = 12.
        Assert.True(BinaryPrimitives.ReadInt64LittleEndian(login.Data.AsSpan(4)) > 0);
        int at = 12;
        Assert.True(GameProtocol.TryReadText(login.Data, ref at, out var name));
        Assert.Equal("侠客", name);
        Assert.Equal(new byte[] { 1, 2, 3 }, received.Single(m => m.MsgId == GameProtocol.Echo).Data);

        // Already connected: answers true and does nothing else.
        int lines = logs.Lines.Count;
        // Port 1 differs from the connected one: the unchanged line count shows that the call
        // returned early and tried no new connection.
        Assert.True(nm.ConnectGateServer("127.0.0.1", 1));
        Assert.Equal(lines, logs.Lines.Count);
        Assert.False(nm.Reconnect());
    }

    [Fact]
    public void One_message_per_connection_per_frame_and_dispatch_on_the_next_frame()
    {
        Connect();
        DialBoth(RecordingId, RecordingId);
        var lobbyConn = recorder.Opened.ToArray()[0];
        var gameConn = recorder.Opened.ToArray()[1];
        for (int i = 1; i <= 3; i++) gameConn.Send(RecordingServer.Msg(i, (byte)i));
        lobbyConn.Send(RecordingServer.Msg(100));
        // All four messages must be waiting before the first frame, or the lists per frame would
        // depend on when they arrived.
        Assert.True(LogCapture.Until(() => nm.GSConn_!.Pending == 3 && nm.LSConn_!.Pending == 1));

        var perFrame = new List<string>();
        for (int f = 0; f < 5; f++)
        {
            // Each frame dispatches what is queued before it pulls more. Frame 2 delivers 100 and
            // 1 and pulls 2, frame 3 delivers 2 and pulls 3, frame 4 delivers 3, and frame 5 shows
            // that nothing comes twice.
            host.Frames(1);
            perFrame.Add(string.Join(",", received.Select(m => m.MsgId)));
        }
        // Frame 1 only pulls; lobby before game within a frame; one per connection per frame.
        Assert.Equal(new[] { "", "100,1", "100,1,2", "100,1,2,3", "100,1,2,3" }, perFrame);
        Assert.Empty(received[0].Data);
        Assert.Equal(new byte[] { 2 }, received[2].Data);
    }

    [Fact]
    public void SendMsg_prefixes_the_id_and_refuses_missing_or_closed_channels()
    {
        Connect();
        // Three ways to have no connection: the None channel, a channel not dialled yet, and a
        // value outside the enum, which is logged as its number.
        Assert.False(nm.SendMsg(1, [1], MsgChannelType.None));
        Assert.True(logs.Has("没有找到网络[type:None]接口", LogType.Error));
        Assert.False(nm.SendMsg(1, [1], MsgChannelType.GameSrv));
        Assert.True(logs.Has("没有找到网络[type:GameSrv]接口", LogType.Error));
        Assert.False(nm.SendMsg(1, [1], (MsgChannelType)42));
        Assert.True(logs.Has("没有找到网络[type:42]接口", LogType.Error));

        Assert.True(nm.DialGameServer((int)RecordingId));
        // Sent at once, before the accept: waits in the connection and still arrives.
        Assert.True(nm.SendMsg(-1, [0xAB], MsgChannelType.GameSrv));
        Assert.True(nm.SendMsg(1001, [], MsgChannelType.GameSrv));
        Assert.True(LogCapture.Until(() => recorder.Bodies.Count == 2));
        var bodies = recorder.Bodies.ToArray();
        // The id is written as a little-endian int32 before the payload: -1 becomes FFFFFFFF, and
        // 1001 (0x3E9) becomes E9030000, which is the whole body when the payload is empty.
        Assert.Equal("FFFFFFFFAB", Convert.ToHexString(bodies[0]));
        Assert.Equal("E9030000", Convert.ToHexString(bodies[1]));

        nm.DisconnGameServer();
        Assert.Null(nm.GSConn_);
        Assert.True(LogCapture.Until(() => recorder.ClosedConns.Count == 1));

        // The dial itself still returns true; the refusal shows later, when the connection becomes
        // closed.
        Assert.True(nm.DialAcccountServer(12345)); // nobody registered there: refused
        Assert.True(LogCapture.Until(() => nm.LSConn_!.Closed));
        // LobbySrv uses the connection made by DialAcccountServer. That connection is still held
        // though closed, so the error speaks of a lost link and not of a missing channel.
        Assert.False(nm.SendMsg(1, [1], MsgChannelType.LobbySrv));
        Assert.True(logs.Has("网络连接已经断开，需要重连或返回到登陆界面.", LogType.Error));
    }

    [Fact]
    public void Dialling_again_closes_the_previous_connection_of_the_channel()
    {
        Connect();
        Assert.True(nm.DialGameServer((int)RecordingId));
        Assert.True(LogCapture.Until(() => nm.GSConn_!.ID != 0));
        var first = nm.GSConn_!;
        Assert.True(nm.DialGameServer((int)RecordingId));
        // The old connection is closed on the client within the second dial call, without waiting
        // for the gateway.
        Assert.True(first.Closed);
        Assert.True(LogCapture.Until(() => recorder.ClosedConns.Count == 1 && recorder.Opened.Count == 2));
        // Client and gateway know a connection by the same id, which shows that the server saw the
        // old one close and not the new one.
        Assert.Equal(first.ID, recorder.ClosedConns.Single().Id);
    }

    [Fact]
    public void Dialling_without_a_gateway_link_fails()
    {
        // No Connect here: with no link, dialling returns false, and a manager that has never
        // connected counts as closed.
        Assert.False(nm.DialAcccountServer(1));
        Assert.False(nm.DialGameServer(2));
        Assert.True(nm.IsClosed());
    }

    [Fact]
    public void A_body_too_short_for_an_id_is_logged_and_dropped()
    {
        Connect();
        Assert.True(nm.DialGameServer((int)RecordingId));
        Assert.True(LogCapture.Until(() => recorder.Last != null && nm.GSConn_!.ID != 0));
        // Two bytes cannot hold the 4-byte id, yet the body still waits in Pending like any other
        // and takes up one pull.
        recorder.Last!.Send([1, 2]);
        recorder.Last.Send(RecordingServer.Msg(5, 9));
        Assert.True(LogCapture.Until(() => nm.GSConn_!.Pending == 2));
        // One frame pulls the short body, the next pulls message 5 and the third dispatches it, so
        // the bad body does not block the good one behind it.
        host.Frames(3);
        Assert.Contains(logs.Errors, e => e.Contains("不足4字节"));
        Assert.Equal(new[] { 5 }, received.Select(m => m.MsgId));
    }

    [Fact]
    public void A_failing_listener_ends_that_frames_dispatch_and_the_rest_waits()
    {
        Connect();
        DialBoth(RecordingId, RecordingId);
        var seen = new List<int>();
        bool failOnce = true;
        nm.AddNetListener(m =>
        {
            // Registered ahead of the listener that fills seen, so throwing on 10 keeps that
            // message from it. The flag makes it fail once only.
            if (failOnce && m.MsgId == 10) { failOnce = false; throw new InvalidOperationException("listener bug"); }
        });
        nm.AddNetListener(m => seen.Add(m.MsgId));
        var conns = recorder.Opened.ToArray();
        // The lobby is pulled before the game connection, so 10 stands ahead of 20 in the queue.
        conns[0].Send(RecordingServer.Msg(10));
        conns[1].Send(RecordingServer.Msg(20));
        Assert.True(LogCapture.Until(() => nm.LSConn_!.Pending == 1 && nm.GSConn_!.Pending == 1));
        host.Frames(1); // pulls both
        Assert.Equal(2, nm.NetQueue_.GetLength());
        host.Frames(1); // 10 fails in the second listener's predecessor
        Assert.Empty(seen);
        // The failed message has left the queue and is not delivered again; 20 stays for the next
        // frame.
        Assert.Equal(1, nm.NetQueue_.GetLength());
        Assert.Contains(logs.Errors, e => e.Contains("listener bug"));
        host.Frames(1);
        Assert.Equal(new[] { 20 }, seen);
    }

    [Fact]
    public void An_unreachable_gateway_is_retried_at_0_3_9_18_and_30_seconds_then_given_up()
    {
        // Nothing listens on this port, so each connect to it fails.
        int port = FreePort();
        var attempts = new List<double>();
        Action<string, string, LogType> onLine = (text, _, _) =>
        {
            // Each attempt logs a line with this prefix, so the game time taken here is the time
            // of the attempt.
            if (text.StartsWith("启动网络连接:", StringComparison.Ordinal)) attempts.Add(Time.GameTime);
        };
        Engine.Log.MessageReceived += onLine;
        try
        {
            Assert.False(nm.ConnectGateServer("127.0.0.1", port));
            while (Time.GameTime < 32) host.Frames(1);
        }
        finally { Engine.Log.MessageReceived -= onLine; }

        Assert.Equal(5, attempts.Count);
        // The waits grow by 3 seconds each time: 3, 6, 9 and 12, which adds up to 3, 9, 18 and 30.
        // With the first attempt at 0, that makes four retries and five attempts.
        double[] expected = [0, 3, 9, 18, 30];
        for (int i = 0; i < 5; i++) Assert.InRange(attempts[i], expected[i], expected[i] + 0.25);
        Assert.Equal(4, logs.Count("启动网络重连"));
        Assert.True(logs.Has("开始网络重连:4", LogType.Error));
        Assert.True(logs.Has($"连接失败 127.0.0.1:{port}", LogType.Error));
        Assert.Equal(4, nm.AutoReconnectCount_);
        Assert.False(nm.InitOK_);
        // A link that never came up raises no disconnect event, not even when the retries run out.
        Assert.Empty(disconnects);

        // Used up: a later failing connect is given up at once, not retried.
        attempts.Clear();
        Engine.Log.MessageReceived += onLine;
        try
        {
            Assert.False(nm.ConnectGateServer("127.0.0.1", port));
            while (Time.GameTime < 50) host.Frames(1);
        }
        finally { Engine.Log.MessageReceived -= onLine; }
        Assert.Single(attempts);
        // Six attempts have failed by now but only two such lines exist: the line is written on
        // giving up, not for each failure.
        Assert.Equal(2, logs.Count($"连接失败 127.0.0.1:{port}"));

        // A success resets the count.
        Assert.True(nm.ConnectGateServer("127.0.0.1", backend.Gateway.Port));
        Assert.Equal(0, nm.AutoReconnectCount_);
    }

    [Fact]
    public void CloseSocket_while_retrying_cancels_the_pending_retry()
    {
        int port = FreePort();
        Assert.False(nm.ConnectGateServer("127.0.0.1", port));
        // Two frames let the manager start its retry, so the close below has a running one to
        // cancel.
        host.Frames(2);
        nm.CloseSocket();
        while (Time.GameTime < 5) host.Frames(1);
        Assert.Equal(1, logs.Count($"启动网络连接:127.0.0.1:{port}"));
        Assert.False(logs.Has("开始网络重连:1"));

        // Closed in the same frame as the failed connect: the retry still queued is dropped too.
        Assert.False(nm.ConnectGateServer("127.0.0.1", port));
        nm.CloseSocket();
        while (Time.GameTime < 15) host.Frames(1);
        Assert.Equal(2, logs.Count($"启动网络连接:127.0.0.1:{port}"));
        // Still 1 after two failed connects: the second close came before any frame ran, so that
        // retry was never started.
        Assert.Equal(1, logs.Count("启动网络重连"));
        Assert.DoesNotContain(logs.Lines, l => l.Text.StartsWith("开始网络重连", StringComparison.Ordinal));
    }

    [Fact]
    public void A_retry_that_finds_the_gateway_up_connects()
    {
        // The port is chosen now, but the gateway listens on it only after Start, so the first
        // connect fails and the retry succeeds.
        var late = new DevGateway(new GatewayOptions { Port = FreePort() }) { Log = _ => { } };
        Assert.False(nm.ConnectGateServer("127.0.0.1", late.Options.Port));
        host.Frames(2);
        late.Start();
        try
        {
            Assert.True(host.RunUntil(() => nm.InitOK_, 10));
            Assert.Equal(1, logs.Count("启动网络重连"));
            Assert.Equal(0, nm.AutoReconnectCount_);
            // The first retry is due 3 seconds after the failure, and the half second on top
            // allows for the frames around it.
            Assert.InRange(Time.GameTime, 3, 3.5);
            Assert.False(nm.IsClosed());
        }
        finally { late.Stop(); }
    }

    [Fact]
    public void A_gateway_that_stops_answering_pings_is_detected_with_both_disconnect_events()
    {
        // Settings and clock are in place before the link opens. Time for the keep-alive moves
        // only when the test advances the fake clock, which each poll of Until does by 1 ms.
        Settings.Set("Net.PingIntervalMs", "50");
        Settings.Set("Net.PingTimeoutMs", "300");
        var clock = new FakeTimeProvider();
        nm.KeepAliveClock = clock;
        Connect();
        DialBoth(GameProtocol.AccountServerId, GameProtocol.GameServerId);
        var session = backend.Gateway.Sessions.Single();
        // A peer that answers keeps the link: eight answered pings, far more time than the time-out.
        // The clock moves a millisecond a step, so an answer read late still comes long before it.
        for (int ping = 1; ping <= 8; ping++)
            Assert.True(LogCapture.Until(() => { clock.Advance(TimeSpan.FromMilliseconds(1)); return session.PingsAnswered >= ping; }), $"ping {ping}");
        Assert.Empty(disconnects);

        // The next ping goes unanswered: the link is lost exactly one time-out after it was sent.
        backend.Gateway.AnswerPings = false;
        long before = session.PingsAnswered;
        var sent = clock.GetUtcNow();
        Assert.True(LogCapture.Until(() => { clock.Advance(TimeSpan.FromMilliseconds(1)); return disconnects.Count > 0; }));
        var lost = clock.GetUtcNow() - sent;
        // The ping goes out within an interval of the last answer being read (a late read adds a few steps).
        Assert.InRange(lost.TotalMilliseconds, 300, 50 + 300 + 50);
        Assert.True(LogCapture.Until(() => disconnects.Count == 2));
        Assert.Equal(before, session.PingsAnswered);
        // A ping time-out is reported first under its own code, followed by the general loss of
        // the link; a gateway that just goes away raises only the second.
        Assert.Equal(new[] { (-1, "网络超时"), (-2, "网络异常断开") }, disconnects.ToArray());
        var errors = logs.Errors.ToList();
        // IndexOf gives -1 for a missing entry, which would pass the order check, so presence is
        // tested first.
        Assert.True(errors.IndexOf("Ping Timeout") >= 0 && errors.IndexOf("Ping Timeout") < errors.IndexOf("net break for err"));
        Assert.Equal("no answer to a ping", nm.LastCloseReason);

        // Not reconnected automatically: still "connected", sends fail, connect answers without action.
        Assert.True(nm.InitOK_);
        Assert.True(nm.IsClosed());
        Assert.False(nm.SendMsg(1, [], MsgChannelType.GameSrv));
        Assert.True(logs.Has("网络连接已经断开，需要重连或返回到登陆界面."));
        Assert.True(nm.ConnectGateServer("127.0.0.1", backend.Gateway.Port));

        // The hot-fix code's recovery path.
        nm.CloseSocket();
        // CloseSocket clears InitOK_, and only then does ConnectGateServer open a link again.
        Assert.False(nm.InitOK_);
        Assert.True(nm.ConnectGateServer("127.0.0.1", backend.Gateway.Port));
        Assert.False(nm.IsClosed());
        Assert.Equal(2, disconnects.Count);
    }

    [Fact]
    public void A_gateway_going_away_raises_one_link_closed_event()
    {
        Connect();
        DialBoth(GameProtocol.AccountServerId, GameProtocol.GameServerId);
        backend.Gateway.Stop();
        Assert.True(LogCapture.Until(() => disconnects.Count == 1));
        // A second event could only come from reading; once the read loop has ended there is none.
        Assert.True(LogCapture.Until(() => nm.GASEndPoint_!.ReadLoopEnded.IsCompleted));
        Assert.Equal(new[] { (-2, "网络异常断开") }, disconnects.ToArray());
        Assert.True(logs.Has("net break for err", LogType.Error));
        // The stream ends (or is reset, when a ping was still unread): either way the reason is logged.
        Assert.Matches("^(the gateway ended the stream|read failed: .+)$", nm.LastCloseReason);
        Assert.True(logs.Has("[net] link closed: " + nm.LastCloseReason));
        // The virtual connections run over the gateway link and are closed along with it.
        Assert.True(nm.LSConn_!.Closed && nm.GSConn_!.Closed);
        host.Frames(2);
        Assert.Empty(received);
    }

    [Fact]
    public void CloseSocket_and_destroy_close_the_link_without_notification()
    {
        Connect();
        DialBoth(GameProtocol.AccountServerId, GameProtocol.GameServerId);
        // Kept in a local to show that CloseSocket closes the endpoint but leaves the same object
        // in GASEndPoint_, while both channel connections become null.
        var ep = nm.GASEndPoint_!;
        nm.CloseSocket();
        Assert.True(ep.Closed);
        Assert.Same(ep, nm.GASEndPoint_);
        Assert.True(nm.IsClosed());
        Assert.Null(nm.LSConn_);
        Assert.Null(nm.GSConn_);
        Assert.False(nm.IsRecevierMsg);
        Assert.False(nm.IsNeedReconnect_);
        Assert.True(LogCapture.Until(() => backend.Gateway.Sessions.Count == 0));

        Assert.True(nm.ConnectGateServer("127.0.0.1", backend.Gateway.Port));
        var second = nm.GASEndPoint_!;
        // Destroying the scene object must close the link as CloseSocket does. Waiting for the
        // read loop to end gives a late disconnect event time to appear before the queue is
        // checked.
        EngineObject.Destroy(nm.SceneObject);
        host.Frames(1);
        Assert.True(second.Closed);
        Assert.True(LogCapture.Until(() => second.ReadLoopEnded.IsCompleted));
        Assert.Empty(disconnects);
    }

    [Fact]
    public void Pausing_reception_leaves_messages_waiting_in_the_connection()
    {
        Connect();
        Assert.True(nm.DialGameServer((int)GameProtocol.GameServerId));
        // Turned off after dialling: sending still works and the echo still reaches the
        // connection, but frames no longer pull it.
        nm.IsRecevierMsg = false;
        Assert.True(nm.SendMsg(GameProtocol.Echo, [4], MsgChannelType.GameSrv));
        Assert.True(LogCapture.Until(() => nm.GSConn_!.Pending == 1));
        host.Frames(3);
        Assert.Empty(received);
        nm.IsRecevierMsg = true;
        // Two frames are needed: one to pull the waiting message and one to dispatch it.
        host.Frames(2);
        Assert.Single(received);
    }

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port; stopping the listener leaves that port with
        // nothing listening on it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
