using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DevServer.GameServer;
using DevServer.Gateway;

// A bounded load on the local back end, run as its own process (DevServer.dll beside this program):
// slow clients (a dial, then one byte of a frame every --trickle-ms), deaf clients (echo requests as
// fast as TCP takes them, never a read) and one real client that signs in and is answered, for
// --seconds. It prints the back end's resident memory (VmRSS, and the peak VmHWM) before, during and
// after the load, and how long a real client waited to be served: it connects, dials and has an echo
// answered, trying again 100 ms after a refusal, 5 s at most; a fresh one about 4 times a second.
//   dotnet run -c Release --project tools/GatewayLoad -- [--slow 64] [--deaf 128] [--seconds 60]
//       [--trickle-ms 20000] [--request-bytes 4096] [--from two|same|spread] [--once] [--after-seconds 15]
//       [--server DevServer.dll] [-- back-end options ...]
// --from: two (the default) sends the slow clients from 127.0.0.2 and the deaf ones from 127.0.0.3, same
// sends everything from the real client's 127.0.0.1, spread gives every attacker an address of its own.
// Attackers reconnect 200 ms after they are closed or refused, unless --once.

var opts = new Dictionary<string, string>(StringComparer.Ordinal);
var serverArgs = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--") { serverArgs.AddRange(args[(i + 1)..]); break; }
    if (!args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine("unexpected argument: " + args[i]); return 2; }
    var key = args[i][2..];
    opts[key] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
}
int Int(string k, int d) => opts.TryGetValue(k, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : d;
int slow = Int("slow", 64), deaf = Int("deaf", 128), seconds = Int("seconds", 60), trickleMs = Int("trickle-ms", 20_000);
int requestBytes = Int("request-bytes", 4096), afterSeconds = Int("after-seconds", 15);
var from = opts.GetValueOrDefault("from", "two");
bool once = opts.ContainsKey("once");
var serverDll = opts.GetValueOrDefault("server", Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));

var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
psi.ArgumentList.Add(serverDll);
psi.ArgumentList.Add("--gateway-port");
psi.ArgumentList.Add("0");
// A data folder of its own: the user's may hold a database of another build.
var data = Directory.CreateTempSubdirectory("gateway-load-");
psi.ArgumentList.Add("--data");
psi.ArgumentList.Add(data.FullName);
foreach (var a in serverArgs) psi.ArgumentList.Add(a);
using var server = Process.Start(psi)!;
int port = 0;
var ready = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
long serverLines = 0;
var lastLines = new Queue<string>();
var drain = Task.Run(() =>
{
    // The back end logs every refusal and close: read it all, keep a few, count the rest.
    string? line;
    while ((line = server.StandardOutput.ReadLine()) != null)
    {
        Interlocked.Increment(ref serverLines);
        lock (lastLines)
        {
            lastLines.Enqueue(line);
            if (lastLines.Count > 8) lastLines.Dequeue();
        }
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^gateway [^:]+:(\d+)");
        if (m.Success) port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        if (line.StartsWith("Ctrl+C to stop", StringComparison.Ordinal)) ready.TrySetResult(port);
    }
    ready.TrySetResult(0);
});
_ = Task.Run(() => server.StandardError.ReadToEnd());
try
{
    port = await ready.Task.WaitAsync(TimeSpan.FromSeconds(120));
    if (port == 0)
    {
        Console.Error.WriteLine("the back end did not start");
        return 1;
    }
    Console.WriteLine($"back end pid {server.Id}, gateway port {port}; {Environment.ProcessorCount} cores, load {Load()}");
    Console.WriteLine($"load: {slow} slow (a byte every {trickleMs} ms), {deaf} deaf ({requestBytes} B echo requests, never read), {seconds} s, " +
                      from switch
                      {
                          "same" => "all from 127.0.0.1 like the real client",
                          "spread" => "each attacker from its own address",
                          _ => "slow from 127.0.0.2, deaf from 127.0.0.3",
                      } + (once ? ", each connecting once" : ", reconnecting when closed"));
    var (rss0, _) = Memory(server.Id);
    Console.WriteLine($"before: RSS {Mib(rss0)}");

    using var stop = new CancellationTokenSource();
    var stats = new Stats();
    var attackers = new List<Task>();
    int n = 0;
    for (int i = 0; i < slow; i++) attackers.Add(Task.Run(() => Slow(Source(n++, 2), port, trickleMs, once, stats, stop.Token)));
    for (int i = 0; i < deaf; i++) attackers.Add(Task.Run(() => Deaf(Source(n++, 3), port, requestBytes, once, stats, stop.Token)));
    IPAddress Source(int i, byte kind) => from switch
    {
        "same" => IPAddress.Loopback,
        "spread" => new IPAddress([127, 1, (byte)(i / 250), (byte)(i % 250 + 1)]),
        _ => new IPAddress([127, 0, 0, kind]),
    };

    var waits = new List<double>();
    int failed = 0;
    long peakRss = 0;
    var clock = Stopwatch.StartNew();
    var nextReport = TimeSpan.FromSeconds(5);
    int refusals = 0;
    while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
    {
        var w = await Served(port, () => refusals++);
        if (w < 0) failed++;
        else waits.Add(w);
        var (rss, _) = Memory(server.Id);
        peakRss = Math.Max(peakRss, rss);
        if (clock.Elapsed >= nextReport)
        {
            nextReport += TimeSpan.FromSeconds(5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"t={clock.Elapsed.TotalSeconds,4:0}s RSS {Mib(rss)}; real clients: {waits.Count} served ({refusals} tries refused), {failed} not in 5 s, slowest {(waits.Count > 0 ? waits.Max() : 0):0.0} ms; " +
                $"attackers: {stats.Connects} connects, {stats.Closed} closed by the back end, {Mib(Interlocked.Read(ref stats.BytesSent))} sent; load {Load()}"));
        }
        await Task.Delay(250);
    }
    stop.Cancel();
    await Task.WhenAll(attackers);
    var (rssEnd, hwm) = Memory(server.Id);
    Console.WriteLine($"load over: RSS {Mib(rssEnd)}, peak sampled {Mib(peakRss)}, peak (VmHWM) {Mib(hwm)}");
    for (int s = 1; s <= afterSeconds; s++)
    {
        await Task.Delay(1000);
        if (s % 5 == 0 || s == afterSeconds) Console.WriteLine($"{s} s after the attackers left: RSS {Mib(Memory(server.Id).Rss)}");
    }
    // A real client is still served afterwards.
    var last = await Served(port, () => { });
    waits.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"real clients: {waits.Count} served ({refusals} tries refused), {failed} not in 5 s; time to be served: median {Pct(waits, 0.5):0.0} ms, p99 {Pct(waits, 0.99):0.0} ms, slowest {(waits.Count > 0 ? waits[^1] : 0):0.0} ms; afterwards {last:0.0} ms"));
    Console.WriteLine($"back end: {Interlocked.Read(ref serverLines)} log lines; last: {string.Join(" | ", lastLines)}");
    return failed == 0 && last >= 0 ? 0 : 1;
}
finally
{
    if (!server.HasExited)
    {
        server.Kill();
        server.WaitForExit(10_000);
    }
    try { data.Delete(recursive: true); } catch (IOException) { }
}

static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

static string Mib(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MiB");

static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

// VmRSS and VmHWM of a process, in bytes.
static (long Rss, long Hwm) Memory(int pid)
{
    long rss = 0, hwm = 0;
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line);
        else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kib(line);
    }
    return (rss, hwm);
    static long Kib(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
}

// A real client trying until it is served (100 ms between tries, 5 s at most): the milliseconds from its first try, -1 when never.
static async Task<double> Served(int port, Action refused)
{
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed < TimeSpan.FromSeconds(5))
    {
        if (await RealClient(port) >= 0) return sw.Elapsed.TotalMilliseconds;
        refused();
        await Task.Delay(100);
    }
    return -1;
}

// Connects, dials the game server, has an echo answered and closes: the milliseconds that took, -1 when it failed (5 s at most).
static async Task<double> RealClient(int port)
{
    var sw = Stopwatch.StartNew();
    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    try
    {
        await s.ConnectAsync(IPAddress.Loopback, port, cts.Token);
        await s.SendAsync(GatewayFrames.Dial(GameProtocol.GameServerId), cts.Token);
        var (conn, body) = await ReadFrame(s, cts.Token);
        if (conn != 0 || body[0] != (byte)GatewayCommandCode.Accept) return -1;
        uint id = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(1));
        var echo = GameProtocol.Message(GameProtocol.Echo, [1, 2, 3, 4]);
        await s.SendAsync(GatewayFrames.Data(id, echo), cts.Token);
        var (_, reply) = await ReadFrame(s, cts.Token);
        return reply.AsSpan().SequenceEqual(echo) ? sw.Elapsed.TotalMilliseconds : -1;
    }
    catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
    {
        return -1;
    }
}

static async Task<(uint Conn, byte[] Body)> ReadFrame(Socket s, CancellationToken ct)
{
    var head = new byte[8];
    await ReadExactly(s, head, ct);
    var body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(head) - 4];
    await ReadExactly(s, body, ct);
    return (BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)), body);
}

static async Task ReadExactly(Socket s, byte[] into, CancellationToken ct)
{
    for (int got = 0; got < into.Length;)
    {
        int r = await s.ReceiveAsync(into.AsMemory(got), ct);
        if (r == 0) throw new IOException("closed");
        got += r;
    }
}

static Socket Open(IPAddress from)
{
    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    if (!from.Equals(IPAddress.Loopback)) s.Bind(new IPEndPoint(from, 0));
    return s;
}

// Dials properly, then trickles one byte of a ping now and then, never finishing it.
static async Task Slow(IPAddress from, int port, int trickleMs, bool once, Stats stats, CancellationToken stop)
{
    while (!stop.IsCancellationRequested)
    {
        using var s = Open(from);
        try
        {
            await s.ConnectAsync(IPAddress.Loopback, port, stop);
            Interlocked.Increment(ref stats.Connects);
            await s.SendAsync(GatewayFrames.Dial(GameProtocol.GameServerId), stop);
            var ping = GatewayFrames.Ping();
            // Watching for the back end's close while waiting to send the next byte.
            var closed = new byte[256];
            for (int at = 0; !stop.IsCancellationRequested; at = (at + 1) % ping.Length)
            {
                await s.SendAsync(ping.AsMemory(at, 1), stop);
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
                wait.CancelAfter(trickleMs);
                try
                {
                    while (await s.ReceiveAsync(closed, wait.Token) > 0) { }
                    Interlocked.Increment(ref stats.Closed);
                    break;
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested) { }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            if (e is SocketException) Interlocked.Increment(ref stats.Closed);
        }
        if (once) return;
        try { await Task.Delay(200, stop); } catch (OperationCanceledException) { }
    }
}

// Dials and sends echo requests as fast as TCP takes them, never reading the answers.
static async Task Deaf(IPAddress from, int port, int requestBytes, bool once, Stats stats, CancellationToken stop)
{
    while (!stop.IsCancellationRequested)
    {
        using var s = Open(from);
        try
        {
            await s.ConnectAsync(IPAddress.Loopback, port, stop);
            Interlocked.Increment(ref stats.Connects);
            await s.SendAsync(GatewayFrames.Dial(GameProtocol.GameServerId), stop);
            // The accept comes back with id 1: the first connection of a fresh session.
            var frame = GatewayFrames.Data(1, GameProtocol.Message(GameProtocol.Echo, new byte[requestBytes]));
            while (!stop.IsCancellationRequested)
            {
                await s.SendAsync(frame, stop);
                Interlocked.Add(ref stats.BytesSent, frame.Length);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            if (e is SocketException) Interlocked.Increment(ref stats.Closed);
        }
        if (once) return;
        try { await Task.Delay(200, stop); } catch (OperationCanceledException) { }
    }
}

sealed class Stats
{
    public long Connects, Closed, BytesSent;
}
