using DevServer.GameServer;
using DevServer.Gateway;

namespace DevServer;

/// <summary>Settings of the local back end, from command-line pairs such as <c>--gateway-port 7100</c>.</summary>
public sealed class DevServerOptions
{
    readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Loopback unless asked otherwise; every service binds here.</summary>
    public string Host { get => Get("host", "127.0.0.1"); set => values["host"] = value; }

    /// <summary>Gateway port (0: a free one).</summary>
    public int GatewayPort { get => GetInt("gateway-port", 0); set => values["gateway-port"] = value.ToString(); }

    public string Get(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback) => int.TryParse(Get(key, ""), out var v) ? v : fallback;

    public void Set(string key, string value) => values[key] = value;

    /// <summary>Reads <c>--key value</c> pairs; a flag without a value reads "true".</summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DevServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new ArgumentException("unexpected argument: " + a);
            var key = a[2..];
            int eq = key.IndexOf('=');
            if (eq > 0) { o.values[key[..eq]] = key[(eq + 1)..]; continue; }
            if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.values[key] = args[++i];
            else o.values[key] = "true";
        }
        return o;
    }
}

/// <summary>
/// The whole local back end in one object: the gateway with the account and game servers behind
/// it (and, as they are added, the HTTP services). Start it in-process or from Program.
/// </summary>
public sealed class DevBackend : IDisposable
{
    public DevBackend(DevServerOptions? options = null)
    {
        Options = options ?? new DevServerOptions();
        Gateway = new DevGateway(new GatewayOptions { Host = Options.Host, Port = Options.GatewayPort });
        AccountServer = new DevGameServer("account");
        GameServer = new DevGameServer("game");
        Gateway.Register(GameProtocol.AccountServerId, AccountServer);
        Gateway.Register(GameProtocol.GameServerId, GameServer);
    }

    public DevServerOptions Options { get; }
    public DevGateway Gateway { get; }
    public DevGameServer AccountServer { get; }
    public DevGameServer GameServer { get; }

    public void Start()
    {
        Gateway.Start();
    }

    public void Stop()
    {
        Gateway.Stop();
    }

    public void Dispose() => Stop();
}
