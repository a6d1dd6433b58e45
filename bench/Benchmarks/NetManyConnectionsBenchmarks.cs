using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corridex;
using EndPoint = Corridex.EndPoint;

namespace Benchmarks;

/// <summary>
/// Receiving 2,000 small frames spread round robin over 1, 10 or 100 virtual connections of one
/// endpoint, the game taking them on its own thread, against the limits in the same run: a
/// plain framed reader on one socket that parses the same bytes and allocates one array per
/// body on one thread (the bar for the array take), and the raw socket taking the bytes in bulk
/// (the bar for the take into the caller's buffer).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(NetSameProcessConfig))]
public class NetManyConnectionsBenchmarks
{
    const int Messages = 2000, Size = 64;

    [Params(1, 10, 100)]
    public int Connections = 1;

    TcpListener listener = null!;
    Socket rawNear = null!, rawFar = null!, epFar = null!;
    EndPoint endpoint = null!;
    Conn[] conns = [];
    byte[] allFrames = [];
    readonly byte[] sink = new byte[256 * 1024];
    readonly byte[] into = new byte[4096];

    [GlobalSetup]
    public void Setup()
    {
        GameLog.MinLogType = CustomLogType.Warning;
        Engine.Log.ConsoleOutput = false;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        (rawNear, rawFar) = Pair();
        var (epNear, far) = Pair();
        epFar = far;
        // The gateway opens the connections: a Connect command each.
        var connects = new byte[17 * Connections];
        for (int k = 0; k < Connections; k++)
        {
            var c = connects.AsSpan(17 * k, 17);
            BinaryPrimitives.WriteUInt32LittleEndian(c, 13);
            c[8] = (byte)GatewayCommand.Connect;
            BinaryPrimitives.WriteUInt32LittleEndian(c[9..], (uint)(k + 1));
            BinaryPrimitives.WriteUInt32LittleEndian(c[13..], (uint)(k + 1));
        }
        epFar.Send(connects);
        endpoint = new EndPoint(new NetworkStream(epNear, ownsSocket: true), 0, 0, null, null);
        conns = new Conn[Connections];
        for (int k = 0; k < Connections; k++)
            while ((conns[k] = endpoint.Accept()!) == null) Thread.Sleep(1);

        var message = new byte[Size];
        new Random(1).NextBytes(message);
        allFrames = new byte[(8 + Size) * Messages];
        for (int i = 0; i < Messages; i++)
        {
            var f = allFrames.AsSpan(i * (8 + Size), 8 + Size);
            BinaryPrimitives.WriteUInt32LittleEndian(f, Size + 4);
            BinaryPrimitives.WriteUInt32LittleEndian(f[4..], (uint)(i % Connections + 1));
            message.CopyTo(f[8..]);
        }
    }

    (Socket client, Socket server) Pair()
    {
        var c = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        c.Connect((IPEndPoint)listener.LocalEndpoint);
        var s = listener.AcceptSocket();
        s.NoDelay = true;
        return (c, s);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        endpoint.Close(true);
        foreach (var s in new[] { rawNear, rawFar, epFar }) s.Dispose();
        listener.Stop();
    }

    [Benchmark(Baseline = true, Description = "raw socket receive, in bulk")]
    public void RawBulk()
    {
        var writer = Task.Run(() => rawFar.Send(allFrames));
        long got = 0;
        while (got < allFrames.Length) got += rawNear.Receive(sink, 0, sink.Length, SocketFlags.None);
        writer.Wait();
    }

    /// <summary>Reads in bulk, parses the frames and makes one array per body, all on this thread.</summary>
    [Benchmark(Description = "framed reader, one array per body")]
    public int FramedReader()
    {
        var writer = Task.Run(() => rawFar.Send(allFrames));
        int bodies = 0, have = 0, check = 0;
        while (bodies < Messages)
        {
            have += rawNear.Receive(sink, have, sink.Length - have, SocketFlags.None);
            int at = 0;
            while (have - at >= 8)
            {
                int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(sink.AsSpan(at)) - 4;
                if (have - at - 8 < len) break;
                var body = sink.AsSpan(at + 8, len).ToArray();
                check += body[0];
                at += 8 + len;
                bodies++;
            }
            sink.AsSpan(at, have - at).CopyTo(sink);
            have -= at;
        }
        writer.Wait();
        return check;
    }

    [Benchmark(Description = "endpoint receive, array per body")]
    public int EndpointArrays()
    {
        var writer = Task.Run(() => epFar.Send(allFrames));
        int got = 0, check = 0;
        var spin = new SpinWait();
        while (got < Messages)
        {
            bool any = false;
            foreach (var c in conns)
            {
                var b = c.Receive();
                if (b == null) throw new InvalidOperationException("connection closed");
                if (ReferenceEquals(b, Conn.NoMsg)) continue;
                check += b[0];
                got++;
                any = true;
            }
            // The waiting starts over after every message: a spin that was never reset gave the
            // core away at every pause once the first one had passed its spinning stage.
            if (any) spin.Reset();
            else spin.SpinOnce(sleep1Threshold: -1);
        }
        writer.Wait();
        return check;
    }

    [Benchmark(Description = "endpoint receive, into the caller's buffer")]
    public int EndpointIntoBuffer()
    {
        var writer = Task.Run(() => epFar.Send(allFrames));
        int got = 0, check = 0;
        var spin = new SpinWait();
        while (got < Messages)
        {
            bool any = false;
            foreach (var c in conns)
            {
                var r = c.Receive(into, out _);
                if (r == Received.Closed) throw new InvalidOperationException("connection closed");
                if (r != Received.Message) continue;
                check += into[0];
                got++;
                any = true;
            }
            // The waiting starts over after every message: a spin that was never reset gave the
            // core away at every pause once the first one had passed its spinning stage.
            if (any) spin.Reset();
            else spin.SpinOnce(sleep1Threshold: -1);
        }
        writer.Wait();
        return check;
    }
}

/// <summary>
/// The network benchmarks run in the benchmark's own process, one after the other, so that each
/// ratio compares times taken in one process (threads placed on the same cores, the same
/// runtime state), not in processes started minutes apart on a busy machine.
/// </summary>
public sealed class NetSameProcessConfig : ManualConfig
{
    public NetSameProcessConfig() =>
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15).WithId("same process"));
}
