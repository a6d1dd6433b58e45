using System.Net;
using System.Net.Sockets;

namespace DevServer.Content;

/// <summary>
/// Base of the back end's HTTP services: one HttpListener on a host and port (0 picks a free
/// one, retried if another process takes it between the probe and the bind), an accept loop,
/// and a guarded handler per request (a failing handler answers 500; a client that went away
/// is dropped quietly).
/// </summary>
public abstract class HttpService : IDisposable
{
    readonly int requestedPort;
    HttpListener? listener;
    Task? loop;

    protected HttpService(string bindAddress, int port)
    {
        BindAddress = bindAddress;
        requestedPort = port;
    }

    public string BindAddress { get; }

    public int Port { get; private set; }

    /// <summary>True between <see cref="StartListening"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning => listener != null;

    /// <summary>Name used in error lines on the console.</summary>
    protected abstract string ServiceName { get; }

    protected void StartListening()
    {
        if (listener != null) return;
        for (int attempt = 0; ; attempt++)
        {
            int port = requestedPort != 0 ? requestedPort : FreePort(BindAddress);
            var l = new HttpListener();
            l.Prefixes.Add($"http://{BindAddress}:{port}/");
            try
            {
                l.Start();
                listener = l;
                Port = port;
                break;
            }
            catch (HttpListenerException) when (requestedPort == 0 && attempt < 5)
            {
                l.Close();
            }
        }
        loop = Task.Run(AcceptLoop);
    }

    static int FreePort(string host)
    {
        var probe = new TcpListener(IPAddress.Parse(host), 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Stop()
    {
        var l = listener;
        listener = null;
        if (l == null) return;
        OnStopping();
        try { l.Stop(); l.Close(); }
        // The managed listener may look its port up again while closing and find it taken by another.
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        try { loop?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    /// <summary>Called once when <see cref="Stop"/> begins, before the listener closes.</summary>
    protected virtual void OnStopping() { }

    public void Dispose() => Stop();

    async Task AcceptLoop()
    {
        while (listener is { IsListening: true } l)
        {
            HttpListenerContext ctx;
            try { ctx = await l.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Guarded(ctx));
        }
    }

    async Task Guarded(HttpListenerContext ctx)
    {
        var resp = ctx.Response;
        try
        {
            await Serve(ctx).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away (or the service is stopping); nothing to tell it.
            try { resp.Abort(); } catch (ObjectDisposedException) { }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[{ServiceName}] {ctx.Request.Url?.AbsolutePath}: {e.GetType().Name}: {e.Message}");
            try { resp.StatusCode = 500; resp.Close(); }
            catch (Exception) { try { resp.Abort(); } catch (ObjectDisposedException) { } }
        }
    }

    /// <summary>Answers one request; exceptions are handled by the caller.</summary>
    protected abstract Task Serve(HttpListenerContext ctx);
}
