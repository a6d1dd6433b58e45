namespace DevServer.Gateway;

/// <summary>
/// A server behind the gateway, registered under a remote id. Calls for one client session come
/// one at a time on that session's reader; calls for different sessions may run concurrently.
/// </summary>
public interface IGatewayServer
{
    /// <summary>A virtual connection to this server was opened (client dial or server connect).</summary>
    void OnOpen(VirtualConnection conn);

    /// <summary>One message body arrived on the connection.</summary>
    void OnMessage(VirtualConnection conn, byte[] body);

    /// <summary>The connection ended: closed by the client, by the server or with the session.</summary>
    void OnClose(VirtualConnection conn);
}
