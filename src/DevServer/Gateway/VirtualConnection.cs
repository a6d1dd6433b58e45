namespace DevServer.Gateway;

/// <summary>A virtual connection between one client session and one server behind the gateway.</summary>
public sealed class VirtualConnection
{
    int open = 1;

    internal VirtualConnection(GatewaySession session, uint id, uint remoteId, IGatewayServer server)
    {
        Session = session;
        Id = id;
        RemoteId = remoteId;
        Server = server;
    }

    public GatewaySession Session { get; }
    public uint Id { get; }
    public uint RemoteId { get; }
    public IGatewayServer Server { get; }
    public bool IsOpen => Volatile.Read(ref open) == 1;

    /// <summary>Free slot for the server's per-connection state.</summary>
    public object? State { get; set; }

    /// <summary>Sends one message body to the client; false once the connection is closed.</summary>
    public bool Send(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsOpen) return false;
        return Session.SendFrame(GatewayFrames.Data(Id, body));
    }

    /// <summary>Closes from the server side: the client gets a Close command.</summary>
    public void Close() => Session.CloseConnection(this, notifyClient: true);

    internal bool MarkClosed() => Interlocked.Exchange(ref open, 0) == 1;
}
