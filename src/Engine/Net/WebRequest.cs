using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>Fields of a URL-encoded form, kept in the order they were added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> fields = new();

    public void AddField(string name, string value) => fields.Add(new(name, value ?? ""));

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    /// <summary>The encoded body: name=value pairs joined by '&amp;', in order.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        return sb.ToString();
    }
}

/// <summary>
/// An HTTP request on the shared HttpClient. The transfer runs on pool threads; progress and the
/// bytes received so far can be read at any time, while completion (done flag, result, callback)
/// is delivered on the main thread. Routines can yield the operation returned by <see cref="Send"/>.
/// Disposing cancels a transfer in flight and no completion is delivered afterwards.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly CancellationTokenSource cancel = new();
    readonly WebForm? form;
    long received;
    long expected = -1;
    volatile bool done;
    bool disposed;
    WebRequestOperation? operation;
    byte[] data = [];
    string? text;

    WebRequest(string url, string method, WebForm? form)
    {
        Url = url;
        Method = method;
        this.form = form;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form);

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var f = new WebForm();
        foreach (var (k, v) in fields) f.AddField(k, v);
        return new(url, "POST", f);
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds before the request gives up; 0 uses the setting Http.TimeoutSeconds (default 30).</summary>
    public int Timeout { get; set; }

    /// <summary>The default of <see cref="MaxReplyBytes"/> (setting Http.MaxReplyBytes).</summary>
    public const long DefaultMaxReplyBytes = 8 << 20;

    /// <summary>
    /// The largest reply body taken; a longer one (announced or received) ends the request as a
    /// network error and keeps none of it. 0 uses the setting Http.MaxReplyBytes (default 8 MiB).
    /// </summary>
    public long MaxReplyBytes { get; set; }

    /// <summary>Extra request headers.</summary>
    public Dictionary<string, string> Headers { get; } = new();

    public bool IsDone => done;

    /// <summary>Fraction of the body received: by Content-Length when known, otherwise 0 until done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (done) return 1f;
            long total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    public long ResponseCode { get; private set; }

    /// <summary>Error text, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>No answer: connection refused, name not resolved, time-out, aborted.</summary>
    public bool IsNetworkError { get; private set; }

    public byte[] Data => data;

    /// <summary>The body as UTF-8 text (the platform's default encoding here).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(data);

    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Raised on the main thread when the request finished (not after it was disposed).</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>
    /// Sends one GET through the shared client and drops the answer, with no completion on the
    /// main thread: a start-up calls it while nothing waits, so the first real request finds the
    /// client's code compiled and a connection open. Never throws.
    /// </summary>
    public static async Task WarmUpAsync(string url, TimeSpan timeout)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            // The headers are enough: the body (of any length) is never read.
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException) { }
    }

    /// <summary>Starts the transfer; sending twice returns the same operation.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation != null) return operation;
        operation = new WebRequestOperation(this);
        _ = Task.Run(RunAsync);
        return operation;
    }

    async Task RunAsync()
    {
        long code = 0;
        string? error = null;
        bool httpError = false, networkError = false;
        var body = new MemoryStream();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int seconds = Timeout > 0 ? Timeout : Settings.GetInt("Http.TimeoutSeconds", 30);
        long cap = MaxReplyBytes > 0 ? MaxReplyBytes : Settings.GetLong("Http.MaxReplyBytes", DefaultMaxReplyBytes);
        if (cap <= 0) cap = DefaultMaxReplyBytes;
        // The time-out runs on the engine's wall clock (a test's fake clock moves it on).
        using var expiry = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, seconds)), Time.Clock);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, expiry.Token);
        try
        {
            using var msg = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, Url);
            foreach (var (k, v) in Headers) msg.Headers.TryAddWithoutValidation(k, v);
            if (form != null)
                msg.Content = new StringContent(form.Encode(), Encoding.UTF8, new MediaTypeHeaderValue("application/x-www-form-urlencoded"));
            using var response = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            foreach (var h in response.Headers) headers[h.Key] = string.Join(",", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            if (response.Content.Headers.ContentLength is long len)
            {
                if (len > cap) throw new ReplyTooLargeException(cap);
                Interlocked.Exchange(ref expected, len);
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + n > cap) throw new ReplyTooLargeException(cap);
                body.Write(buffer, 0, n);
                Interlocked.Add(ref received, n);
            }
            if (code >= 400)
            {
                httpError = true;
                error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            }
        }
        catch (ReplyTooLargeException e)
        {
            networkError = true;
            error = e.Message;
            body.SetLength(0);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            networkError = true;
            error = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            networkError = true;
            error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            networkError = true;
            error = e.InnerException is System.Net.Sockets.SocketException se && se.SocketErrorCode == System.Net.Sockets.SocketError.ConnectionRefused
                ? "Cannot connect to destination host"
                : e.Message;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            networkError = true;
            error = e.Message;
        }

        var bytes = body.ToArray();
        MainThread.Post(() =>
        {
            if (disposed) return;
            ResponseCode = code;
            Error = error;
            IsHttpError = httpError;
            IsNetworkError = networkError;
            data = bytes;
            text = null;
            foreach (var (k, v) in headers) ResponseHeaders[k] = v;
            done = true;
            try { Completed?.Invoke(this); }
            catch (Exception e) { Log.CaughtException(e, "web request completion " + Url); }
            operation?.RaiseCompleted();
        });
    }

    /// <summary>Cancels a transfer in flight and drops the body.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        data = [];
        text = null;
    }

    public bool IsDisposed => disposed;
}

sealed class ReplyTooLargeException(long cap) : Exception($"Reply larger than {cap} bytes");

/// <summary>The awaitable side of a sent request.</summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;
    public float Progress => Request.DownloadProgress;

    /// <summary>Raised on the main thread when the request finished.</summary>
    public event Action<WebRequestOperation>? Completed;

    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.CaughtException(e, "web request completion"); }
    }
}
