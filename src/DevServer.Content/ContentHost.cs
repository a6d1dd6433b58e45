using System.Net;
using System.Text.RegularExpressions;

namespace DevServer.Content;

/// <summary>Faults the content host serves on purpose, so the client's checks can be tried against a real host.</summary>
public enum ContentFault
{
    None,

    /// <summary>Every bundle body has one byte changed (same length): the client's hash check must refuse it.</summary>
    TamperedBundles,

    /// <summary>catalog.json is served changed, with a catalog.hash that matches the change and the old signature: the client must reject it.</summary>
    TamperedCatalogue,
}

/// <summary>
/// The content host: serves what the content builder wrote (catalog.json, catalog.hash,
/// catalog.sig and bundles/{sha256}.bundle) over HTTP/1.1 with range requests, under the path
/// prefix /content. Only those names are served, so no request path reaches another file.
/// Runs in-process (tests, the embedded back end) or on its own (the back end's "content" command).
/// </summary>
public sealed class ContentHost : HttpService
{
    static readonly Regex BundleName = new("^bundles/[0-9a-f]{64}\\.bundle$", RegexOptions.CultureInvariant);
    static readonly HashSet<string> CatalogueFiles = new(StringComparer.Ordinal) { "catalog.json", "catalog.hash", "catalog.sig" };

    volatile string root;
    readonly object faultGate = new();
    long dropAfter = -1;
    int dropTimes;
    readonly List<string> log = new();

    /// <param name="contentRoot">The builder's output folder.</param>
    /// <param name="port">0 picks a free port.</param>
    /// <param name="bindAddress">Loopback by default.</param>
    /// <param name="fault">A fault to serve on purpose (see <see cref="Fault"/>).</param>
    public ContentHost(string contentRoot, int port = 0, string bindAddress = "127.0.0.1", ContentFault fault = ContentFault.None)
        : base(bindAddress, port)
    {
        root = Path.GetFullPath(contentRoot);
        Fault = fault;
    }

    protected override string ServiceName => "content host";


    /// <summary>The fault served from now on; can be changed while running.</summary>
    public ContentFault Fault
    {
        get => (ContentFault)Volatile.Read(ref fault);
        set => Volatile.Write(ref fault, (int)value);
    }
    int fault;

    /// <summary>Reads a fault setting: "none" (or empty), "bundles", "catalog"/"catalogue"; null for anything else.</summary>
    public static ContentFault? ParseFault(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "none" => ContentFault.None,
        "bundles" or "bundle" or "tampered-bundles" => ContentFault.TamperedBundles,
        "catalog" or "catalogue" or "tampered-catalog" or "tampered-catalogue" => ContentFault.TamperedCatalogue,
        _ => null,
    };

    /// <summary>The address to give the game as Content.RemoteUrl, e.g. http://127.0.0.1:5000/content.</summary>
    public string BaseUrl => $"http://{BindAddress}:{Port}/content";

    /// <summary>The folder served; changing it publishes another build at once (requests already running finish from the old one).</summary>
    public string Root
    {
        get => root;
        set => root = Path.GetFullPath(value);
    }

    /// <summary>Slows bundle bodies down (pause after every 64 KB), so progress can be watched.</summary>
    public TimeSpan ChunkDelay { get; set; }

    /// <summary>Bytes of bundle bodies sent so far.</summary>
    public long BundleBytesSent => Interlocked.Read(ref bundleBytes);
    long bundleBytes;

    /// <summary>The next <paramref name="times"/> bundle responses longer than <paramref name="bytes"/> break off after that many bytes of body.</summary>
    public void DropBundleResponsesAfter(long bytes, int times = 1)
    {
        lock (faultGate) { dropAfter = bytes; dropTimes = times; }
    }

    /// <summary>Requests seen, as "GET /content/x range=bytes=10-" lines.</summary>
    public IReadOnlyList<string> RequestLog { get { lock (log) return log.ToArray(); } }

    public ContentHost Start()
    {
        StartListening();
        return this;
    }

    protected override async Task Serve(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var resp = ctx.Response;
        var path = req.Url?.AbsolutePath ?? "/";
        var range = req.Headers["Range"];
        lock (log) log.Add($"{req.HttpMethod} {path}" + (range != null ? " range=" + range : ""));
        if (req.HttpMethod != "GET" && req.HttpMethod != "HEAD") { Status(resp, 405); return; }
        const string prefix = "/content/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) { Status(resp, 404); return; }
        var rel = path[prefix.Length..];
        bool isBundle = BundleName.IsMatch(rel);
        if (!isBundle && !CatalogueFiles.Contains(rel)) { Status(resp, 404); return; }
        var served = root;
        var file = Path.Combine(served, rel.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(file)) { Status(resp, 404); return; }
        if (Fault == ContentFault.TamperedCatalogue && rel is "catalog.json" or "catalog.hash")
        {
            await SendBytes(req, resp, TamperedCatalogue(file, rel), range, rel).ConfigureAwait(false);
            return;
        }
        await SendFile(req, resp, file, range, isBundle).ConfigureAwait(false);
    }

    /// <summary>catalog.json with one more member (the signature no longer covers it), or the hash of those bytes.</summary>
    static byte[] TamperedCatalogue(string file, string rel)
    {
        var json = File.ReadAllBytes(rel == "catalog.json" ? file : Path.Combine(Path.GetDirectoryName(file)!, "catalog.json"));
        int brace = Array.IndexOf(json, (byte)'{');
        byte[] tampered = brace < 0 ? [.. json, (byte)' '] : [.. json.AsSpan(0, brace + 1), .. "\"tampered\": true,"u8, .. json.AsSpan(brace + 1)];
        if (rel == "catalog.json") return tampered;
        return System.Text.Encoding.ASCII.GetBytes(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(tampered)));
    }

    async Task SendBytes(HttpListenerRequest req, HttpListenerResponse resp, byte[] body, string? range, string rel)
    {
        resp.Headers["Accept-Ranges"] = "bytes";
        resp.ContentType = rel.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "text/plain";
        if (!StartRange(resp, range, body.Length, out long from, out long to)) return;
        if (req.HttpMethod != "HEAD") await resp.OutputStream.WriteAsync(body.AsMemory((int)from, (int)(to - from + 1))).ConfigureAwait(false);
        resp.Close();
    }

    /// <summary>
    /// Sets status, Content-Range and length for the whole body or the asked range; false (416
    /// sent) when the range cannot be served.
    /// </summary>
    static bool StartRange(HttpListenerResponse resp, string? range, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (range != null)
        {
            if (!TryParseRange(range, length, out from, out to))
            {
                resp.StatusCode = 416;
                resp.Headers["Content-Range"] = $"bytes */{length}";
                resp.ContentLength64 = 0;
                resp.Close();
                return false;
            }
            resp.StatusCode = 206;
            resp.Headers["Content-Range"] = $"bytes {from}-{to}/{length}";
        }
        else resp.StatusCode = 200;
        resp.ContentLength64 = to - from + 1;
        return true;
    }

    static void Status(HttpListenerResponse resp, int code)
    {
        resp.StatusCode = code;
        resp.ContentLength64 = 0;
        resp.Close();
    }

    async Task SendFile(HttpListenerRequest req, HttpListenerResponse resp, string file, string? range, bool isBundle)
    {
        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long length = fs.Length;
        resp.Headers["Accept-Ranges"] = "bytes";
        resp.ContentType = file.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : file.EndsWith(".bundle", StringComparison.Ordinal) ? "application/octet-stream" : "text/plain";
        if (!StartRange(resp, range, length, out long from, out long to)) return;
        long count = to - from + 1;
        if (req.HttpMethod == "HEAD") { resp.Close(); return; }

        // A tampered bundle has the byte in the middle of the file flipped, wherever the range starts.
        long tamperAt = isBundle && Fault == ContentFault.TamperedBundles ? length / 2 : -1;
        long drop = -1;
        if (isBundle)
            lock (faultGate)
                if (dropTimes > 0 && dropAfter < count) { dropTimes--; drop = dropAfter; }

        fs.Position = from;
        var buffer = new byte[1 << 16];
        var output = resp.OutputStream;
        long sent = 0;
        while (sent < count)
        {
            int want = (int)Math.Min(buffer.Length, count - sent);
            if (drop >= 0 && sent + want > drop) want = (int)(drop - sent);
            if (want <= 0)
            {
                await output.FlushAsync().ConfigureAwait(false);
                resp.Abort(); // drop the connection half-way, as a failing network would
                return;
            }
            int n = await fs.ReadAsync(buffer.AsMemory(0, want)).ConfigureAwait(false);
            if (n == 0) break;
            long at = tamperAt - (from + sent);
            if (at >= 0 && at < n) buffer[at] ^= 0x5A;
            await output.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
            sent += n;
            if (isBundle) Interlocked.Add(ref bundleBytes, n);
            if (ChunkDelay > TimeSpan.Zero) await Task.Delay(ChunkDelay).ConfigureAwait(false);
        }
        resp.Close();
    }

    /// <summary>One range of the forms "bytes=a-", "bytes=a-b" and "bytes=-n".</summary>
    public static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = 0; to = length - 1;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var spec = h[6..];
        if (spec.Contains(',')) return false;
        int dash = spec.IndexOf('-');
        if (dash < 0) return false;
        var a = spec[..dash].Trim();
        var b = spec[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out var suffix) || suffix <= 0) return false;
            from = Math.Max(0, length - suffix);
            return length > 0;
        }
        if (!long.TryParse(a, out from) || from < 0 || from >= length) return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, out to) || to < from) return false;
            to = Math.Min(to, length - 1);
        }
        return true;
    }
}
