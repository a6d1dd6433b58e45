using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>
/// A content host on loopback that misbehaves on purpose: each request's path goes to a handler
/// that writes whatever it likes to the raw socket. Handlers end when the client hangs up or the host is disposed.
/// </summary>
public sealed class HostileHost : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<string, string, NetworkStream, CancellationToken, Task> handle;
    public readonly List<string> Requests = new();

    public HostileHost(Func<string, NetworkStream, CancellationToken, Task> handle)
        : this((path, _, s, ct) => handle(path, s, ct)) { }

    /// <summary>A host whose handler also sees the request's head (its request line and headers).</summary>
    public HostileHost(Func<string, string, NetworkStream, CancellationToken, Task> handle)
    {
        this.handle = handle;
        listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/content";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(one, stop.Token) == 1) head.Append((char)one[0]);
                var path = head.ToString().Split(' ').ElementAtOrDefault(1) ?? "";
                lock (Requests) Requests.Add(path);
                await handle(path[(path.IndexOf("/content", StringComparison.Ordinal) + "/content".Length)..], head.ToString(), s, stop.Token);
            }
            catch (Exception) { }
        }
    }

    public static Task Reply(NetworkStream s, string contentType, byte[] body, CancellationToken ct) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n").Concat(body).ToArray(), ct).AsTask();

    /// <summary>Headers of a reply of unknown length; the body follows until the socket closes.</summary>
    public static Task OpenEndedHeaders(NetworkStream s, CancellationToken ct) =>
        s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"), ct).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
