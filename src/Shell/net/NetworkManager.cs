using System.Buffers.Binary;
using System.Collections;
using System.Net.Sockets;
using Corridex;
using Engine;

namespace KelmGame.net;

public enum MsgChannelType
{
    None = 0,
    /// <summary>
    /// LobbySrv and AccountSrv share LSConn_, so whichever server was dialled last through
    /// DialAcccountServer receives both kinds.
    /// </summary>
    LobbySrv = 1,
    AccountSrv = 2,
    GameSrv = 3,
}

public enum e_NetEventType
{
    Net_Connected = 1,
    Net_Closed = 2,
    Net_ConnectFailed = 3,
    Net_Reconnect = 4,
}

public class NetEvent
{
    public NetEvent(e_NetEventType evType) => EvType = evType;

    public e_NetEventType EvType { get; set; }
}

/// <summary>
/// The game's socket client: one gateway link, one virtual connection per server channel,
/// id-prefixed messages, one received message per connection per frame dispatched on the next
/// frame, timed retries of a failed connect, and link-loss notifications.
/// <para>
/// Settings: Net.ConnectTimeoutMs (blocking connect limit, default 5000), Net.PingIntervalMs
/// (500) and Net.PingTimeoutMs (5000).
/// </para>
/// </summary>
public class NetworkManager : MonoSingleton<NetworkManager>
{
    /// <summary>Reconnect attempts after which a failed connect is given up.</summary>
    public const int MaxAutoReconnect = 4;

    const int EventsPerFrame = 5;

    /// <summary>
    /// Guards the handler list, because subscription and link-loss callbacks may come from
    /// different threads.
    /// </summary>
    readonly object disconnectSync = new();
    Action<int, string>? onNetworkDisconnect;

    /// <summary>Link loss: (−1, "网络超时") on a ping timeout, (−2, "网络异常断开") when the link closed. Raised on any thread.</summary>
    public event Action<int, string>? OnNetworkDisconnect
    {
        add { lock (disconnectSync) onNetworkDisconnect += value; }
        remove { lock (disconnectSync) onNetworkDisconnect -= value; }
    }

    /// <summary>The clock of the gateway link's keep-alive; the system clock unless a test hands it another.</summary>
    internal TimeProvider KeepAliveClock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Null before the first successful connect and again once a Net_Reconnect event is handled;
    /// dialling fails while it is null.
    /// </summary>
    public EndPoint? GASEndPoint_;
    public Conn? LSConn_;
    public Conn? GSConn_;
    public NetworkRouter MsgRouter_ = new();
    public NetQueue NetQueue_ = new();
    public readonly Queue<NetEvent> NetEventQue_ = new();
    public readonly object NetEventObj_ = new();
    /// <summary>
    /// Set by a successful connect, cleared by CloseSocket and by a Net_Reconnect event. A ping
    /// timeout or link closure only notifies subscribers and leaves it set, so CloseSocket must
    /// come before Reconnect can act.
    /// </summary>
    public bool InitOK_;
    public bool IsNeedReconnect_ = true;
    public bool IsRecevierMsg_;
    public string GateAddr_ = "";
    public int GatePort_;
    /// <summary>
    /// Retries started since the last successful connect, which resets it to 0. It picks both the
    /// waiting time and the point of giving up.
    /// </summary>
    public int AutoReconnectCount_;
    public ClientHTTP? ClientHTTP_;

    /// <summary>
    /// Kept so that a waiting retry can be stopped by CloseSocket or replaced by a newer one.
    /// </summary>
    Routine? reconnectRoutine;

    /// <summary>Why the last connect failed (diagnostics; the failure itself is reported by the retry events).</summary>
    public string? LastConnectError { get; private set; }

    /// <summary>Why the gateway link last closed other than on the game's own wish (the send queue limit, a read failure ...).</summary>
    public string? LastCloseReason { get; private set; }

    public bool IsRecevierMsg
    {
        get => IsRecevierMsg_;
        set => IsRecevierMsg_ = value;
    }

    /// <summary>Connects the gateway link; true at once while a link is up, a new link once the last one has closed.</summary>
    public bool ConnectGateServer(string ip, int port)
    {
        if (InitOK_ && !IsClosed()) return true;
        if (InitOK_)
        {
            // The gateway ended the last link (or it broke): its connections went with it.
            LSConn_ = null;
            GSConn_ = null;
            GASEndPoint_ = null;
            InitOK_ = false;
            IsRecevierMsg_ = false;
        }
        GateAddr_ = ip;
        GatePort_ = port;
        Log.Info(ip + "  " + port);
        return connect();
    }

    public bool Reconnect()
    {
        // Here false means that nothing was attempted because a link is already up; otherwise the
        // address stored by ConnectGateServer is used again.
        if (InitOK_) return false;
        return connect();
    }

    bool connect()
    {
        Log.InfoFormat("启动网络连接:{0}:{1}", GateAddr_, GatePort_);
        Socket? socket = null;
        try
        {
            socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            int timeout = Settings.GetInt("Net.ConnectTimeoutMs", 5000);
            // The one blocking call of the shell: the main thread waits for the connect, bounded by the token's time-out.
            using (var cts = new CancellationTokenSource(timeout))
#pragma warning disable RS0030 // the connect is synchronous by contract; the time-out above bounds it
                socket.ConnectAsync(GateAddr_, GatePort_, cts.Token).AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            socket.SendTimeout = 100;
            var stream = new NetworkStream(socket, ownsSocket: true);
            var ep = new EndPoint(stream,
                Settings.GetInt("Net.PingIntervalMs", 500),
                Settings.GetInt("Net.PingTimeoutMs", 5000),
                OnPingTimeout, null, KeepAliveClock, OnLinkClosed);
            GASEndPoint_ = ep;
            InitOK_ = true;
            IsRecevierMsg_ = true;
            lock (NetEventObj_) NetEventQue_.Enqueue(new NetEvent(e_NetEventType.Net_Connected));
            AutoReconnectCount_ = 0;
            return true;
        }
        catch (Exception e)
        {
            socket?.Dispose();
            LastConnectError = e.Message;
            lock (NetEventObj_)
                NetEventQue_.Enqueue(new NetEvent(AutoReconnectCount_ >= MaxAutoReconnect ? e_NetEventType.Net_ConnectFailed : e_NetEventType.Net_Reconnect));
            return false;
        }
    }

    bool OnPingTimeout()
    {
        Log.Error("Ping Timeout");
        RaiseDisconnect(-1, "网络超时");
        return false;
    }

    bool OnLinkClosed(string reason)
    {
        LastCloseReason = reason;
        Log.Error("net break for err");
        Log.Warning("[net] link closed: " + reason);
        RaiseDisconnect(-2, "网络异常断开");
        return true;
    }

    void RaiseDisconnect(int code, string text)
    {
        Action<int, string>? handlers;
        // The delegate is immutable, so the copy can be called outside the lock and handlers may
        // subscribe or unsubscribe meanwhile. One removed just after the copy can still get this
        // call.
        lock (disconnectSync) handlers = onNetworkDisconnect;
        if (handlers == null) return;
        // Handlers are called one by one so that an exception in one is logged and the rest still
        // run.
        foreach (Action<int, string> h in handlers.GetInvocationList())
        {
            try { h(code, text); }
            catch (Exception e) { Log.CaughtException(e, "OnNetworkDisconnect"); }
        }
    }

    /// <summary>
    /// Needs a gateway link. The previous connection is closed before dialling, so when Dial
    /// returns null the old one is gone too and LSConn_ is null.
    /// </summary>
    public bool DialAcccountServer(int remoteID)
    {
        var ep = GASEndPoint_;
        if (ep == null) return false;
        LSConn_?.Close();
        LSConn_ = ep.Dial((uint)remoteID);
        return LSConn_ != null;
    }

    public void DisconnAccountServer()
    {
        LSConn_?.Close();
        LSConn_ = null;
    }

    public bool DialGameServer(int remoteID)
    {
        var ep = GASEndPoint_;
        if (ep == null) return false;
        GSConn_?.Close();
        GSConn_ = ep.Dial((uint)remoteID);
        return GSConn_ != null;
    }

    public void DisconnGameServer()
    {
        GSConn_?.Close();
        GSConn_ = null;
    }

    /// <summary>
    /// The frame is the id as four little-endian bytes, then the payload: id 258 with payload 9
    /// becomes 02 01 00 00 09. Null data is sent as an id alone. False comes back for a channel
    /// without a connection or a closed one; otherwise the result is that of conn.Send.
    /// </summary>
    public bool SendMsg(int msgId, byte[] msgData, MsgChannelType chanType)
    {
        var conn = chanType switch
        {
            MsgChannelType.LobbySrv or MsgChannelType.AccountSrv => LSConn_,
            MsgChannelType.GameSrv => GSConn_,
            _ => null,
        };
        if (conn == null)
        {
            Log.ErrorFormat("没有找到网络[type:{0}]接口", chanType);
            return false;
        }
        if (conn.Closed)
        {
            Log.Error("网络连接已经断开，需要重连或返回到登陆界面.");
            return false;
        }
        msgData ??= [];
        var body = new byte[msgData.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(body, msgId);
        Buffer.BlockCopy(msgData, 0, body, 4, msgData.Length);
        return conn.Send(body);
    }

    public void AddNetListener(NetMsgHander hander)
    {
        if (hander != null) MsgRouter_.AddListener(hander);
    }

    public void RemoveNetListener(NetMsgHander hander)
    {
        if (hander != null) MsgRouter_.RemoveListener(hander);
    }

    /// <summary>Empties the router's id table; registered listeners stay (as the router does).</summary>
    public void ClearNetListener() => MsgRouter_.ClearListener();

    public bool IsClosed() => GASEndPoint_ == null || GASEndPoint_.Closed;

    public void CloseSocket()
    {
        // A retry still waiting would otherwise reconnect after the owner asked for the link to end.
        if (reconnectRoutine != null && !reconnectRoutine.IsDone) StopRoutine(reconnectRoutine);
        reconnectRoutine = null;
        // The same for a failed connect of this frame whose retry is still only queued.
        lock (NetEventObj_)
        {
            if (NetEventQue_.Any(e => e.EvType == e_NetEventType.Net_Reconnect))
            {
                // Other events are put back in their old order, so a pending connected or failed
                // notice is still reported.
                var keep = NetEventQue_.Where(e => e.EvType != e_NetEventType.Net_Reconnect).ToArray();
                NetEventQue_.Clear();
                foreach (var e in keep) NetEventQue_.Enqueue(e);
            }
        }
        IsNeedReconnect_ = false;
        LSConn_ = null;
        GSConn_ = null;
        GASEndPoint_?.Close(true);
        InitOK_ = false;
        IsRecevierMsg_ = false;
    }

    public void EnableReconnect() => IsNeedReconnect_ = true;

    public void DisableReconnect() => IsNeedReconnect_ = false;

    public void HttpGet(string url, Dictionary<string, string>? values, Action? callback)
    {
        // Without a ClientHTTP_ the request is dropped and the callback is not called; the same
        // holds for the other three HTTP methods.
        if (ClientHTTP_ != null) StartRoutine(ClientHTTP_.Get(url, values, callback));
    }

    public void HttpGet(string url, Dictionary<string, string>? values, Action<string>? callback)
    {
        if (ClientHTTP_ != null) StartRoutine(ClientHTTP_.Get(url, values, callback));
    }

    public void HtppPost(string url, Dictionary<string, string>? values, Action? callback)
    {
        if (ClientHTTP_ != null) StartRoutine(ClientHTTP_.Post(url, values, callback));
    }

    public void HtppPost(string url, Dictionary<string, string>? values, Action<string>? callback)
    {
        if (ClientHTTP_ != null) StartRoutine(ClientHTTP_.Post(url, values, callback));
    }

    protected override void OnUpdate()
    {
        // InitOK_ is tested once, before the loop, so a listener that calls CloseSocket does not
        // stop the messages already queued. Messages still queued while it is false wait for the
        // next successful connect.
        if (InitOK_)
        {
            while (NetQueue_.GetLength() > 0)
            {
                NetMessage msg;
                // The lock covers only the pop, so listeners run without holding it. A listener's
                // exception leaves OnUpdate with this message already removed and skips this
                // frame's receive and event steps.
                lock (NetQueue_) msg = NetQueue_.Dequeue();
                MsgRouter_.DispatchMsg(msg);
            }
        }
        if (IsRecevierMsg_)
        {
            ReceiveMsg(LSConn_);
            ReceiveMsg(GSConn_);
        }
        if (NetEventQue_.Count > 0)
        {
            // Connect may queue an event while this lock is held, since the same thread can enter
            // it again.
            lock (NetEventObj_)
            {
                for (int i = 0; i < EventsPerFrame && NetEventQue_.Count > 0; i++) HandleEvent(NetEventQue_.Dequeue());
            }
        }
    }

    void ReceiveMsg(Conn? conn)
    {
        if (conn == null) return;
        // The array take: on one or ten connections it is the faster of the two takes
        // (NetManyConnectionsBenchmarks), and the payload is copied out of the body either way,
        // so the take into a buffer would only add a copy.
        var body = conn.Receive();
        // NoMsg is recognised by identity, not by length, so any other empty array goes on to the
        // length check and is logged as too short.
        if (body == null || ReferenceEquals(body, Conn.NoMsg)) return;
        if (body.Length < 4)
        {
            // No room for a message id: nothing a listener could use.
            Log.Error("[net] 收到的消息长度不足4字节，已丢弃: " + body.Length);
            return;
        }
        int id = BinaryPrimitives.ReadInt32LittleEndian(body);
        // A body of exactly four bytes gives an empty payload, not null.
        var payload = body.AsSpan(4).ToArray();
        lock (NetQueue_) NetQueue_.Enqueue(new NetMessage(id, payload));
    }

    void HandleEvent(NetEvent ev)
    {
        switch (ev.EvType)
        {
            case e_NetEventType.Net_Connected:
                Log.InfoFormat("成功连接 {0}:{1}", GateAddr_, GatePort_);
                break;
            case e_NetEventType.Net_ConnectFailed:
                Log.ErrorFormat("连接失败 {0}:{1}", GateAddr_, GatePort_);
                break;
            case e_NetEventType.Net_Reconnect:
                Log.Error("启动网络重连");
                InitOK_ = false;
                GASEndPoint_ = null;
                // Must be raised before the routine starts, because the routine reads it to work
                // out its delay.
                AutoReconnectCount_++;
                if (reconnectRoutine != null && !reconnectRoutine.IsDone) StopRoutine(reconnectRoutine);
                reconnectRoutine = StartRoutine(ReconnectRoutine());
                break;
        }
    }

    /// <summary>
    /// Waits three seconds per retry so far, so the delays are 3, 6, 9 and 12 seconds. If connect
    /// fails again it queues the event that starts the next round.
    /// </summary>
    IEnumerator ReconnectRoutine()
    {
        int count = AutoReconnectCount_;
        yield return Wait.Seconds(count * 3f);
        Log.ErrorFormat("开始网络重连:{0}", count);
        // A connect made by hand during the wait makes this retry needless.
        if (!InitOK_) connect();
        yield return null;
    }

    protected override void OnDestroy()
    {
        CloseSocket();
        base.OnDestroy();
    }
}
