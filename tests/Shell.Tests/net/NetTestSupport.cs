using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.Net;

/// <summary>
/// A scripted gateway on real loopback sockets: the test writes exact bytes to the client's
/// stream and reads exactly what the client wrote.
/// </summary>
sealed class RawPeer : IDisposable
{
    readonly TcpListener listener;
    public readonly Socket Server;
    public readonly NetworkStream ClientStream;

    public RawPeer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        Server = listener.AcceptSocket();
        Server.NoDelay = true;
        Server.ReceiveTimeout = 5000;
        ClientStream = new NetworkStream(client, ownsSocket: true);
    }

    public void Write(params byte[] bytes) => Server.Send(bytes);

    public void Write(byte[] bytes, int offset, int count) => Server.Send(bytes, offset, count, SocketFlags.None);

    /// <summary>Reads exactly n bytes the client sent (fails after the receive time-out).</summary>
    public byte[] Read(int n)
    {
        var b = new byte[n];
        int got = 0;
        while (got < n)
        {
            int r = Server.Receive(b, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException($"client closed after {got} of {n} bytes");
            got += r;
        }
        return b;
    }

    /// <summary>True when the client sends nothing within the wait.</summary>
    // An accept for a dial nobody made: the client answers it with a close for this id.
    const uint SyncConnId = 0x7FFF_FFF0, SyncRemoteId = 0x7FFF_FFF1;

    /// <summary>
    /// Ends a "nothing is written" wait on an event instead of the clock: writes an accept for a
    /// dial that was never made and reads the close the client answers it with. Frames are
    /// handled and written in order, so once the close is here everything the peer sent before
    /// has been handled, and whatever the client wrote before is in front of it: the next bytes
    /// must be that close and nothing else.
    /// </summary>
    public void AssertNothingWrittenSinceLastRead()
    {
        Write(Cmd(1, SyncConnId, SyncRemoteId));
        Assert.Equal(Hex(Cmd(4, SyncConnId)), Hex(Read(13)));
    }

    /// <summary>True once the client's side of the stream has been closed.</summary>
    public bool WaitClosedByClient(int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        var sink = new byte[4096];
        while (DateTime.UtcNow < until)
        {
            if (Server.Poll(50_000, SelectMode.SelectRead))
            {
                try
                {
                    if (Server.Receive(sink) == 0) return true;
                }
                catch (SocketException) { return true; }
            }
        }
        return false;
    }

    public void Dispose()
    {
        try { Server.Dispose(); } catch { }
        try { ClientStream.Dispose(); } catch { }
        listener.Stop();
    }

    public static byte[] Frame(uint connId, params byte[] body)
    {
        var f = new byte[8 + body.Length];
        BitConverter.TryWriteBytes(f.AsSpan(0), (uint)body.Length + 4);
        BitConverter.TryWriteBytes(f.AsSpan(4), connId);
        body.CopyTo(f, 8);
        return f;
    }

    public static byte[] Cmd(byte code, params uint[] args)
    {
        var body = new byte[1 + 4 * args.Length];
        body[0] = code;
        for (int i = 0; i < args.Length; i++) BitConverter.TryWriteBytes(body.AsSpan(1 + 4 * i), args[i]);
        return Frame(0, body);
    }

    public static string Hex(byte[] b) => Convert.ToHexString(b);
}

/// <summary>
/// A stream whose reads wait until it is closed and whose writes either fail at once or never
/// complete: the two ways a socket write goes wrong, without depending on kernel buffer sizes.
/// </summary>
sealed class BrokenWriteStream(bool stall) : Stream
{
    readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int WritesStarted;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        await closed.Task.ConfigureAwait(false);
        throw new ObjectDisposedException(nameof(BrokenWriteStream));
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        Interlocked.Increment(ref WritesStarted);
        if (!stall) throw new IOException("write failed");
        return new ValueTask(closed.Task.ContinueWith<object?>(_ => throw new ObjectDisposedException(nameof(BrokenWriteStream)), TaskScheduler.Default));
    }

    protected override void Dispose(bool disposing)
    {
        closed.TrySetResult();
        base.Dispose(disposing);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
