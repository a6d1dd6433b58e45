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
    readonly bool ownsWorld;

    /// <summary>The servers on <paramref name="world"/> (its store and tokens); without one, on a fresh in-memory world this object owns.</summary>
    public GatewayBackend(GatewayOptions? options = null, GameWorld? world = null)
    {
        Gateway = new DevGateway(options);
        ownsWorld = world == null;
        World = world ?? GameWorld.InMemory();
        AccountServer = new DevGameServer("account", World);
        GameServer = new DevGameServer("game", World);
        Gateway.Register(GameProtocol.AccountServerId, AccountServer);
        Gateway.Register(GameProtocol.GameServerId, GameServer);
    }

    public DevGateway Gateway { get; }

    /// <summary>What both servers share: the store, the login tokens, the battles.</summary>
    public GameWorld World { get; }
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
            World.Log = value;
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

    /// <summary>Stops, and closes the world's store when this object made it.</summary>
    public void Dispose()
    {
        Stop();
        if (ownsWorld) World.Dispose();
    }
}
