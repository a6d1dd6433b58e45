using DevServer.Gateway;

namespace DevServer.GameServer;

/// <summary>
/// The socket side of the local back end in one object: the gateway with the account server
/// (remote id <see cref="GameProtocol.AccountServerId"/>) and the game server (remote id
/// <see cref="GameProtocol.GameServerId"/>) registered behind it. Binds loopback on a free port
/// unless the options say otherwise; <see cref="Start"/> returns once the port is listening.
/// <code>
/// using var net = new GatewayBackend().Start();
/// networkManager.ConnectGateServer(net.Host, net.Port);
/// </code>
/// </summary>
public sealed class GatewayBackend : IDisposable
{
    public GatewayBackend(GatewayOptions? options = null)
    {
        Gateway = new DevGateway(options);
        AccountServer = new DevGameServer("account");
        GameServer = new DevGameServer("game");
        Gateway.Register(GameProtocol.AccountServerId, AccountServer);
        Gateway.Register(GameProtocol.GameServerId, GameServer);
    }

    public DevGateway Gateway { get; }
    public DevGameServer AccountServer { get; }
    public DevGameServer GameServer { get; }

    /// <summary>The address clients connect to (the listening address).</summary>
    public string Host => Gateway.Host;

    /// <summary>The port listened on; valid after <see cref="Start"/>.</summary>
    public int Port => Gateway.Port;

    public bool IsRunning => Gateway.IsRunning;

    /// <summary>Where the gateway and both servers write their diagnostics (the console by default).</summary>
    public Action<string> Log
    {
        set
        {
            Gateway.Log = value;
            AccountServer.Log = value;
            GameServer.Log = value;
        }
    }

    /// <summary>Starts listening (a second call does nothing); returns this for chaining.</summary>
    public GatewayBackend Start()
    {
        Gateway.Start();
        return this;
    }

    /// <summary>Closes every client session and frees the port; the object may be started again.</summary>
    public void Stop() => Gateway.Stop();

    public void Dispose() => Stop();
}
