/*
 * Serves canned HTTP replies to tests on a background accept loop and separately offers a plug-in
 * stub that logs its calls. The constructor starts listening at once, so a test adds routes
 * afterwards and points its client at the base URL. Each request runs on its own pool task, which
 * records it and then answers from the route table; one lock guards both collections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>A loopback HTTP server whose routes the test sets; records every request it saw.</summary>
public sealed class LoopbackHttp : IDisposable
{
    readonly HttpListener listener = new();
    readonly Dictionary<string, Func<HttpListenerRequest, (int Code, byte[] Body)>> routes = new();
    readonly object gate = new();
    public readonly List<(string Method, string PathAndQuery, string Body)> Requests = new();
    public string BaseUrl { get; }

    /// <summary>Sends bodies without a length (chunked), as a reply that does not say how long it is.</summary>
    public bool Unannounced { get; set; }

    public LoopbackHttp()
    {
        // Port 0 makes the system pick a free port; the prefix below needs a concrete number, so
        // the probe gives it up first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        _ = Task.Run(Loop);
    }

    public void Route(string path, int code, string body) => Route(path, _ => (code, Encoding.UTF8.GetBytes(body)));

    public void Route(string path, Func<HttpListenerRequest, (int, byte[])> handler)
    {
        // Setting a path again replaces its handler, so a test can change the reply midway.
        lock (gate) routes[path] = handler;
    }

    async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which ends the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    void Handle(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream)) body = r.ReadToEnd();
            Func<HttpListenerRequest, (int, byte[])>? h;
            lock (gate)
            {
                Requests.Add((ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, body));
                // The lookup ignores the query: "/a?x=1" is recorded whole but matches route "/a".
                routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out h);
            }
            // Called outside the lock, so a slow handler does not hold up other requests.
            var (code, bytes) = h?.Invoke(ctx.Request) ?? (404, Encoding.UTF8.GetBytes("not found"));
            ctx.Response.StatusCode = code;
            if (Unannounced) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception) { }
    }

    public List<(string Method, string PathAndQuery, string Body)> Seen()
    {
        // A copy, so the caller can enumerate it while requests still arrive.
        lock (gate) return Requests.ToList();
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>A plug-in that records every call and answers with a fixed result.</summary>
public sealed class RecordingPlugin : Engine.IPlugin
{
    public readonly List<(string Method, object?[] Args)> Calls = new();
    public bool Result = true;

    public bool Call(string method, object?[] args)
    {
        // Keeps the caller's array itself, so later changes to it show here.
        Calls.Add((method, args));
        return Result;
    }
}
