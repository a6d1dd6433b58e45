using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using DevServer.Content;
using Engine;
using Engine.IO;

namespace DevServer.Version;

/// <summary>What a step of the version service does instead of answering properly.</summary>
public enum Fault
{
    None,
    /// <summary>HTTP 500 with an empty body.</summary>
    ServerError,
    /// <summary>HTTP 404.</summary>
    NotFound,
    /// <summary>No answer until the client gives up (or the service stops).</summary>
    Timeout,
    /// <summary>HTTP 200 with an empty body.</summary>
    Empty,
    /// <summary>HTTP 200 with a body that is not JSON.</summary>
    BadJson,
    /// <summary>The app package with one byte of its payload changed after signing.</summary>
    Tampered,
    /// <summary>A channel document without the package address (androidAppURL).</summary>
    NoPackageUrl,
}

/// <summary>The steps a fault can be put on.</summary>
public static class FaultStep
{
    public const string Version = "version";
    public const string Channel = "channel";
    public const string Package = "package";
    public const string ServerList = "serverlist";

    public static readonly string[] All = [Version, Channel, Package, ServerList];
}

public sealed class VersionServiceOptions
{
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Channels with a channel document; others get a lookup reply without an address.</summary>
    public IReadOnlyList<int> Channels { get; init; } = [5];

    /// <summary>The app version the channel documents publish.</summary>
    public string PublishedVersion { get; set; } = "1.0.0";

    /// <summary>The folder packed into the published app package (with an app.json naming the version).</summary>
    public string? PackageSource { get; init; }

    /// <summary>PKCS#8 PEM private key that signs packages; made when missing.</summary>
    public required string PackageKeyPath { get; init; }

    /// <summary>Address the game-server list points at (the gateway).</summary>
    public string GatewayHost { get; set; } = "127.0.0.1";
    public int GatewayPort { get; set; }

    /// <summary>How long a <see cref="Fault.Timeout"/> step holds the request before closing it.</summary>
    public TimeSpan TimeoutHold { get; init; } = TimeSpan.FromSeconds(120);
}

/// <summary>
/// The version service, the channel documents and the app package host on one loopback HTTP port:
/// <list type="bullet">
/// <item>GET /GetVersionFileURL/{version}/{channel}: {"URL": channel document address, "Error": ""}</item>
/// <item>GET /channels/{channel}.json: the channel document (published version, package and server-list addresses)</item>
/// <item>GET /app/Quorb-{version}.qpkg: the signed desktop app package of the published version</item>
/// <item>GET /serverlist.json: the game servers (the local gateway)</item>
/// </list>
/// Only these paths are answered; every step can be told to fail (<see cref="SetFault"/>).
/// </summary>
public sealed class VersionService : HttpService
{
    static readonly Regex LookUpPath = new(@"^/GetVersionFileURL/([0-9A-Za-z.\-]{1,32})/(-?[0-9]{1,9})$", RegexOptions.CultureInvariant);
    static readonly Regex ChannelPath = new(@"^/channels/(-?[0-9]{1,9})\.json$", RegexOptions.CultureInvariant);
    static readonly Regex PackagePath = new(@"^/app/Quorb-([0-9A-Za-z.\-]{1,32})\.qpkg$", RegexOptions.CultureInvariant);

    readonly VersionServiceOptions options;
    readonly Dictionary<string, Fault> faults = new(StringComparer.OrdinalIgnoreCase);
    readonly object gate = new();
    readonly List<string> requests = new();
    readonly CancellationTokenSource stopping = new();
    byte[]? package;
    string? packageVersion;
    string? publicKey;

    public VersionService(VersionServiceOptions options) : base(options.Host, options.Port) => this.options = options;

    protected override string ServiceName => "version service";

    public string BaseUrl => $"http://{options.Host}:{Port}";

    public VersionServiceOptions Options => options;

    /// <summary>The package key's public half (base64 SubjectPublicKeyInfo), for the game's App.PackagePublicKey.</summary>
    public string PackagePublicKey
    {
        get
        {
            lock (gate)
            {
                if (publicKey != null) return publicKey;
                using var key = ContentBuilder.ContentBuild.LoadOrCreateKey(options.PackageKeyPath);
                return publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            }
        }
    }

    /// <summary>Requests seen, as "GET /path" lines.</summary>
    public IReadOnlyList<string> RequestLog { get { lock (requests) return requests.ToArray(); } }

    public void SetFault(string step, Fault fault)
    {
        if (!FaultStep.All.Contains(step, StringComparer.OrdinalIgnoreCase)) throw new ArgumentException($"unknown step '{step}' (one of {string.Join(", ", FaultStep.All)})");
        lock (gate)
        {
            if (fault == Fault.None) faults.Remove(step);
            else faults[step] = fault;
        }
    }

    /// <summary>Reads "step:fault,step:fault" (faults: 500, 404, timeout, empty, badjson, tampered, nopackage).</summary>
    public void SetFaults(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return;
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = item.Split(':', 2, StringSplitOptions.TrimEntries);
            if (parts.Length != 2) throw new ArgumentException($"fault '{item}' is not step:kind");
            SetFault(parts[0], ParseFault(parts[1]));
        }
    }

    public static Fault ParseFault(string text) => text.ToLowerInvariant() switch
    {
        "500" or "error" => Fault.ServerError,
        "404" or "notfound" => Fault.NotFound,
        "timeout" => Fault.Timeout,
        "empty" => Fault.Empty,
        "badjson" => Fault.BadJson,
        "tampered" => Fault.Tampered,
        "nopackage" => Fault.NoPackageUrl,
        "none" => Fault.None,
        _ => throw new ArgumentException($"unknown fault '{text}' (500, 404, timeout, empty, badjson, tampered, nopackage)"),
    };

    Fault FaultOf(string step)
    {
        lock (gate) return faults.TryGetValue(step, out var f) ? f : Fault.None;
    }

    public VersionService Start()
    {
        StartListening();
        return this;
    }

    protected override void OnStopping() => stopping.Cancel();

    protected override async Task Serve(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var resp = ctx.Response;
        var path = req.Url?.AbsolutePath ?? "/";
        lock (requests) requests.Add($"{req.HttpMethod} {path}");
        if (req.HttpMethod != "GET") { await Send(resp, 405, ""); return; }
        Match m;
        if ((m = LookUpPath.Match(path)).Success)
        {
            int channel = int.Parse(m.Groups[2].Value);
            var url = options.Channels.Contains(channel) ? $"{BaseUrl}/channels/{channel}.json" : "";
            var error = url.Length == 0 ? $"no channel {channel}" : "";
            await Answer(resp, FaultStep.Version, LookUpReply(url, error));
        }
        else if ((m = ChannelPath.Match(path)).Success && options.Channels.Contains(int.Parse(m.Groups[1].Value)))
        {
            await Answer(resp, FaultStep.Channel, ChannelDocument(int.Parse(m.Groups[1].Value)));
        }
        else if ((m = PackagePath.Match(path)).Success && m.Groups[1].Value == options.PublishedVersion)
        {
            await SendPackage(resp);
        }
        else if (path == "/reload" && Reload is { } reload)
        {
            // The edit loop's wait: answered when an outcome after ?after=N is there, or after a while with the latest.
            long after = long.TryParse(req.QueryString["after"], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var a) ? a : -1;
            // Without ?after the game asks where the loop stands, and is answered at once.
            var e = after < 0 ? reload.Latest : await reload.WaitNewer(after, ReloadHold, stopping.Token).ConfigureAwait(false);
            await Send(resp, 200, ReloadReply(e));
        }
        else if (path == "/serverlist.json")
        {
            await Answer(resp, FaultStep.ServerList, JsonSerializer.Serialize(new
            {
                servers = new[] { new { id = 1, name = "本地服", host = options.GatewayHost, port = options.GatewayPort } },
            }));
        }
        else await Send(resp, 404, "");
    }

    /// <summary>The back end's edit loop (--watch); without it /reload is not answered.</summary>
    public ContentStaging.LiveReload? Reload { get; set; }

    /// <summary>How long a /reload request waits for an outcome before it is answered with the latest.</summary>
    public TimeSpan ReloadHold { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>{"serial", "contentVersion", "changedAt", "changed": [addresses], "problem": {"file", "line", "reason"}}; serial 0 before any change.</summary>
    public static string ReloadReply(ContentStaging.ReloadEvent? e) => JsonText.Object(w =>
    {
        w.WriteNumber("serial", e?.Serial ?? 0);
        w.WriteNumber("contentVersion", e?.ContentVersion ?? 0);
        w.WriteNumber("changedAt", e?.ChangedAtMs ?? 0);
        w.WriteStartArray("changed");
        foreach (var c in e?.Changed ?? []) w.WriteStringValue(c);
        w.WriteEndArray();
        if (e?.Problem is { } p)
        {
            w.WriteStartObject("problem");
            w.WriteString("file", p.File);
            w.WriteNumber("line", p.Line);
            w.WriteString("reason", p.Reason);
            w.WriteEndObject();
        }
    });

    // The two replies of a game's start are written field by field: the reflection serializer's
    // first use made the game's first request wait tens of milliseconds. Same text as it wrote.
    public static string LookUpReply(string url, string error) => JsonText.Object(w =>
    {
        w.WriteString("URL", url);
        w.WriteString("Error", error);
    });

    string ChannelDocument(int channel) => ChannelDocument(channel, BaseUrl, options.PublishedVersion, FaultOf(FaultStep.Channel) == Fault.NoPackageUrl, ContentVersion);

    /// <summary>
    /// The content version the channel documents announce ("contentVersion"), so a running game
    /// learns of newer content without asking the content host; null leaves the field out.
    /// </summary>
    public long? ContentVersion
    {
        get { long v = Interlocked.Read(ref contentVersion); return v < 0 ? null : v; }
        set => Interlocked.Exchange(ref contentVersion, value ?? -1);
    }
    long contentVersion = -1;

    public static string ChannelDocument(int channel, string baseUrl, string publishedVersion, bool withoutPackage, long? contentVersion = null) => JsonText.Object(w =>
    {
        w.WriteString("name", $"channel-{channel}");
        w.WriteString("appName", "Quorb");
        w.WriteString("logo", "");
        w.WriteString("title", "Quorb");
        w.WriteString("define", "");
        w.WriteString("packageName", "com.vessa.quorb");
        w.WriteString("manifest", "");
        w.WriteStartArray("plugins");
        w.WriteEndArray();
        w.WriteString("serverIPListUrl", $"{baseUrl}/serverlist.json");
        if (withoutPackage) w.WriteNull("androidAppURL");
        else w.WriteString("androidAppURL", $"{baseUrl}/app/Quorb-{publishedVersion}.qpkg");
        w.WriteString("clientVersion", publishedVersion);
        if (contentVersion is long cv) w.WriteNumber("contentVersion", cv);
    });

    async Task Answer(HttpListenerResponse resp, string step, string json)
    {
        switch (FaultOf(step))
        {
            case Fault.ServerError: await Send(resp, 500, ""); return;
            case Fault.NotFound: await Send(resp, 404, ""); return;
            case Fault.Empty: await Send(resp, 200, ""); return;
            case Fault.BadJson: await Send(resp, 200, "{\"URL\": \"http://"); return;
            case Fault.Timeout: await Hold(resp); return;
            default: await Send(resp, 200, json); return;
        }
    }

    async Task Hold(HttpListenerResponse resp)
    {
        try { await Task.Delay(options.TimeoutHold, stopping.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        resp.Abort();
    }

    static async Task Send(HttpListenerResponse resp, int status, string body, string type = "application/json; charset=utf-8")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        resp.StatusCode = status;
        resp.ContentType = type;
        resp.ContentLength64 = bytes.Length;
        if (bytes.Length > 0) await resp.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        resp.Close();
    }

    async Task SendPackage(HttpListenerResponse resp)
    {
        var fault = FaultOf(FaultStep.Package);
        if (fault is Fault.ServerError or Fault.NotFound or Fault.Empty or Fault.BadJson or Fault.Timeout)
        {
            await Answer(resp, FaultStep.Package, "");
            return;
        }
        var bytes = Package();
        if (fault == Fault.Tampered)
        {
            bytes = (byte[])bytes.Clone();
            bytes[^1] ^= 0x5A;
        }
        resp.StatusCode = 200;
        resp.ContentType = "application/octet-stream";
        resp.ContentLength64 = bytes.Length;
        // In slices, so a client sees the download move.
        const int slice = 64 * 1024;
        for (int at = 0; at < bytes.Length; at += slice)
            await resp.OutputStream.WriteAsync(bytes.AsMemory(at, Math.Min(slice, bytes.Length - at)), stopping.Token).ConfigureAwait(false);
        resp.Close();
    }

    /// <summary>The signed package of the published version, made on first request.</summary>
    public byte[] Package()
    {
        lock (gate)
        {
            if (package != null && packageVersion == options.PublishedVersion) return package;
            var payload = Payload(options.PublishedVersion, options.PackageSource);
            using var key = ContentBuilder.ContentBuild.LoadOrCreateKey(options.PackageKeyPath);
            package = AppPackage.Build(payload, key);
            packageVersion = options.PublishedVersion;
            return package;
        }
    }

    static byte[] Payload(string version, string? source)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = zip.CreateEntry("app.json", CompressionLevel.Fastest);
            using (var w = new StreamWriter(manifest.Open(), new UTF8Encoding(false)))
                w.Write(JsonSerializer.Serialize(new { version }));
            if (source != null && Directory.Exists(source))
            {
                var root = Path.GetFullPath(source);
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
                    if (rel == "app.json") continue;
                    if (rel == "settings.json")
                    {
                        // The packed program must know its own version, or it would ask to be updated again.
                        var entry = zip.CreateEntry(rel, CompressionLevel.Fastest);
                        using var w = new StreamWriter(entry.Open(), new UTF8Encoding(false));
                        w.Write(WithVersion(File.ReadAllText(file), version));
                        continue;
                    }
                    zip.CreateEntryFromFile(file, rel, CompressionLevel.Fastest);
                }
            }
        }
        return ms.ToArray();
    }

    static string WithVersion(string settingsJson, string version)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(settingsJson, documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        }) as System.Text.Json.Nodes.JsonObject ?? new System.Text.Json.Nodes.JsonObject();
        node["App.Version"] = version;
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
