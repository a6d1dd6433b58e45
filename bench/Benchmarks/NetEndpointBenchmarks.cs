/*
 * Times one-way runs of 2,000 framed messages over loopback, through raw sockets and through
 * gateway endpoints. Setup opens three socket pairs: raw to raw, an endpoint facing a raw peer,
 * and two endpoints back to back. It also completes the connection handshakes by hand and builds
 * the frames in advance. The benchmarks share these sockets, so each must read everything that it
 * sent, or the leftovers would be counted by the next one.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Corridex;
using EndPoint = Corridex.EndPoint;

namespace Benchmarks;

/// <summary>
/// Gateway endpoint throughput over loopback against a raw socket moving the same bytes in the
/// same run. Each operation moves <see cref="Messages"/> framed messages of <see cref="Size"/>
/// bytes one way. Ratio = raw time / endpoint time (1.0 means no cost over the bare socket).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(NetSameProcessConfig))]
public class NetEndpointBenchmarks
{
    public const int Messages = 2000;

    [Params(64, 4096)]
    public int Size;

    TcpListener listener = null!;
    Socket peer = null!;          // the far side, always raw
    Socket rawClient = null!;     // the baseline's near side
    Socket epClientSocket = null!;
    Socket epPeer = null!;
    EndPoint endpoint = null!;
    Conn conn = null!;
    EndPoint pipeFrom = null!, pipeTo = null!;  // two endpoints back to back
    Conn pipeSend = null!, pipeRecv = null!;
    byte[] message = null!;
    byte[] frame = null!;
    byte[] allFrames = null!;
    /// <summary>
    /// Scratch space that Receive overwrites from the start on each read; the bytes are only
    /// counted, never looked at.
    /// </summary>
    readonly byte[] sink = new byte[256 * 1024];

    [GlobalSetup]
    public void Setup()
    {
        GameLog.MinLogType = CustomLogType.Warning;
        Engine.Log.ConsoleOutput = false;
        // Port 0 lets the system choose a free port, which Pair reads back from LocalEndpoint.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        (rawClient, peer) = Pair();
        (epClientSocket, epPeer) = Pair();
        endpoint = new EndPoint(new NetworkStream(epClientSocket, ownsSocket: true), 0, 0, null, null);
        conn = endpoint.Dial(1)!;
        // Takes the 13 bytes of the dial off the socket; left there, they would make
        // EndpointSend's byte count finish 13 bytes early.
        Receive(epPeer, 13);
        // The hand-made answer to the dial: the length 13 leaves out its own four bytes (17 - 4),
        // the connection field stays zero, and the command byte is followed by two numbers, both
        // 1.
        var accept = new byte[17];
        BinaryPrimitives.WriteUInt32LittleEndian(accept, 13);
        accept[8] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(accept.AsSpan(9), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(accept.AsSpan(13), 1);
        epPeer.Send(accept);
        while (conn.ID == 0) Thread.Sleep(1);

        // Back to back: each side first sees a Connect for connection 1, so both know it.
        var (a, b) = Pair();
        var connect = new byte[17];
        BinaryPrimitives.WriteUInt32LittleEndian(connect, 13);
        connect[8] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(connect.AsSpan(9), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(connect.AsSpan(13), 1);
        // What a sends arrives at b and the other way round, so each endpoint finds a Connect
        // waiting once it starts reading.
        a.Send(connect);
        b.Send(connect);
        pipeFrom = new EndPoint(new NetworkStream(a, ownsSocket: true), 0, 0, null, null);
        pipeTo = new EndPoint(new NetworkStream(b, ownsSocket: true), 0, 0, null, null);
        while ((pipeSend ??= pipeFrom.Accept()!) == null) Thread.Sleep(1);
        while ((pipeRecv ??= pipeTo.Accept()!) == null) Thread.Sleep(1);

        message = new byte[Size];
        new Random(1).NextBytes(message);
        // Four bytes of length, four of connection number, then the body. The length counts the
        // connection number too: a 64-byte body gives 68 in a 72-byte frame.
        frame = new byte[8 + Size];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)Size + 4);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), 1);
        message.CopyTo(frame, 8);
        allFrames = new byte[frame.Length * Messages];
        for (int i = 0; i < Messages; i++) frame.CopyTo(allFrames, i * frame.Length);
    }

    (Socket client, Socket server) Pair()
    {
        // The connect completes against the listener's backlog, so one thread can connect first
        // and accept afterwards.
        var c = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        c.Connect((IPEndPoint)listener.LocalEndpoint);
        var s = listener.AcceptSocket();
        s.NoDelay = true;
        return (c, s);
    }

    void Receive(Socket s, long total)
    {
        // The cap on each read keeps it from taking bytes beyond the total.
        long got = 0;
        while (got < total) got += s.Receive(sink, 0, (int)Math.Min(sink.Length, total - got), SocketFlags.None);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        endpoint.Close(true);
        pipeFrom.Close(true);
        pipeTo.Close(true);
        foreach (var s in new[] { peer, rawClient, epPeer }) s.Dispose();
        listener.Stop();
    }

    // ---- message by message from one side to the other (how the game uses it) ----

    [Benchmark(Description = "pipe: raw socket, message by message")]
    public void RawPipe()
    {
        // Sending needs its own task: at 4,096 bytes a run is 8,208,000 bytes, and a blocking send
        // could fill the socket buffers with nobody reading.
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < Messages; i++) rawClient.Send(frame);
        });
        Receive(peer, (long)frame.Length * Messages);
        writer.Wait();
    }

    [Benchmark(Description = "pipe: endpoint to endpoint")]
    public void EndpointPipe()
    {
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < Messages; i++) pipeSend.Send(message);
        });
        Drain(pipeRecv);
        writer.Wait();
    }

    // ---- near side sends ----

    [Benchmark(Description = "raw socket send")]
    public void RawSend()
    {
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < Messages; i++) rawClient.Send(frame);
        });
        Receive(peer, (long)frame.Length * Messages);
        writer.Wait();
    }

    [Benchmark(Description = "raw socket send, one write")]
    public void RawSendBulk()
    {
        var writer = Task.Run(() => rawClient.Send(allFrames));
        Receive(peer, allFrames.Length);
        writer.Wait();
    }

    [Benchmark(Description = "endpoint send")]
    public void EndpointSend()
    {
        // The sends all return before the first read here, so this relies on Send not waiting for
        // the peer to read.
        for (int i = 0; i < Messages; i++) conn.Send(message);
        Receive(epPeer, (long)frame.Length * Messages);
    }

    // ---- near side receives ----

    [Benchmark(Description = "raw socket receive")]
    public void RawReceive()
    {
        var writer = Task.Run(() => peer.Send(allFrames));
        Receive(rawClient, allFrames.Length);
        writer.Wait();
    }

    [Benchmark(Description = "raw socket receive, peer writes per message")]
    public void RawReceivePerMessage()
    {
        var writer = Task.Run(() => { for (int i = 0; i < Messages; i++) peer.Send(frame); });
        Receive(rawClient, allFrames.Length);
        writer.Wait();
    }

    [Benchmark(Description = "endpoint receive, peer writes per message")]
    public void EndpointReceivePerMessage() =>
        ReceiveAll(Task.Run(() => { for (int i = 0; i < Messages; i++) epPeer.Send(frame); }));

    [Benchmark(Description = "endpoint receive")]
    public void EndpointReceive() => ReceiveAll(Task.Run(() => epPeer.Send(allFrames)));

    void ReceiveAll(Task writer)
    {
        Drain(conn);
        // Waiting also rethrows a failed send.
        writer.Wait();
    }

    static void Drain(Conn conn)
    {
        int got = 0;
        var spin = new SpinWait();
        while (got < Messages)
        {
            var b = conn.Receive();
            if (b == null) throw new InvalidOperationException("connection closed");
            // NoMsg is recognised by reference, so an empty body would still count as a message.
            // The -1 rules out Sleep(1), whose millisecond pauses would distort the times.
            if (ReferenceEquals(b, Conn.NoMsg)) { spin.SpinOnce(sleep1Threshold: -1); continue; }
            got++;
        }
    }
}
