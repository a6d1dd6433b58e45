using System.Buffers.Binary;
using System.Diagnostics;
using Corridex;
using Engine;

namespace Shell.Tests.Net;

/// <summary>A gateway that sends faster than the game takes messages must not grow memory without end.</summary>
public class ReceiveBacklogTests
{
    const int Cap = 256 * 1024;
    const int BodySize = 100;

    static byte[] Numbered(uint connId, int n)
    {
        var body = new byte[BodySize];
        BinaryPrimitives.WriteInt32LittleEndian(body, n);
        return RawPeer.Frame(connId, body);
    }

    [Fact]
    public void A_flooding_gateway_is_held_back_and_every_frame_arrives_in_order()
    {
        Settings.Set("Net.MaxReceiveBacklog", Cap.ToString());
        try
        {
            using var peer = new RawPeer();
            using var logs = new LogCapture(allThreads: true);
            var ep = new EndPoint(peer.ClientStream, 0, 0, null, null);
            try
            {
                var c = ep.Dial(1)!;
                peer.Read(13);
                peer.Write(RawPeer.Cmd(1, 7, 1));
                Assert.True(LogCapture.Until(() => c.ID == 7));

                // 40 MB on the wire in frames of 108 bytes: far beyond the cap and the socket buffers.
                const int total = 400_000;
                peer.Server.SendTimeout = 60_000;
                var writer = Task.Run(() =>
                {
                    var batch = new MemoryStream();
                    for (int i = 0; i < total; i++)
                    {
                        batch.Write(Numbered(7, i));
                        if (batch.Length >= 64 * 1024 || i == total - 1)
                        {
                            peer.Write(batch.GetBuffer(), 0, (int)batch.Length);
                            batch.SetLength(0);
                        }
                    }
                });

                // The game is busy: nothing is taken for a while. The backlog fills to the cap and stops.
                long worst = 0;
                var sw = Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 1500)
                {
                    worst = Math.Max(worst, (long)c.Pending * (BodySize + 32));
                    Thread.Sleep(5);
                }
                // The frames of one read chunk (128 KiB on the wire) may land past the cap before reading pauses.
                const long bound = Cap + (128 * 1024 / (BodySize + 8) + 2) * (BodySize + 32);
                Assert.True(worst <= bound, $"backlog reached {worst} bytes, bound {bound}");
                Assert.False(writer.IsCompleted, "the sender was not held back");

                // Drain like the network manager: one message at a time, in order, nothing lost.
                int next = 0;
                long peakHeap = 0;
                sw.Restart();
                while (next < total && sw.Elapsed < TimeSpan.FromSeconds(60))
                {
                    var b = c.Receive();
                    Assert.NotNull(b);
                    if (ReferenceEquals(b, Conn.NoMsg)) { Thread.Yield(); continue; }
                    Assert.Equal(next, BinaryPrimitives.ReadInt32LittleEndian(b));
                    next++;
                    worst = Math.Max(worst, (long)c.Pending * (BodySize + 32));
                    if ((next & 0xFFFF) == 0) peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                }
                Assert.Equal(total, next);
                Assert.True(worst <= bound, $"backlog reached {worst} bytes, bound {bound}");
                Assert.True(LogCapture.Until(() => writer.IsCompleted, 10_000));
                Assert.Equal(0, ep.ReceiveBacklog);
                Assert.False(ep.Closed);
                Assert.Empty(logs.Errors);
                Console.WriteLine($"receive backlog: worst {worst} bytes (cap {Cap}), managed heap peak {peakHeap / (1024 * 1024)} MiB, drained {total} frames in {sw.ElapsedMilliseconds} ms");
            }
            finally
            {
                if (!ep.Closed) ep.Close(true);
            }
        }
        finally
        {
            Settings.Set("Net.MaxReceiveBacklog", null);
        }
    }

    [Fact]
    public void A_backlog_nobody_takes_closes_the_link_with_a_reason_and_a_closed_connection_frees_its_share()
    {
        Settings.Set("Net.MaxReceiveBacklog", "4096");
        Settings.Set("Net.ReceiveDrainTimeoutMs", "300");
        try
        {
            using var peer = new RawPeer();
            using var logs = new LogCapture(allThreads: true);
            int closedCalls = 0;
            var ep = new EndPoint(peer.ClientStream, 0, 0, null, () => { Interlocked.Increment(ref closedCalls); return true; });
            try
            {
                var c = ep.Dial(1)!;
                peer.Read(13);
                peer.Write(RawPeer.Cmd(1, 7, 1));
                Assert.True(LogCapture.Until(() => c.ID == 7));

                // Frames for a connection that is then closed by the game: its share of the backlog goes with it.
                for (int i = 0; i < 60; i++) peer.Write(Numbered(7, i));
                Assert.True(LogCapture.Until(() => ep.ReceiveBacklog >= 4096));
                c.Close();
                Assert.True(LogCapture.Until(() => ep.ReceiveBacklog < 4096));

                // Frames for a connection the gateway closed still queue on it and can never drain.
                var gone = ep.Dial(2)!;
                peer.Read(13 + 13);
                peer.Write(RawPeer.Cmd(1, 9, 2));
                peer.Write(RawPeer.Cmd(4, 9));
                Assert.True(LogCapture.Until(() => gone.Closed));
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < 60; i++) peer.Write(Numbered(9, i));
                Assert.True(LogCapture.Until(() => ep.Closed, 5000));
                Console.WriteLine($"undrained backlog closed the link after {sw.ElapsedMilliseconds} ms (drain time-out 300 ms)");
                Assert.Contains(logs.Errors, l => l.Contains("receive backlog not drained"));
                Assert.True(LogCapture.Until(() => closedCalls == 1));
            }
            finally
            {
                if (!ep.Closed) ep.Close(true);
            }
        }
        finally
        {
            Settings.Set("Net.MaxReceiveBacklog", null);
            Settings.Set("Net.ReceiveDrainTimeoutMs", null);
        }
    }
}
