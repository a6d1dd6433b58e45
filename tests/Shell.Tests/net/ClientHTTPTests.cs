/*
 * Runs an HTTP client's coroutines against a real listener on the loopback address. The
 * constructor starts the listener and a background Serve loop, which records each request and
 * echoes its body; the tests drive a coroutine to its end on the headless host and then compare
 * the recorded requests, the callback's result and the log. Serve runs on other threads than the
 * test, hence the concurrent queue. xUnit creates a new instance per test, so requests and logs
 * start out empty.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using KelmGame.net;

namespace Shell.Tests.Net;

public class ClientHTTPTests : IDisposable
{
    /// <summary>
    /// An empty component, needed only as an owner on which coroutines can be started.
    /// </summary>
    sealed class Runner : Component { }

    readonly HttpListener listener = new();
    readonly string baseUrl;
    readonly ConcurrentQueue<(string Method, string RawUrl, string Body, string? ContentType)> requests = new();
    readonly HeadlessHost host = new();
    readonly Runner runner;
    readonly LogCapture logs = new(allThreads: true);

    public ClientHTTPTests()
    {
        // Binding to port 0 makes the system pick a free port. It is read and released again,
        // because HttpListener needs a concrete port number in its prefix.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        baseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        _ = Task.Run(Serve);
        runner = new SceneObject("runner").AddComponent<Runner>();
    }

    async Task Serve()
    {
        while (true)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which is how this loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
            // Recorded before the reply goes out, so a test whose coroutine has received its
            // answer also finds the request in the queue.
            requests.Enqueue((ctx.Request.HttpMethod, ctx.Request.RawUrl!, body, ctx.Request.ContentType));
            bool missing = ctx.Request.Url!.AbsolutePath == "/missing";
            ctx.Response.StatusCode = missing ? 404 : 200;
            var reply = Encoding.UTF8.GetBytes(missing ? "no" : "回复:" + body);
            ctx.Response.ContentLength64 = reply.Length;
            await ctx.Response.OutputStream.WriteAsync(reply);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        logs.Dispose();
        host.Dispose();
        listener.Stop();
        listener.Close();
    }

    /// <summary>
    /// Starts the coroutine and steps the host until it is done; running out of time fails the test
    /// rather than hanging it.
    /// </summary>
    void Run(IEnumerator routine)
    {
        var r = runner.StartRoutine(routine);
        Assert.True(host.RunUntil(() => r.IsDone, 10));
    }

    [Theory]
    [InlineData(false, "/q")]
    [InlineData(true, "/q")]
    public void Get_without_fields_requests_exactly_the_address(bool emptyMap, string path)
    {
        bool done = false;
        // A null map and an empty one must both leave the address without a question mark.
        Run(new ClientHTTP().Get(baseUrl.TrimEnd('/') + path, emptyMap ? new Dictionary<string, string>() : null, () => done = true));
        Assert.True(done);
        Assert.Equal(("GET", "/q"), (requests.Single().Method, requests.Single().RawUrl));
    }

    [Fact]
    public void Get_appends_fields_unescaped_in_map_order_and_delivers_text_or_bytes()
    {
        string? text = null;
        byte[]? bytes = null;
        // The value %26 must arrive as it is; escaping would turn it into %2526. RawUrl is
        // compared because it shows the address before decoding.
        var map = new Dictionary<string, string> { ["a"] = "1", ["b"] = "x", ["c"] = "%26" };
        // The lambda's parameter type picks the overload, string here and byte[] in the next call.
        Run(new ClientHTTP().Get(baseUrl + "q", map, (string s) => text = s));
        Run(new ClientHTTP().Get(baseUrl + "q", map, (byte[] b) => bytes = b));
        Assert.All(requests, r => Assert.Equal("/q?a=1&b=x&c=%26", r.RawUrl));
        Assert.Equal("回复:", text);
        Assert.Equal(Encoding.UTF8.GetBytes("回复:"), bytes);
    }

    [Fact]
    public void Post_sends_a_form_and_without_fields_is_a_get()
    {
        string? text = null;
        Run(new ClientHTTP().Post(baseUrl + "p", new Dictionary<string, string> { ["name"] = "侠 客", ["n"] = "2" }, (string s) => text = s));
        var post = requests.Single();
        Assert.Equal("POST", post.Method);
        // Form values are escaped, unlike the query of a Get: the space becomes %20 and each
        // character three UTF-8 bytes.
        Assert.Equal("name=%E4%BE%A0%20%E5%AE%A2&n=2", post.Body);
        Assert.StartsWith("application/x-www-form-urlencoded", post.ContentType);
        Assert.Equal("回复:" + post.Body, text);

        // Emptied so that Single sees just the next request.
        requests.Clear();
        Run(new ClientHTTP().Post(baseUrl + "p"));
        Assert.Equal("GET", requests.Single().Method);

        requests.Clear();
        bool done = false;
        // An empty map still posts, with an empty body; only leaving the map out turns the call
        // into a GET.
        Run(new ClientHTTP().Post(baseUrl + "p", new Dictionary<string, string>(), () => done = true));
        Assert.Equal(("POST", ""), (requests.Single().Method, requests.Single().Body));
        Assert.True(done);
    }

    /// <summary>
    /// Covers the three callback kinds for both verbs. Each entry routes its callback to the same
    /// hit action, so one counter shows whether it was called.
    /// </summary>
    public static TheoryData<string, Func<ClientHTTP, string, Action, IEnumerator>, string> Failures => new()
    {
        { "get none", (c, u, hit) => c.Get(u, null, hit), "ClientHTTP Get 失败!!!" },
        { "get text", (c, u, hit) => c.Get(u, null, (string _) => hit()), "ClientHTTP Get 失败!!!" },
        { "get bytes", (c, u, hit) => c.Get(u, null, (byte[] _) => hit()), "ClientHTTP Get 失败!!!" },
        { "post none", (c, u, hit) => c.Post(u, new Dictionary<string, string> { ["a"] = "b" }, hit), "ClientHTTP Post 失败!!!" },
        { "post text", (c, u, hit) => c.Post(u, new Dictionary<string, string>(), (string _) => hit()), "ClientHTTP Post 失败!!!" },
        { "post bytes", (c, u, hit) => c.Post(u, new Dictionary<string, string>(), (byte[] _) => hit()), "ClientHTTP Post 失败!!!" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_request_logs_one_error_and_never_calls_back(string what, Func<ClientHTTP, string, Action, IEnumerator> make, string error)
    {
        _ = what;
        int calls = 0;
        // The server answers 404 for this path, which must count as a failure although a reply
        // with a body arrives.
        Run(make(new ClientHTTP(), baseUrl + "missing", () => calls++));
        Assert.Equal(0, calls);
        Assert.Equal(1, logs.Lines.Count(l => l.Text == error && l.Type == LogType.Error));
    }

    [Fact]
    public void Nothing_is_sent_until_the_routine_runs_and_network_errors_log_too()
    {
        var routine = new ClientHTTP().Get(baseUrl + "q");
        // A request that runs to its end is the sentinel: an eager send of the first would have arrived by then.
        Run(new ClientHTTP().Get(baseUrl + "sentinel"));
        Assert.Equal(["/sentinel"], requests.Select(r => r.RawUrl));
        (routine as IDisposable)?.Dispose();

        int calls = 0;
        // With the listener stopped there is no HTTP answer at all, which must end in the same
        // error line as a bad status.
        listener.Stop();
        Run(new ClientHTTP().Get(baseUrl + "q", null, () => calls++));
        Assert.Equal(0, calls);
        Assert.True(logs.Has("ClientHTTP Get 失败!!!", LogType.Error));
    }

    [Fact]
    public void The_managers_forwarding_only_acts_with_a_client_attached()
    {
        var nm = NetworkManager.GetInstance();
        string? text = null;
        // Without a client the call must do nothing; the five frames give a wrongly started
        // request time to show up.
        nm.HttpGet(baseUrl + "f", null, (string s) => text = s);
        host.Frames(5);
        Assert.Empty(requests);
        nm.ClientHTTP_ = new ClientHTTP();
        nm.HtppPost(baseUrl + "f", new Dictionary<string, string> { ["k"] = "v" }, (string s) => text = s);
        // The manager starts the coroutine itself, so there is none to wait for here and the test
        // waits for the callback's result.
        Assert.True(host.RunUntil(() => text != null, 10));
        Assert.Equal("回复:k=v", text);
    }
}
