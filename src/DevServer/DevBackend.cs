using DevServer.Content;
using DevServer.ContentHostSetup;
using DevServer.ContentStaging;
using DevServer.GameServer;
using DevServer.GameServer.Store;
using DevServer.Gateway;
using DevServer.Version;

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

    public long GetLong(string key, long fallback) => long.TryParse(Get(key, ""), out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => Get(key, "") switch
    {
        "" => fallback,
        var v => v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1" || v.Equals("yes", StringComparison.OrdinalIgnoreCase),
    };

    public void Set(string key, string value) => values[key] = value;

    /// <summary>Every option the back end reads: name, value shape (empty for a flag), meaning.</summary>
    public static readonly IReadOnlyList<(string Name, string Value, string Help)> Known =
    [
        ("host", "ADDRESS", "address every service binds (default 127.0.0.1)"),
        ("gateway-port", "N", "gateway port (0: a free one; standalone default 7100)"),
        ("http-port", "N", "version service port (standalone default 7200)"),
        ("content-port", "N", "content host port (standalone default 7300)"),
        ("sdk-port", "N", "sign-in and order service port (0: a free one; standalone default 7400)"),
        ("sdk-partner", "ID", "pay partner id the order service signs for (default 1604215837)"),
        ("no-http", "", "run the gateway and game servers only"),
        ("data", "FOLDER", "built content, keys and staging"),
        ("content-source", "FOLDER", "source content (content.json and Assets/)"),
        ("content-root", "FOLDER", "serve this built content folder instead of building one"),
        ("code", "FOLDER", "the signed hot-fix build"),
        ("published-version", "V", "the app version the version service publishes"),
        ("package-source", "FOLDER", "what the app package of a newer version is packed from"),
        ("fault", "STEP:KIND,...", "version service faults: steps version, channel, package, serverlist; kinds 500, 404, timeout, empty, badjson, tampered, nopackage (channel)"),
        ("content-fault", "bundles|catalog", "serve tampered content"),
        ("content-delay-ms", "N", "pause between bundle chunks"),
        ("hotfix-fault", "entry-throws|load-fails|crash-after-entry", "publish a broken hot-fix image, still signed, as newer content: its entry throws, it cannot be loaded, or the process dies on the frame after its entry returned"),
        ("content-version", "N", "publish content version N (the same content with its hot-fix image stamped N) while the game runs: --content-version-delay seconds after the first catalogue was served"),
        ("content-version-delay", "S", "seconds between the first catalogue served and publishing --content-version (default 10; 0 publishes it at start)"),
        ("watch", "", "the edit loop: watch --content-source and --hotfix-project, publish every change that builds as newer content and tell the game at once (GET /reload on the version service)"),
        ("hotfix-project", "FOLDER", "with --watch: the hot-fix project folder, rebuilt when a source file in it changes"),
        ("max-sessions", "N", "gateway sessions at once (default 64; 0 refuses every client, to try the game on a refused link)"),
        ("first-frame-ms", "N", "time a new gateway session has to send its first frame (default 5000)"),
        ("max-sessions-per-address", "N", "gateway sessions at once from one client address (default 16)"),
        ("frame-timeout-ms", "N", "time a started frame has to arrive whole before its session is closed (default 10000; 0: none)"),
        ("reply-backlog-bytes", "N", "replies waiting for one client beyond which its requests are not read (default 262144)"),
        ("max-pending-replies", "N", "reply bytes waiting across all gateway sessions (default 67108864)"),
        ("reply-stall-ms", "N", "a session whose waiting replies do not move for this long is closed (default 30000)"),
        ("evict-stalled-ms", "N", "with every gateway slot taken, a new client takes the slot of a session stalled this long (default 1000; 0: refuse it)"),
        ("newcomer-look-ms", "N", "with no gateway slot to take, a new client is looked at this long before it is refused; one that sent whole dials or pings and waits takes a slot stalled a tenth of --evict-stalled-ms (default 250; 0: refuse at once)"),
        ("stalling-address-ms", "N", "after a session of an address was closed for stalling, new clients from there take only that address's slots for this long (default 30000)"),
        ("database", "CONNECTION", "the game's database on a PostgreSQL server (an Npgsql connection string, e.g. \"Host=127.0.0.1;Database=quorb;Username=quorb\"); default: game.db in the data folder"),
        ("grant-roles", "", "every new account starts with a role, so the screens after role creation can be reached at once"),
        ("help", "", "print these options"),
    ];

    /// <summary>The option list as printed by --help and after an unknown option.</summary>
    public static string Usage()
    {
        var sb = new System.Text.StringBuilder("usage: DevServer [options]   |   DevServer content [--root folder] [--port n] [--bind address]\noptions:\n");
        foreach (var (name, value, help) in Known)
            sb.Append("  --").Append(value.Length > 0 ? name + " " + value : name).Append("\n      ").Append(help).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads <c>--key value</c> pairs (or <c>--key=value</c>); a flag without a value reads "true".
    /// An option not in <see cref="Known"/> is refused, so a typing mistake does not pass unnoticed.
    /// </summary>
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
            var name = eq > 0 ? key[..eq] : key;
            if (!Known.Any(k => k.Name.Equals(name, StringComparison.OrdinalIgnoreCase)))
                throw new ArgumentException($"unknown option --{name}; known options: " + string.Join(" ", Known.Select(k => "--" + k.Name)));
            if (eq > 0) { o.values[name] = key[(eq + 1)..]; continue; }
            if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.values[key] = args[++i];
            else o.values[key] = "true";
        }
        return o;
    }
}

/// <summary>
/// The whole local back end in one object: the gateway with the account and game servers behind
/// it, the content host serving the sample game's content (built from the content folder and
/// the signed hot-fix image at start), and the version service with the channel documents and
/// the app package host. Start it in-process (the game's embedded default, tests) or from Program.
/// Every service binds loopback unless --host says otherwise.
/// </summary>
public sealed class DevBackend : IDisposable
{
    public DevBackend(DevServerOptions? options = null)
    {
        Options = options ?? new DevServerOptions();
        var gateway = new GatewayOptions { Host = Options.Host, Port = Options.GatewayPort };
        gateway.MaxSessions = Math.Max(0, Options.GetInt("max-sessions", gateway.MaxSessions));
        gateway.FirstFrameTimeout = TimeSpan.FromMilliseconds(Math.Max(0, Options.GetInt("first-frame-ms", (int)gateway.FirstFrameTimeout.TotalMilliseconds)));
        gateway.MaxSessionsPerAddress = Math.Max(1, Options.GetInt("max-sessions-per-address", gateway.MaxSessionsPerAddress));
        gateway.FrameTimeout = TimeSpan.FromMilliseconds(Math.Max(0, Options.GetInt("frame-timeout-ms", (int)gateway.FrameTimeout.TotalMilliseconds)));
        gateway.ReplyBackPressureBytes = Math.Max(1, Options.GetLong("reply-backlog-bytes", gateway.ReplyBackPressureBytes));
        gateway.MaxPendingReplyBytes = Math.Max(1, Options.GetLong("max-pending-replies", gateway.MaxPendingReplyBytes));
        gateway.ReplyStallTimeout = TimeSpan.FromMilliseconds(Math.Max(0, Options.GetInt("reply-stall-ms", (int)gateway.ReplyStallTimeout.TotalMilliseconds)));
        gateway.EvictStalledAfter = TimeSpan.FromMilliseconds(Math.Max(0, Options.GetInt("evict-stalled-ms", (int)gateway.EvictStalledAfter.TotalMilliseconds)));
        gateway.NewcomerLook = TimeSpan.FromMilliseconds(Math.Max(0, Options.GetInt("newcomer-look-ms", (int)gateway.NewcomerLook.TotalMilliseconds)));
        gateway.StallingAddressMemory = TimeSpan.FromMilliseconds(Math.Max(0, Options.GetInt("stalling-address-ms", (int)gateway.StallingAddressMemory.TotalMilliseconds)));
        Servers = new GatewayBackend(gateway);
        Servers.AccountServer.GrantRoles = Options.GetBool("grant-roles", false);
        // The game's database: --database (PostgreSQL) or game.db in the data folder, kept across starts.
        var database = Options.Get("database", "");
        World = new GameWorld(database.Length > 0 ? SqlGameStore.OpenPostgres(database) : SqlGameStore.OpenSqlite(DatabaseFile));
        try
        {
            Console.WriteLine(World.OpenedLine());
            Servers = new GatewayBackend(gateway, World);
        }
        catch
        {
            World.Dispose();
            throw;
        }
        World.GrantRoles = Options.GetBool("grant-roles", false);
    }

    /// <summary>The game servers' shared world: the store, the login tokens and the battles.</summary>
    public GameWorld World { get; }

    /// <summary>The SQLite file of the game's database when no --database is given: {data}/game.db.</summary>
    public string DatabaseFile => Path.Combine(DataFolder, "game.db");

    public DevServerOptions Options { get; }

    /// <summary>The gateway with the account server (remote id 1) and the game server (remote id 2).</summary>
    public GatewayBackend Servers { get; }
    public DevGateway Gateway => Servers.Gateway;
    public DevGameServer AccountServer => Servers.AccountServer;
    public DevGameServer GameServer => Servers.GameServer;
    public ContentHost? Content { get; private set; }
    public VersionService? Versions { get; private set; }

    /// <summary>The social SDK's sign-in and order service (<c>--sdk-port</c>, free by default).</summary>
    public Sdk.SdkService? SdkService { get; private set; }

    /// <summary>Public key of the content catalogue's signer (base64 SubjectPublicKeyInfo).</summary>
    public string? ContentPublicKey { get; private set; }

    /// <summary>Public key of the hot-fix image's signer, from the build's hotfix.settings.json.</summary>
    public string? HotfixPublicKey { get; private set; }

    /// <summary>Folder for the built content, keys and staging: --data, default {local app data}/vessa/Quorb-backend.</summary>
    public string DataFolder => Path.GetFullPath(Options.Get("data", Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "vessa", "Quorb-backend")));

    /// <summary>Source content (content.json and Assets/): --content-source, default backend/content beside the program.</summary>
    public string ContentSource => Path.GetFullPath(Options.Get("content-source", Path.Combine(AppContext.BaseDirectory, "backend", "content")));

    /// <summary>The signed hot-fix build (Hotfix.dll, .pdb, .dll.sig, hotfix.settings.json): --code, default backend/code beside the program.</summary>
    public string CodeFolder => Path.GetFullPath(Options.Get("code", Path.Combine(AppContext.BaseDirectory, "backend", "code")));

    /// <summary>
    /// Starts every service. <paramref name="versionServiceUp"/> runs (on this thread) once the
    /// version service answers and before the content is built, so a caller can put its first
    /// request through while the build runs.
    /// </summary>
    public void Start(Action<DevBackend>? versionServiceUp = null)
    {
        Servers.Start();
        if (Options.GetBool("no-http", false)) return;

        // The version service needs nothing of the content, so it is up before the content build.
        Versions = new VersionService(new VersionServiceOptions
        {
            Host = Options.Host,
            Port = Options.GetInt("http-port", 0),
            PublishedVersion = Options.Get("published-version", "1.0.0"),
            PackageSource = Options.Get("package-source", "") is { Length: > 0 } ps ? ps : null,
            PackageKeyPath = Path.Combine(DataFolder, "keys", "package-signing-key.pem"),
            GatewayHost = Options.Host,
            GatewayPort = Gateway.Port,
        });
        Versions.SetFaults(Options.Get("fault", ""));
        Versions.Start();
        versionServiceUp?.Invoke(this);

        var faultText = Options.Get("hotfix-fault", "none");
        var fault = HotfixFaults.Parse(faultText) ?? throw new ArgumentException($"--hotfix-fault '{faultText}' is not one of entry-throws, load-fails, crash-after-entry");
        var built = BackendContent.Build(ContentSource, CodeFolder, DataFolder, fault);
        if (fault != HotfixFault.None) Console.WriteLine($"[backend] content version {built.Result.Version} carries a hot-fix image made to fail ({HotfixFaults.Name(fault)})");
        ContentPublicKey = built.PublicKey;
        HotfixPublicKey = built.HotfixPublicKey;
        Versions.ContentVersion = built.Result.Version;
        // --content-fault bundles|catalog serves tampered content; --content-delay-ms slows bundles down.
        Content = ContentHostOptions.FromOptions(Options, built.OutputFolder);
        Content.ChunkDelay = TimeSpan.FromMilliseconds(Options.GetInt("content-delay-ms", 0));
        Content.Start();
        if (Options.Get("content-version", "") is { Length: > 0 } later)
        {
            if (!long.TryParse(later, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version) || version <= built.Result.Version)
                throw new ArgumentException($"--content-version '{later}' must be a whole number above the content version {built.Result.Version} published now");
            int delay = Options.GetInt("content-version-delay", 10);
            if (delay <= 0)
            {
                // At once: the first start already finds the newer generation.
                var now = BackendContent.Build(ContentSource, CodeFolder, DataFolder, HotfixFault.None, version, "content-v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
                PublishContent(now.OutputFolder, now.Result.Version);
            }
            else laterContent = PublishLater(version, TimeSpan.FromSeconds(delay), stopping.Token);
        }

        if (Options.GetBool("watch", false))
        {
            var project = Options.Get("hotfix-project", "");
            Watch = new LiveReload(new LiveReload.Setup(ContentSource, project.Length > 0 ? Path.GetFullPath(project) : null, CodeFolder, DataFolder, PublishContent));
            Versions.Reload = Watch;
        }

        SdkService = new Sdk.SdkService(Options.Host, Options.GetInt("sdk-port", 0), Options.Get("sdk-partner", "1604215837"));
        // An SDK account logs in with the access token of its code exchange; a paid order is credited as it is settled.
        World.ConnectSignIn(SdkService);
        SdkService.Start();
    }

    readonly CancellationTokenSource stopping = new();
    Task? laterContent;

    /// <summary>The edit loop, with --watch (null otherwise: nothing watches, /reload is not answered).</summary>
    public LiveReload? Watch { get; private set; }

    /// <summary>The publication asked for with --content-version, once it is built and its wait has begun (null without one).</summary>
    public Task? LaterContent => laterContent;

    /// <summary>
    /// Builds content version <paramref name="version"/> beside the content served now, and
    /// publishes it (content host and channel documents) <paramref name="delay"/> after the first
    /// catalogue was served: a game that has started sees newer content appear while it runs.
    /// </summary>
    Task PublishLater(long version, TimeSpan delay, CancellationToken ct) => Task.Run(async () =>
    {
        var built = BackendContent.Build(ContentSource, CodeFolder, DataFolder, HotfixFault.None, version, "content-v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        while (!Content!.RequestLog.Any(r => r.StartsWith("GET /content/catalog.json", StringComparison.Ordinal)))
            await Task.Delay(100, ct).ConfigureAwait(false);
        await Task.Delay(delay, ct).ConfigureAwait(false);
        PublishContent(built.OutputFolder, built.Result.Version);
    }, ct);

    /// <summary>Serves the built content in <paramref name="folder"/> from now on and announces <paramref name="version"/> in the channel documents.</summary>
    public void PublishContent(string folder, long version)
    {
        Content!.Root = folder;
        if (Versions != null) Versions.ContentVersion = version;
        Console.WriteLine($"[backend] publishing content version {version} from {folder}");
    }

    /// <summary>The settings that point a game at this back end and make it trust its signers.</summary>
    public IReadOnlyDictionary<string, string> GameSettings()
    {
        var s = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Gateway.Host"] = Options.Host,
            ["Gateway.Port"] = Gateway.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (Versions != null)
        {
            s["Boot.VersionServiceUrl"] = Versions.BaseUrl;
            s["App.PackagePublicKey"] = Versions.PackagePublicKey;
        }
        if (Content != null) s["Content.RemoteUrl"] = Content.BaseUrl;
        if (SdkService != null) s["Sdk.ServiceUrl"] = SdkService.BaseUrl;
        if (ContentPublicKey != null) s["Content.PublicKey"] = ContentPublicKey;
        if (HotfixPublicKey != null) s["Hotfix.PublicKey"] = HotfixPublicKey;
        if (Watch != null && Versions != null) s["LiveReload.Url"] = Versions.BaseUrl + "/reload";
        return s;
    }

    public void Stop()
    {
        stopping.Cancel();
        Watch?.Dispose();
        SdkService?.Stop();
        Versions?.Stop();
        Content?.Stop();
        Servers.Stop();
    }

    /// <summary>Stops every service and closes the store.</summary>
    public void Dispose()
    {
        Stop();
        World.Dispose();
    }
}
