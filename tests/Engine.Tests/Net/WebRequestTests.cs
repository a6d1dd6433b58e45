/*
 * Runs WebRequest against a small HTTP server on the loopback address, so no outside network is
 * needed. TinyServer accepts connections on a background task and picks the reply by path: short,
 * echoed, large, endless, slow or 404. Each test gets a new host and server. A request is sent
 * from the test thread and then finishes while the host runs frames, either through Run, which
 * pumps frames until IsDone, or through a routine that yields on Send. Nothing completes unless
 * frames are run.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Net;

/// <summary>A loopback HTTP server with a few fixed routes.</summary>
sealed class TinyServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    public readonly string BaseUrl;
    public string? LastBody;
    /// <summary>
    /// Bytes the endless route has written so far. Handler and test are on different threads, so it
    /// is accessed through Interlocked.
    /// </summary>
    public long EndlessSent;
    /// <summary>
    /// 3 MiB in a pattern that repeats every 256 bytes: the cast keeps the low eight bits, so index
    /// 37 gives 259, stored as 3. A lost or shifted piece would show in the comparison unless it
    /// were a multiple of 256 long.
    /// </summary>
    public static readonly byte[] Large = Enumerable.Range(0, 3 * 1024 * 1024).Select(i => (byte)(i * 7)).ToArray();

    public TinyServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. It is released before returning, so the caller
    /// can listen on it, or use it as an address where nobody answers.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is how Dispose ends this
            // loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow or endless reply does not hold up the next connection.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var res = ctx.Response;
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/hello":
                    await Write(res, 200, Encoding.UTF8.GetBytes("你好 world"));
                    break;
                case "/form":
                    using (var r = new StreamReader(ctx.Request.InputStream)) LastBody = await r.ReadToEndAsync();
                    await Write(res, 200, Encoding.UTF8.GetBytes(LastBody));
                    break;
                case "/large":
                    res.StatusCode = 200;
                    // The announced length lets the client work out progress and refuse a reply
                    // over its cap before reading it.
                    res.ContentLength64 = Large.Length;
                    // Twelve pieces of 256 KiB with a pause after each, so the download spans many
                    // frames and progress can be seen between 0 and 1.
                    for (int off = 0; off < Large.Length; off += 256 * 1024)
                    {
                        await res.OutputStream.WriteAsync(Large.AsMemory(off, Math.Min(256 * 1024, Large.Length - off)));
                        await res.OutputStream.FlushAsync();
                        await Task.Delay(15);
                    }
                    res.Close();
                    break;
                case "/endless":
                    // No length announced and no end (bounded at 64 MiB so a client that never stops cannot keep the test running).
                    res.StatusCode = 200;
                    res.SendChunked = true;
                    var chunk = new byte[64 * 1024];
                    for (int sent = 0; sent < 64 << 20 && !stop.IsCancellationRequested; sent += chunk.Length)
                    {
                        await res.OutputStream.WriteAsync(chunk, stop.Token);
                        Interlocked.Add(ref EndlessSent, chunk.Length);
                    }
                    res.Close();
                    break;
                case "/slow":
                    // Longer than the abandoned-routine test runs, so the request is still open
                    // when its owner is destroyed.
                    await Task.Delay(3000);
                    await Write(res, 200, [1]);
                    break;
                default:
                    await Write(res, 404, Encoding.UTF8.GetBytes("missing"));
                    break;
            }
        }
        catch (Exception) { }
    }

    static async Task Write(HttpListenerResponse res, int code, byte[] body)
    {
        res.StatusCode = code;
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    public void Dispose()
    {
        // Cancelling first stops an endless reply that is still being written; closing then ends
        // the accept loop.
        stop.Cancel();
        listener.Close();
    }
}

public class WebRequestTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly TinyServer server = new();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Sends and runs frames until the request is done, failing after the limit of 10. Options such
    /// as MaxReplyBytes must be set before this call. The caller disposes the request.
    /// </summary>
    WebRequest Run(WebRequest req)
    {
        req.Send();
        Assert.True(host.RunUntil(() => req.IsDone, 10));
        return req;
    }

    public static TheoryData<string, long, bool, bool, string> Outcomes => new()
    {
        { "hello", 200, false, false, "你好 world" },
        { "nothing-here", 404, true, false, "missing" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Get_reports_code_flags_and_body(string path, long code, bool httpError, bool networkError, string body)
    {
        using var req = Run(WebRequest.Get(server.BaseUrl + path));
        Assert.Equal(code, req.ResponseCode);
        Assert.Equal(httpError, req.IsHttpError);
        Assert.Equal(networkError, req.IsNetworkError);
        Assert.Equal(body, req.Text);
        // Error is set exactly when the code is an HTTP error; a 404 still delivers its body in
        // Text.
        Assert.Equal(httpError, req.Error != null);
    }

    [Fact]
    public void Connection_refused_is_a_network_error()
    {
        // The port was just released, so nothing listens there and the connection is refused.
        using var req = Run(WebRequest.Get($"http://127.0.0.1:{TinyServer.FreePort()}/x"));
        Assert.True(req.IsNetworkError);
        Assert.False(req.IsHttpError);
        Assert.False(string.IsNullOrEmpty(req.Error));
        Assert.Empty(req.Data);
    }

    [Fact]
    public void Form_post_sends_fields_in_order_url_encoded()
    {
        var form = new WebForm();
        form.AddField("b", "2");
        form.AddField("a", "x y&z");
        form.AddField("名", "值");
        using var req = Run(WebRequest.Post(server.BaseUrl + "form", form));
        // Fields keep the order they were added, b before a. A space becomes %20, not a plus, &
        // becomes %26, and other characters are escaped as UTF-8 bytes, three for each of these
        // two.
        Assert.Equal("b=2&a=x%20y%26z&%E5%90%8D=%E5%80%BC", server.LastBody);
    }

    [Fact]
    public void Large_body_reports_growing_progress_and_arrives_whole()
    {
        using var req = WebRequest.Get(server.BaseUrl + "large");
        req.Send();
        var seen = new List<float>();
        // The condition doubles as a sampler: progress is noted each time the host checks it, up
        // to the end.
        Assert.True(host.RunUntil(() => { seen.Add(req.DownloadProgress); return req.IsDone; }, 20));
        Assert.Equal(TinyServer.Large, req.Data);
        Assert.Contains(seen, p => p > 0 && p < 1);
        // Equal to its own sorted copy, so progress never went back; equal neighbours are allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(TinyServer.Large.Length, req.DownloadedBytes);
    }

    [Theory]
    [InlineData("endless")]  // no length: cut off once past the cap
    [InlineData("large")]    // announced longer than the cap: refused before the body
    public void A_reply_longer_than_the_cap_is_a_network_error_and_keeps_nothing(string path)
    {
        using var req = WebRequest.Get(server.BaseUrl + path);
        // 1 << 20 is 1,048,576 bytes, the number in the error text. The large reply is three times
        // that.
        req.MaxReplyBytes = 1 << 20;
        Run(req);
        Assert.True(req.IsNetworkError);
        Assert.Equal("Reply larger than 1048576 bytes", req.Error);
        Assert.Empty(req.Data);
        // Even the endless reply, which is cut off while being read, may not count more bytes than
        // the cap.
        Assert.InRange(req.DownloadedBytes, 0, 1 << 20);
    }

    [Fact]
    public async Task The_warm_up_reads_only_the_headers_of_any_reply()
    {
        // The route never announces a length, so returning early depends on not waiting for the
        // body.
        await WebRequest.WarmUpAsync(server.BaseUrl + "endless", TimeSpan.FromSeconds(20));
        // Read whole, the reply would have been all 64 MiB by now.
        Assert.InRange(Interlocked.Read(ref server.EndlessSent), 1, 32 << 20);
    }

    [Fact]
    public void Several_requests_in_flight_complete_on_the_main_thread_and_a_routine_can_wait()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        var threads = new List<int>();
        // The test thread runs the frames, so its id is the one each Completed call must report.
        int main = Environment.CurrentManagedThreadId;
        var results = new List<string>();
        IEnumerator Fetch(string path)
        {
            using var req = WebRequest.Get(server.BaseUrl + path);
            req.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
            yield return req.Send();
            results.Add(path + ":" + req.ResponseCode);
        }
        runner.StartRoutine(Fetch("hello"));
        runner.StartRoutine(Fetch("x"));
        runner.StartRoutine(Fetch("hello"));
        // The three routines overlap, so results may arrive in any order; only their number and
        // content are checked.
        Assert.True(host.RunUntil(() => results.Count == 3, 10));
        Assert.All(threads, t => Assert.Equal(main, t));
        Assert.Equal(2, results.Count(r => r == "hello:200"));
    }

    [Fact]
    public void An_abandoned_routine_disposes_its_request_and_nothing_completes()
    {
        var obj = new SceneObject("r");
        var runner = obj.AddComponent<Runner>();
        WebRequest? req = null;
        bool completed = false;
        IEnumerator Fetch()
        {
            // The request is stored outside the routine so the test can inspect it, while the
            // using inside the routine is what must dispose it.
            using (req = WebRequest.Get(server.BaseUrl + "slow"))
            {
                req.Completed += _ => completed = true;
                yield return req.Send();
            }
        }
        runner.StartRoutine(Fetch());
        // Lets the routine start and send before its owner goes away.
        host.Frames(2);
        EngineObject.Destroy(obj);
        // The destroyed object's routines are ended by the time this frame is over, which runs the
        // using block's dispose.
        host.Frames(1);
        Assert.True(req!.IsDisposed);
        // The condition is never true, so this only keeps frames running up to the limit to give a
        // late completion the chance to show.
        host.RunUntil(() => false, 0.3f);
        Assert.False(completed);
        Assert.False(req.IsDone);
    }
}
