/*
 * Checks the endpoint that carries many numbered connections over one stream to a gateway, with a
 * raw peer playing the gateway. A frame is a little-endian length, a connection id and a body, the
 * length counting the id. Id 0 marks a command, whose first body byte is its code: 0 dial, 1
 * accept, 2 connect, 3 refuse, 4 close, 5 ping. Most tests start from Fixture, whose Established
 * dials and answers with an accept. The endpoint works in the background, so tests wait with
 * LogCapture.Until, and keep-alive tests move a fake clock.
 */
using System.Buffers.Binary;
using Corridex;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Shell.Tests.Net;

public class EndPointTests
{
    /// <summary>
    /// Spaces may set a frame's fields apart in the text; Convert.FromHexString would throw on
    /// them.
    /// </summary>
    static byte[] H(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// An endpoint joined to a raw peer, with callbacks that count their calls. The counters are
    /// raised with Interlocked because a callback may come from another thread than the test's.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly RawPeer Peer = new();
        public readonly LogCapture Logs = new(allThreads: true);
        public int ClosedCalls;
        public int TimeoutCalls;
        /// <summary>
        /// False lets a time-out close the link. A test that wants the link kept replaces this
        /// before it moves the clock.
        /// </summary>
        public Func<bool> OnTimeout = () => false;
        public readonly EndPoint Ep;

        /// <summary>
        /// The intervals are milliseconds, and the default of 0 leaves keep-alive off, so no ping
        /// gets between the bytes a test compares.
        /// </summary>
        public Fixture(double pingInterval = 0, double pingTimeout = 0, TimeProvider? time = null)
        {
            Ep = new EndPoint(Peer.ClientStream, pingInterval, pingTimeout,
                () => { Interlocked.Increment(ref TimeoutCalls); return OnTimeout(); },
                () => { Interlocked.Increment(ref ClosedCalls); return true; }, time);
        }

        /// <summary>Dials and has the peer accept with the given connection id.</summary>
        public Conn Established(uint remoteId, uint connId)
        {
            var c = Ep.Dial(remoteId)!;
            // Takes the dial's 13 bytes off the wire, so that the test's next read starts at its
            // own first frame.
            Peer.Read(13);
            Peer.Write(RawPeer.Cmd(1, connId, remoteId));
            // The id is set when the endpoint has handled the accept, some time after the write
            // returns.
            Assert.True(LogCapture.Until(() => c.ID == connId));
            return c;
        }

        public void Dispose()
        {
            // Closed as the owner, so the end of a test does not raise the closed callback, and
            // before the peer goes, so that its going is not taken for a lost link.
            if (!Ep.Closed) Ep.Close(true);
            Logs.Dispose();
            Peer.Dispose();
        }
    }

    /// <summary>
    /// The dial's length is 9: four bytes of id 0, one of code 0 and four of the remote id 42 (2A),
    /// which makes 13 with the length field itself. The data frame counts 4 + 3 = 7 in the same
    /// way.
    /// </summary>
    [Fact]
    public void Command_and_data_frames_have_the_exact_bytes_on_the_wire()
    {
        using var f = new Fixture();
        var c = f.Ep.Dial(42)!;
        Assert.Equal("090000000000000000" + "2A000000", RawPeer.Hex(f.Peer.Read(13)));
        Assert.Equal(0u, c.ID);

        f.Peer.Write(RawPeer.Cmd(1, 7, 42));
        Assert.True(LogCapture.Until(() => c.ID == 7));
        Assert.True(c.Send(H("AABBCC")));
        Assert.Equal("07000000" + "07000000" + "AABBCC", RawPeer.Hex(f.Peer.Read(11)));

        c.Close();
        Assert.Equal("090000000000000004" + "07000000", RawPeer.Hex(f.Peer.Read(13)));
        Assert.True(c.Closed);
        Assert.False(c.Send(H("01")));
    }

    /// <summary>
    /// Length 5 covers the four bytes of id 0 and the single code byte, which happens to be 5 too.
    /// </summary>
    const string Ping = "050000000000000005";

    /// <summary>
    /// The interval runs from the answer, not from the last ping: the second ping comes 30 ms after
    /// the answer, although 4999 ms have already passed since the first.
    /// </summary>
    [Fact]
    public void Keep_alive_writes_the_nine_byte_ping_and_the_next_only_after_an_answer()
    {
        var clock = new FakeTimeProvider();
        using var f = new Fixture(pingInterval: 30, pingTimeout: 5000, clock);
        clock.Advance(TimeSpan.FromMilliseconds(29));
        f.Peer.AssertNothingWrittenSinceLastRead();
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(Ping, RawPeer.Hex(f.Peer.Read(9)));
        // No answer yet: however long it is quiet short of the time-out, no second ping.
        clock.Advance(TimeSpan.FromMilliseconds(4999));
        f.Peer.AssertNothingWrittenSinceLastRead();
        f.Peer.Write(RawPeer.Cmd(5));
        f.Peer.AssertNothingWrittenSinceLastRead(); // the answer has been handled
        clock.Advance(TimeSpan.FromMilliseconds(30));
        Assert.Equal(Ping, RawPeer.Hex(f.Peer.Read(9)));
        Assert.Equal(0, f.TimeoutCalls);
    }

    /// <summary>
    /// A header or a body may arrive in any number of pieces, so the reader has to carry on where
    /// it stopped. The frame is 8 + 300 = 308 bytes long, and the cuts fall inside the header,
    /// right after it and within the body.
    /// </summary>
    [Fact]
    public void Split_headers_and_bodies_are_reassembled()
    {
        using var f = new Fixture();
        var c = f.Established(3, 9);
        var body = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var frame = RawPeer.Frame(9, body);
        // Header as 3 + 5 bytes, body in pieces, each a separate segment on the wire.
        int[] cuts = [3, 8, 20, 21, 150, frame.Length];
        int at = 0;
        foreach (var cut in cuts)
        {
            f.Peer.Write(frame, at, cut - at);
            at = cut;
            // Gives each piece time to arrive on its own. Without the pause they could be joined
            // on the way, and the cuts would test nothing.
            Thread.Sleep(15);
        }
        // Two frames in one segment as well.
        var two = RawPeer.Frame(9, 1, 2).Concat(RawPeer.Frame(9, 3)).ToArray();
        f.Peer.Write(two);
        Assert.True(LogCapture.Until(() => c.Pending == 3));
        Assert.Equal(body, c.Receive());
        Assert.Equal(new byte[] { 1, 2 }, c.Receive());
        Assert.Equal(new byte[] { 3 }, c.Receive());
        // An open connection with an empty queue answers with the one shared NoMsg object, so it
        // is compared by reference. Null is kept for a closed connection.
        Assert.Same(Conn.NoMsg, c.Receive());
        Assert.Same(Conn.NoMsg, c.Receive());
    }

    /// <summary>
    /// A body of this size is unlikely to come in a single read, so it has to be gathered from
    /// several. Random content makes a lost, repeated or misplaced piece show up.
    /// </summary>
    [Fact]
    public void Large_body_arrives_whole()
    {
        using var f = new Fixture();
        var c = f.Established(3, 2);
        var body = new byte[300_000];
        new Random(5).NextBytes(body);
        f.Peer.Write(RawPeer.Frame(2, body));
        Assert.True(LogCapture.Until(() => c.Pending == 1));
        Assert.Equal(body, c.Receive());
    }

    /// <summary>
    /// Bodies start with a number that runs on over both connections, 807 frames in all, so a list
    /// matches only if nothing is lost, doubled or out of turn.
    /// </summary>
    [Fact]
    public void Long_runs_of_frames_in_one_write_reach_a_concurrent_taker_whole_in_order_and_release_the_backlog()
    {
        using var f = new Fixture();
        var a = f.Established(1, 4);
        var b = f.Established(2, 5);
        // Runs of one connection longer than a hand-over, small and large bodies, the other
        // connection in between: one write, taken while it is still being parsed.
        var wire = new MemoryStream();
        var expected = new Dictionary<uint, List<int>> { [4] = new(), [5] = new() };
        int n = 0;
        // Runs of exactly one hand-over's length end both before another connection's frame
        // and at the end of the write, where nothing is left for the flush.
        foreach (var (conn, count, size) in new (uint, int, int)[] { (4, 500, 8), (5, 3, 8), (4, 40, 5000), (5, 70, 60), (4, 128, 16), (5, 1, 9), (4, 1, 4), (5, 64, 8) })
            for (int i = 0; i < count; i++, n++)
            {
                var body = new byte[size];
                // The number needs four bytes, so no run may use a smaller size; the shortest has
                // exactly 4.
                BinaryPrimitives.WriteInt32LittleEndian(body, n);
                wire.Write(RawPeer.Frame(conn, body));
                expected[conn].Add(n);
            }
        var got = new Dictionary<uint, List<int>> { [4] = new(), [5] = new() };
        var taker = new Thread(() =>
        {
            // This deadline is shorter than the Join below, so a lost frame ends in a failed
            // comparison of the lists and not in a thread left running.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (got[4].Count + got[5].Count < n && DateTime.UtcNow < until)
                foreach (var c in new[] { a, b })
                {
                    var m = c.Receive();
                    // The test's own thread does not look at got until Join has returned, so no
                    // lock is needed here.
                    if (m != null && !ReferenceEquals(m, Conn.NoMsg)) got[c.ID].Add(BinaryPrimitives.ReadInt32LittleEndian(m));
                }
        });
        taker.Start();
        f.Peer.Write(wire.ToArray());
        Assert.True(taker.Join(15_000));
        Assert.Equal(expected[4], got[4]);
        Assert.Equal(expected[5], got[5]);
        // Taking a message must give back exactly what was counted for it. A remainder would add
        // up over the life of a link.
        Assert.Equal(0, f.Ep.ReceiveBacklog);
        Assert.Empty(f.Logs.Errors);
    }

    /// <summary>
    /// Connection 4 is read through Receive(), 5 through the caller's buffer and 6 by nobody until
    /// the end. Frame 151 goes to 4 + 151 % 3 = 5 with 300 bytes, more than the buffer's 64, so the
    /// too-small answer comes up once.
    /// </summary>
    [Fact]
    public void Frames_alternating_between_connections_keep_each_ones_order_around_a_gateway_close_and_both_takes_agree()
    {
        using var f = new Fixture();
        var a = f.Established(1, 4);
        var b = f.Established(2, 5);
        var c = f.Established(3, 6);
        var wire = new MemoryStream();
        var expected = new Dictionary<uint, List<int>> { [4] = new(), [5] = new(), [6] = new() };
        // Ids without an expected list, such as 77, are sent but not recorded.
        void Frame(uint conn, int n, int size = 8)
        {
            var body = new byte[size];
            BinaryPrimitives.WriteInt32LittleEndian(body, n);
            wire.Write(RawPeer.Frame(conn, body));
            if (expected.TryGetValue(conn, out var list)) list.Add(n);
        }
        // Round robin over three connections (runs longer than a hand-over for each), a body
        // larger than the others' buffer, then the gateway closes 6, a late frame for it and one
        // for a connection never opened follow.
        for (int i = 0; i < 300; i++) Frame((uint)(4 + i % 3), i, i == 151 ? 300 : 8);
        wire.Write(RawPeer.Cmd(4, 6));
        Frame(6, 999);
        Frame(77, 998);
        for (int i = 300; i < 340; i++) Frame((uint)(4 + i % 2), i);

        var got = new Dictionary<uint, List<int>> { [4] = new(), [5] = new() };
        var into = new byte[64];
        int tooSmall = 0;
        var taker = new Thread(() =>
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (got[4].Count + got[5].Count < expected[4].Count + expected[5].Count && DateTime.UtcNow < until)
            {
                var m = a.Receive();
                if (m != null && !ReferenceEquals(m, Conn.NoMsg)) got[4].Add(BinaryPrimitives.ReadInt32LittleEndian(m));
                // The other through the caller's buffer; a body longer than it stays queued until a larger one comes.
                switch (b.Receive(into, out int length))
                {
                    case Received.Message: got[5].Add(BinaryPrimitives.ReadInt32LittleEndian(into)); break;
                    case Received.TooSmall:
                        tooSmall = length;
                        var big = new byte[length];
                        // Leaving early lets the comparison of the lists report the failure. An
                        // exception thrown on this thread would bring down the whole test run.
                        if (b.Receive(big, out _) != Received.Message) return;
                        got[5].Add(BinaryPrimitives.ReadInt32LittleEndian(big));
                        break;
                }
            }
        });
        taker.Start();
        f.Peer.Write(wire.ToArray());
        Assert.True(taker.Join(15_000));
        Assert.Equal(expected[4], got[4]);
        Assert.Equal(expected[5], got[5]);
        Assert.Equal(300, tooSmall);
        // The unknown connection's frame is answered with a close; the closed one keeps what came for it.
        Assert.Equal("090000000000000004" + "4D000000", RawPeer.Hex(f.Peer.Read(13)));
        Assert.True(c.Closed);
        // 100 frames from the round robin and the late one, 999. The gateway's close leaves them
        // queued, yet the take below answers Closed and hands none out.
        Assert.Equal(101, c.Pending);
        Assert.Equal(Received.Closed, c.Receive(into, out _));
        Assert.Empty(f.Logs.Errors);
    }

    /// <summary>
    /// Here the game closes connection 6 itself, which must drop what is queued and what still
    /// arrives, whereas a close from the gateway keeps the queue. 1500 divides by 3, so the second
    /// half goes on with the same turn of ids.
    /// </summary>
    [Fact]
    public void A_connection_the_game_closes_while_its_frames_stream_in_gives_back_its_whole_share_and_the_others_keep_their_order()
    {
        using var f = new Fixture();
        var a = f.Established(1, 4);
        var b = f.Established(2, 5);
        var c = f.Established(3, 6);
        // Round robin over the three, in many hand-overs; 6 is closed by another thread than the
        // taker's while the first half is still being taken and the second is yet to come.
        const int half = 1500;
        byte[] Wire(int from)
        {
            var wire = new MemoryStream();
            for (int i = from; i < from + half; i++)
            {
                var body = new byte[8];
                BinaryPrimitives.WriteInt32LittleEndian(body, i);
                wire.Write(RawPeer.Frame((uint)(4 + i % 3), body));
            }
            return wire.ToArray();
        }
        var got = new Dictionary<uint, List<int>> { [4] = new(), [5] = new() };
        // Two thirds of the 3000 frames, 2000, since those for connection 6 are never taken.
        int total = Enumerable.Range(0, 2 * half).Count(i => i % 3 != 2);
        var taker = new Thread(() =>
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (got[4].Count + got[5].Count < total && DateTime.UtcNow < until)
                foreach (var k in new[] { a, b })
                {
                    var m = k.Receive();
                    // Locked because the test's thread polls the count while this one adds.
                    if (m != null && !ReferenceEquals(m, Conn.NoMsg)) lock (got) got[k.ID].Add(BinaryPrimitives.ReadInt32LittleEndian(m));
                }
        });
        taker.Start();
        f.Peer.Write(Wire(0));
        // The close has to fall in the middle of the stream: 100 messages for 4 have been taken by
        // now, while those for 6 pile up untouched.
        Assert.True(LogCapture.Until(() => { lock (got) return got[4].Count >= 100; }));
        Assert.True(c.Pending > 0);
        c.Close();
        f.Peer.Write(Wire(half));
        Assert.True(taker.Join(15_000));
        Assert.Equal(Enumerable.Range(0, 2 * half).Where(i => i % 3 == 0), got[4]);
        Assert.Equal(Enumerable.Range(0, 2 * half).Where(i => i % 3 == 1), got[5]);
        Assert.Null(c.Receive());
        Assert.Equal(0, c.Pending);
        // Everything taken or dropped: nothing is left counted against the cap.
        Assert.True(LogCapture.Until(() => f.Ep.ReceiveBacklog == 0), $"backlog {f.Ep.ReceiveBacklog}");
        Assert.False(f.Ep.Closed);
        Assert.Empty(f.Logs.Errors);
    }

    /// <summary>
    /// An accept or a refuse names the remote and not the dial, so only their order tells three
    /// dials to remote 5 apart. The first accept takes a, the refuse takes b as the oldest then
    /// left, and c waits for the second accept.
    /// </summary>
    [Fact]
    public void Dials_to_one_remote_are_matched_oldest_first_and_refuse_closes_the_oldest_pending()
    {
        using var f = new Fixture();
        var a = f.Ep.Dial(5)!;
        var b = f.Ep.Dial(5)!;
        var c = f.Ep.Dial(5)!;
        // Three dial frames of 13 bytes.
        f.Peer.Read(39);
        f.Peer.Write(RawPeer.Cmd(1, 10, 5));
        f.Peer.Write(RawPeer.Cmd(3, 5));
        Assert.True(LogCapture.Until(() => a.ID == 10 && b.Closed));
        Assert.False(c.Closed);
        Assert.Equal(0u, c.ID);
        // The refused connection: no sending, nothing to receive.
        Assert.False(b.Send(H("01")));
        Assert.Null(b.Receive());
        // A refuse with nothing pending for that remote is ignored; the link stays.
        f.Peer.Write(RawPeer.Cmd(3, 77));
        f.Peer.Write(RawPeer.Cmd(1, 11, 5));
        Assert.True(LogCapture.Until(() => c.ID == 11));
        Assert.False(f.Ep.Closed);
    }

    /// <summary>
    /// Before the accept there is no id to put in a header, so these sends answer true and wait.
    /// Once id 4 is known they must leave ahead of anything sent later, or the receiver would see
    /// 03 before 01 and 0202.
    /// </summary>
    [Fact]
    public void Messages_sent_before_the_accept_go_out_first_and_in_order()
    {
        using var f = new Fixture();
        var c = f.Ep.Dial(8)!;
        f.Peer.Read(13);
        Assert.True(c.Send(H("01")));
        Assert.True(c.Send(H("0202")));
        f.Peer.AssertNothingWrittenSinceLastRead();
        f.Peer.Write(RawPeer.Cmd(1, 4, 8));
        Assert.True(LogCapture.Until(() => c.ID == 4));
        Assert.True(c.Send(H("03")));
        Assert.Equal("05000000" + "04000000" + "01", RawPeer.Hex(f.Peer.Read(9)));
        Assert.Equal("06000000" + "04000000" + "0202", RawPeer.Hex(f.Peer.Read(10)));
        Assert.Equal("05000000" + "04000000" + "03", RawPeer.Hex(f.Peer.Read(9)));
    }

    /// <summary>
    /// The close must be the last frame of its connection on the wire, and a message whose send
    /// answered true must come before it. The wire is read only after both senders have stopped,
    /// when the final counts are known.
    /// </summary>
    [Fact]
    public void Sends_racing_a_close_never_follow_it_on_the_wire_and_each_sender_keeps_its_order()
    {
        using var f = new Fixture();
        var c = f.Established(3, 9);
        var accepted = new int[2];
        using var go = new ManualResetEventSlim();
        var senders = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            Assert.True(go.Wait(TimeSpan.FromSeconds(10)));
            // Body: sender number and a running count, so order per sender can be checked.
            // Bounded: the close comes long before the cap.
            for (int i = 0; i < 200_000; i++)
            {
                var msg = new byte[5];
                msg[0] = (byte)t;
                BitConverter.TryWriteBytes(msg.AsSpan(1), i);
                // False means the close came first, so the message is not counted and must not
                // show up on the wire either.
                if (!c.Send(msg)) break;
                accepted[t]++;
            }
        })).ToArray();
        foreach (var th in senders) th.Start();
        go.Set();
        // Both senders are known to be well under way, so the close does meet running sends.
        Assert.True(LogCapture.Until(() => accepted[0] > 100 && accepted[1] > 100));
        c.Close();
        Assert.All(senders, th => Assert.True(th.Join(10_000)));

        var next = new int[2];
        while (true)
        {
            // Header first, then as much body as the length says, less the four bytes of the id
            // already read.
            var frame = f.Peer.Read(8);
            uint len = BitConverter.ToUInt32(frame, 0), id = BitConverter.ToUInt32(frame, 4);
            var body = f.Peer.Read((int)len - 4);
            if (id == 0)
            {
                Assert.Equal("0409000000", RawPeer.Hex(body));
                break;
            }
            Assert.Equal(9u, id);
            int t = body[0], n = BitConverter.ToInt32(body, 1);
            // The numbers of one sender must follow without a gap, while the two senders may be
            // mixed in any way.
            Assert.Equal(next[t]++, n);
        }
        // Every send that answered true went out before the close; nothing follows it.
        Assert.Equal(accepted, next);
        f.Peer.AssertNothingWrittenSinceLastRead();
    }

    /// <summary>
    /// A dial that was not accepted has no id yet, so its close names 0. The late accept offers a
    /// connection nobody holds any more, and it is closed by the id it brought, 12 (0C).
    /// </summary>
    [Fact]
    public void Closing_a_pending_dial_sends_close_for_id_zero_and_a_late_accept_is_closed()
    {
        using var f = new Fixture();
        var c = f.Ep.Dial(6)!;
        f.Peer.Read(13);
        c.Close();
        Assert.Equal("090000000000000004" + "00000000", RawPeer.Hex(f.Peer.Read(13)));
        // The gateway's accept crossed our close: the offered connection is closed again.
        f.Peer.Write(RawPeer.Cmd(1, 12, 6));
        Assert.Equal("090000000000000004" + "0C000000", RawPeer.Hex(f.Peer.Read(13)));
        Assert.Equal(0u, c.ID);
    }

    /// <summary>
    /// Receive answers null once the connection is closed, whatever is queued. The pending count
    /// shows that the late frame was still matched to its connection.
    /// </summary>
    [Fact]
    public void After_the_gateways_close_data_still_queues_but_receive_answers_null()
    {
        using var f = new Fixture();
        var c = f.Established(1, 3);
        f.Peer.Write(RawPeer.Cmd(4, 3));
        Assert.True(LogCapture.Until(() => c.Closed));
        f.Peer.Write(RawPeer.Frame(3, 9, 9));
        Assert.True(LogCapture.Until(() => c.Pending == 1));
        Assert.Null(c.Receive());
        // Still known to the endpoint, so no Close goes back for that id.
        f.Peer.AssertNothingWrittenSinceLastRead();
    }

    /// <summary>
    /// 55 is 37 in hex. A close for that id is the whole reaction: the link is shared, so a stray
    /// frame must not cost the other connections theirs.
    /// </summary>
    [Fact]
    public void A_frame_for_an_unknown_connection_is_answered_with_close()
    {
        using var f = new Fixture();
        f.Peer.Write(RawPeer.Frame(55, 1, 2, 3));
        Assert.Equal("090000000000000004" + "37000000", RawPeer.Hex(f.Peer.Read(13)));
        Assert.False(f.Ep.Closed);
    }

    /// <summary>
    /// The gateway opens this connection with code 2, and a frame for it can arrive before the game
    /// has asked for it. That frame waits in the connection's queue. The id is known from the
    /// start, so a send goes straight out.
    /// </summary>
    [Fact]
    public void Connect_from_the_far_side_waits_for_accept()
    {
        using var f = new Fixture();
        Assert.Null(f.Ep.Accept());
        f.Peer.Write(RawPeer.Cmd(2, 20, 2));
        f.Peer.Write(RawPeer.Frame(20, 7));
        Conn? c = null;
        // Accept hands a connection out once, so the first one found is kept while polling.
        Assert.True(LogCapture.Until(() => (c ??= f.Ep.Accept()) != null));
        Assert.Equal(20u, c!.ID);
        Assert.Equal(2u, c.RemoteID);
        Assert.True(LogCapture.Until(() => c.Pending == 1));
        Assert.True(c.Send(H("AA")));
        Assert.Equal("05000000" + "14000000" + "AA", RawPeer.Hex(f.Peer.Read(9)));
        Assert.Null(f.Ep.Accept());
    }

    /// <summary>
    /// Close(true) is the owner's own close and stays silent. Close() reports through the callback
    /// on each call, so whoever supplies the callback has to cope with repeats.
    /// </summary>
    [Fact]
    public void Owner_close_never_calls_back_other_closes_call_back_every_time()
    {
        using (var f = new Fixture())
        {
            var c = f.Established(1, 2);
            f.Ep.Close(true);
            Assert.True(c.Closed);
            Assert.True(f.Peer.WaitClosedByClient());
            Assert.True(LogCapture.Until(() => f.Ep.ReadLoopEnded.IsCompleted));
            Assert.Equal(0, f.ClosedCalls);
            // On a closed endpoint both Dial and Accept answer null, but dialling is logged as an
            // error and accepting as a plain line.
            Assert.Null(f.Ep.Dial(1));
            Assert.True(f.Logs.Has("Conn is closed!", LogType.Error));
            Assert.Null(f.Ep.Accept());
            Assert.True(f.Logs.Has("EndPoint Closed", LogType.Log));
        }
        using (var f = new Fixture())
        {
            f.Ep.Close();
            f.Ep.Close();
            Assert.Equal(2, f.ClosedCalls);
        }
        using (var f = new Fixture())
        {
            // The owner closes while a body is half read: the aborted read is no link loss.
            f.Established(1, 2);
            // Length 64 is 100 in decimal, so 96 bytes of body are due and two are sent. The pause
            // after it lets the reader get into the middle of that body.
            f.Peer.Write(H("64000000 02000000 0102"));
            Thread.Sleep(30);
            f.Ep.Close(true);
            Assert.True(LogCapture.Until(() => f.Ep.ReadLoopEnded.IsCompleted));
            Assert.Equal(0, f.ClosedCalls);
            Assert.Empty(f.Logs.Errors);
        }
    }

    [Fact]
    public void A_dial_pending_when_the_endpoint_closes_is_closed_too_and_sends_nothing()
    {
        using var f = new Fixture();
        var pending = f.Ep.Dial(1)!;
        f.Peer.Read(13);
        f.Ep.Close(true);
        // It can never be accepted now: sending on it must fail rather than queue for nothing.
        Assert.True(pending.Closed);
        Assert.False(pending.Send(H("01")));
        Assert.Null(pending.Receive());
        // Closing a connection whose endpoint is already gone must not throw.
        pending.Close();
        Assert.True(f.Peer.WaitClosedByClient());
    }

    /// <summary>
    /// False makes the write fail, true makes it hang. A failed write ends the link by itself, but
    /// a hanging one reports nothing, so there it is the growing queue that has to end it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_or_stalled_write_closes_the_endpoint_with_TrySend_error(bool stall)
    {
        using var logs = new LogCapture(allThreads: true);
        int closedCalls = 0;
        var ep = new EndPoint(new BrokenWriteStream(stall), 0, 0, null, () => { Interlocked.Increment(ref closedCalls); return true; });
        // Stalled: the frames that wait for the socket are bounded, beyond that the link counts as lost.
        ep.MaxSendQueue = 100;
        var first = ep.Dial(1)!;
        // A dial frame is 13 bytes, so about eight waiting ones pass the limit of 100. The 20
        // leave room for one that the writer already holds.
        for (int i = 0; i < 20 && !ep.Closed; i++) ep.Dial(2);
        Assert.True(LogCapture.Until(() => ep.Closed && closedCalls == 1));
        Assert.True(logs.WaitFor("TrySend error"));
        Assert.True(first.Closed);
        // Leaves time for a second callback or log line, which would mean that two paths had both
        // reported the same failure.
        Thread.Sleep(30);
        Assert.Equal(1, closedCalls);
        Assert.Equal(1, logs.Count("TrySend error"));
    }

    /// <summary>
    /// The limit counts bytes: 1 MiB holds about four of these 256 KiB messages on top of what the
    /// socket buffers take. A caller has to learn of the refusal from the very send that failed,
    /// because a true would promise delivery of a message that is lost.
    /// </summary>
    [Fact]
    public void The_send_that_meets_the_queue_limit_is_refused_and_the_close_says_why()
    {
        using var peer = new RawPeer();
        using var logs = new LogCapture(allThreads: true);
        var reasons = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int closedCalls = 0;
        var ep = new EndPoint(peer.ClientStream, 0, 0, null, () => { Interlocked.Increment(ref closedCalls); return true; },
            closedBecause: why => { reasons.Enqueue(why); return true; });
        try
        {
            ep.MaxSendQueue = 1024 * 1024;
            var c = ep.Dial(1)!;
            peer.Read(13);
            peer.Write(RawPeer.Cmd(1, 7, 1));
            Assert.True(LogCapture.Until(() => c.ID == 7));
            // The peer never reads: once the socket buffers are full the sends pile up to the limit.
            var msg = new byte[256 * 1024];
            bool refused = false, closedBeforeRefusal = false;
            for (int i = 0; i < 4000 && !refused; i++)
            {
                // Read before the send, so that a refusal at the limit can be told from the false
                // of a connection that was closed already.
                bool closedBefore = c.Closed;
                if (!c.Send(msg))
                {
                    refused = true;
                    closedBeforeRefusal = closedBefore;
                }
            }
            Assert.True(refused);
            // Refused by the send that met the limit itself, not only once the close had come round.
            Assert.False(closedBeforeRefusal);
            Assert.False(c.Send(msg));
            // The state, the closed callback and the reason need not arrive together, so all three
            // are awaited.
            Assert.True(LogCapture.Until(() => ep.Closed && closedCalls == 1 && reasons.Count == 1));
            Assert.StartsWith("send queue limit", reasons.Single());
            Assert.Equal(reasons.Single(), ep.CloseReason);
            Assert.False(c.Send(msg));
            Assert.Equal(1, logs.Count("TrySend error"));
        }
        finally { ep.Close(true); }
    }

    /// <summary>An endpoint on <paramref name="counting"/> with connection 7 dialled and accepted.</summary>
    static (EndPoint, Conn) CountedConnection(RawPeer peer, CountingStream counting)
    {
        // With keep-alive off, no ping adds to the writes being counted.
        var ep = new EndPoint(counting, 0, 0, null, null);
        try
        {
            var c = ep.Dial(1)!;
            peer.Read(13);
            peer.Write(RawPeer.Cmd(1, 7, 1));
            Assert.True(LogCapture.Until(() => c.ID == 7));
            return (ep, c);
        }
        catch
        {
            // When the set-up fails the caller gets no endpoint it could close, so it is closed
            // here before the exception goes on.
            ep.Close(true);
            throw;
        }
    }

    /// <summary>
    /// Send must not wait for a full socket: what the socket does not take stays in the endpoint's
    /// queue. No send may be refused here, so the default MaxSendQueue has to have room for nearly
    /// all of the 16 MiB.
    /// </summary>
    [Fact]
    public void A_peer_that_stops_reading_holds_one_write_open_and_gets_everything_in_order_once_it_reads()
    {
        using var peer = new RawPeer();
        var counting = new CountingStream(peer.ClientStream);
        var (ep, c) = CountedConnection(peer, counting);
        try
        {

            // 16 MiB while nobody reads: far beyond the socket buffers. Sends only queue.
            const int count = 256, size = 64 * 1024;
            for (int i = 0; i < count; i++)
            {
                var m = new byte[size];
                BinaryPrimitives.WriteInt32LittleEndian(m, i);
                Assert.True(c.Send(m));
            }
            Assert.True(LogCapture.Until(() => counting.WritesPending == 1));
            // The writer waits inside its one write for the socket: no write retried or started meanwhile.
            int started = counting.WritesStarted;
            // Long enough for a writer that polls or retries to give itself away by starting
            // another write.
            Thread.Sleep(300);
            Assert.Equal(started, counting.WritesStarted);
            Assert.Equal(1, counting.WritesPending);

            for (int i = 0; i < count; i++)
            {
                var f = peer.Read(8 + size);
                Assert.Equal((uint)size + 4, BinaryPrimitives.ReadUInt32LittleEndian(f));
                // The message's number follows the eight header bytes. Reading the numbers 0 to
                // 255 in turn shows that nothing was lost or overtaken during the stall.
                Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(8)));
            }
            Assert.True(LogCapture.Until(() => counting.WritesPending == 0));
            Assert.False(ep.Closed);
        }
        finally { ep.Close(true); }
    }

    /// <summary>
    /// Of the 4000 messages eight have 600,000 bytes, at 499, 999 and so on up to 3999. Byte k of
    /// message i is i + k cut to eight bits, so the reader can check content and position without a
    /// copy of what was sent.
    /// </summary>
    [Fact]
    public void Sends_that_go_round_the_write_buffers_many_times_arrive_whole_and_in_order()
    {
        using var peer = new RawPeer();
        var counting = new CountingStream(peer.ClientStream);
        var (ep, c) = CountedConnection(peer, counting);
        try
        {

            // Sizes from one byte to beyond what a ring buffer holds, so buffers grow and bursts
            // move to the large buffers and back while the peer reads alongside.
            var sizes = new List<int>();
            var rnd = new Random(17);
            for (int i = 0; i < 4000; i++) sizes.Add(i % 500 == 499 ? 600_000 : rnd.Next(1, 3000));
            // The reader notes a fault as text, and it is asserted after Join, because a failed
            // assertion on the reader's thread would bring down the test run.
            string? fault = null;
            var reader = new Thread(() =>
            {
                for (int i = 0; i < sizes.Count && fault == null; i++)
                {
                    var f = peer.Read(8);
                    if (BinaryPrimitives.ReadUInt32LittleEndian(f) != (uint)sizes[i] + 4 || BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4)) != 7)
                        fault = $"frame {i} header {Convert.ToHexString(f)}";
                    var body = peer.Read(sizes[i]);
                    for (int k = 0; k < body.Length && fault == null; k++)
                        if (body[k] != (byte)(i + k)) fault = $"frame {i} byte {k}";
                }
            });
            reader.Start();
            for (int i = 0; i < sizes.Count; i++)
            {
                var m = new byte[sizes[i]];
                for (int k = 0; k < m.Length; k++) m[k] = (byte)(i + k);
                // Taken before the send, so that a write which starts while Send is still
                // returning counts. Read afterwards, it could already include that write and the
                // wait below would run out.
                int writes = counting.WritesStarted;
                Assert.True(c.Send(m));
                // Now and then the sender waits for the writer to start a write of what it queued, so the
                // writer turns to a new buffer often however busy the machine is.
                if (i % 40 == 0) Assert.True(SpinWait.SpinUntil(() => counting.WritesStarted > writes, TimeSpan.FromSeconds(30)), "the writer does not write");
            }
            Assert.True(reader.Join(30_000));
            Assert.Null(fault);
            // Shows that the ring of buffers was gone round more than twice. With fewer writes no
            // buffer need have been used again, and the test would prove little.
            Assert.True(counting.WritesStarted > 2 * WriteQueue.RingSize, $"{counting.WritesStarted} writes");
            Assert.False(ep.Closed);
        }
        finally { ep.Close(true); }
    }

    /// <summary>
    /// Lengths include the id, so 4 means an empty body, and 1 and 3 cannot even hold the id.
    /// 01000001 read low byte first is 16,777,217, one above 16 MiB. FFFFFFFF must be read as
    /// unsigned, or it would be -1 and slip under any maximum.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenStreams => new()
    {
        { "stream ends between frames", [], "EndPoint 未读到包头内容" },
        { "stream ends inside a header", H("0900"), "EndPoint 未读到包头内容" },
        { "length zero", H("00000000 00000000"), "EndPoint 网络消息 包体长度为0" },
        { "length four (empty body)", H("04000000 07000000"), "EndPoint 网络消息 未读到包体内容" },
        { "stream ends inside a body", H("09000000 07000000 0102"), "EndPoint 网络消息 未读到包体内容" },
        { "length one", H("01000000 00000000"), "EndPoint 网络消息 包体长度错误:1" },
        { "length three", H("03000000 00000000"), "EndPoint 网络消息 包体长度错误:3" },
        { "length above the maximum", H("01000001 00000000"), "EndPoint 网络消息 包体长度超出上限:16777217" },
        { "length near four gigabytes", H("FFFFFFFF 01000000"), "EndPoint 网络消息 包体长度超出上限:4294967295" },
        { "command code 0 from the gateway", RawPeer.Cmd(0, 1), "Unsupported Gateway Command" },
        { "command code 6", RawPeer.Cmd(6), "Unsupported Gateway Command" },
        { "command code 255", RawPeer.Cmd(255, 1, 2), "Unsupported Gateway Command" },
        { "accept too short", RawPeer.Cmd(1, 5), "EndPoint 网关命令长度错误:Accept" },
        { "close too short", RawPeer.Frame(0, 4, 1), "EndPoint 网关命令长度错误:Close" },
        { "accept for connection 0", RawPeer.Cmd(1, 0, 1), "EndPoint 网关命令错误:Accept 连接号为0" },
        { "connect for connection 0", RawPeer.Cmd(2, 0, 1), "EndPoint 网关命令错误:Connect 连接号为0" },
    };

    /// <summary>
    /// After a bad length the start of the next frame is unknown, so the whole link is given up,
    /// not just one connection. The closed callback must come once, whatever the kind of fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void A_broken_stream_closes_the_endpoint_with_its_error_line(string what, byte[] bytes, string error)
    {
        _ = what;
        using var f = new Fixture();
        var c = f.Established(1, 7);
        // The first case has no bytes at all: there the end of the stream is itself the fault.
        if (bytes.Length > 0) f.Peer.Write(bytes);
        // Bad lengths and bad commands are recognised from the bytes alone. The other cases leave
        // the reader waiting, and only the end of the stream tells it that nothing more will come.
        // The choice goes by the error text, so a new case gets the shutdown unless its text fits
        // one of these patterns.
        if (!error.StartsWith("EndPoint 网络消息 包体长度", StringComparison.Ordinal) && !error.Contains("Command") && !error.Contains("网关命令"))
            f.Peer.Server.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        Assert.True(LogCapture.Until(() => f.Ep.Closed && f.ClosedCalls == 1), what);
        Assert.True(f.Logs.WaitFor(error), $"{what}: errors were {string.Join(" | ", f.Logs.Errors)}");
        Assert.True(c.Closed);
        Assert.True(f.Peer.WaitClosedByClient());
        Assert.True(LogCapture.Until(() => f.Ep.ReadLoopEnded.IsCompleted));
        // Counted again once the read loop has ended, since its ending could otherwise report the
        // same loss a second time.
        Assert.Equal(1, f.ClosedCalls);
    }

    [Fact]
    public void Keep_alive_with_a_peer_that_answers_keeps_the_link()
    {
        var clock = new FakeTimeProvider();
        using var f = new Fixture(pingInterval: 20, pingTimeout: 150, clock);
        // Each round is twenty pings' worth of time in all, far past the time-out, and the link stays.
        for (int round = 0; round < 20; round++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(20));
            Assert.Equal(Ping, RawPeer.Hex(f.Peer.Read(9)));
            // One millisecond short of the time-out, which is counted from the ping.
            clock.Advance(TimeSpan.FromMilliseconds(149));
            f.Peer.Write(RawPeer.Cmd(5));
            // Also makes sure the answer has been handled. If the clock moved on before that, the
            // time-out would strike although the peer had answered.
            f.Peer.AssertNothingWrittenSinceLastRead();
        }
        Assert.False(f.Ep.Closed);
        Assert.Equal(0, f.TimeoutCalls);
    }

    /// <summary>
    /// The time-out runs from the ping, so the link is given up 50 + 200 = 250 ms after the start
    /// and not a millisecond earlier.
    /// </summary>
    [Fact]
    public void Keep_alive_with_a_silent_peer_times_out_at_interval_plus_timeout()
    {
        var clock = new FakeTimeProvider();
        using var f = new Fixture(pingInterval: 50, pingTimeout: 200, clock);
        clock.Advance(TimeSpan.FromMilliseconds(50));
        Assert.Equal(Ping, RawPeer.Hex(f.Peer.Read(9)));
        clock.Advance(TimeSpan.FromMilliseconds(199));
        Assert.False(f.Ep.Closed);
        Assert.Equal(0, f.TimeoutCalls);
        // The fake clock runs due timers on this thread: the watch fires, asks, and closes here.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(f.Ep.Closed);
        Assert.Equal(1, f.TimeoutCalls);
        Assert.Equal(1, f.ClosedCalls);
        Assert.True(f.Peer.WaitClosedByClient());
    }

    /// <summary>
    /// The callback decides what a time-out means. True starts a new round as if an answer had
    /// come: the next ping follows 20 ms after the time-out, and the closed callback stays quiet.
    /// </summary>
    [Fact]
    public void A_timeout_callback_answering_true_keeps_the_link_and_pings_again()
    {
        var clock = new FakeTimeProvider();
        using var f = new Fixture(pingInterval: 20, pingTimeout: 60, clock);
        f.OnTimeout = () => true;
        clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(Ping, RawPeer.Hex(f.Peer.Read(9)));
        clock.Advance(TimeSpan.FromMilliseconds(60));
        Assert.Equal(1, f.TimeoutCalls);
        clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(Ping, RawPeer.Hex(f.Peer.Read(9)));
        Assert.False(f.Ep.Closed);
        Assert.Equal(0, f.ClosedCalls);
    }

    /// <summary>
    /// A ping that arrives is taken as a sign of life and not answered. If both sides answered each
    /// other's pings, one of them would keep the link busy for ever.
    /// </summary>
    [Fact]
    public void Without_keep_alive_no_ping_is_sent_and_an_arriving_ping_changes_nothing()
    {
        using var f = new Fixture(pingInterval: 0, pingTimeout: 0);
        f.Peer.Write(RawPeer.Cmd(5));
        f.Peer.AssertNothingWrittenSinceLastRead();
        Assert.False(f.Ep.Closed);
        Assert.Equal(0, f.TimeoutCalls);
    }

    /// <summary>
    /// Without a time-out a missing answer would never be noticed and no further ping would follow,
    /// so the constructor throws on an interval of 500 with a time-out of 0.
    /// </summary>
    [Fact]
    public void Keep_alive_without_a_timeout_is_refused()
    {
        using var peer = new RawPeer();
        var e = Assert.Throws<ArgumentException>(() => new EndPoint(peer.ClientStream, 500, 0, null, null));
        Assert.StartsWith("pingTimeout <= 0", e.Message);
    }

    [Fact]
    public void Last_active_follows_arriving_frames()
    {
        var clock = new FakeTimeProvider();
        using var f = new Fixture(time: clock);
        var before = f.Ep.LastActive;
        clock.Advance(TimeSpan.FromMilliseconds(30));
        f.Peer.Write(RawPeer.Cmd(5));
        // Serves as the wait for the ping to be handled, because the ping leaves no other trace to
        // poll for.
        f.Peer.AssertNothingWrittenSinceLastRead();
        Assert.Equal(before.AddMilliseconds(30), f.Ep.LastActive);
        // The value is local time, so code that compares it with a UTC time has to convert first.
        Assert.Equal(DateTimeKind.Local, f.Ep.LastActive.Kind);
    }

    /// <summary>
    /// Whatever mixture of sound and broken frames arrives, the endpoint must end up either open or
    /// completely closed, with the callback made, its connection closed and the stream shut. The
    /// fixed seed repeats the same choices on each run, though not the same timing.
    /// </summary>
    [Fact]
    public void Fuzzed_frames_never_crash_allocate_unboundedly_or_leave_a_half_closed_endpoint()
    {
        // Lowers the cap to 64 KiB before any endpoint exists. The cap is what keeps a random
        // length field from asking for a huge buffer.
        Settings.Set("Net.MaxFrameSize", "65536");
        try
        {
            var rnd = new Random(1234);
            // This total covers the whole process and never falls, so a garbage collection in
            // between does not hide what was allocated.
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
            int closedCount = 0;
            for (int round = 0; round < 60; round++)
            {
                using var f = new Fixture();
                var c = f.Established(1, 7);
                var stream = new MemoryStream();
                int frames = rnd.Next(1, 12);
                for (int i = 0; i < frames; i++)
                {
                    // Values 3 to 5 go to the default, so about half the frames are well formed
                    // and the parser also gets past the first one.
                    switch (rnd.Next(6))
                    {
                        case 0: // random bytes
                            var junk = new byte[rnd.Next(1, 40)];
                            rnd.NextBytes(junk);
                            stream.Write(junk);
                            break;
                        case 1: // random command with random arguments
                            var cmd = new byte[rnd.Next(1, 12)];
                            rnd.NextBytes(cmd);
                            stream.Write(RawPeer.Frame(0, cmd));
                            break;
                        case 2: // random length field
                            // Read as a header, four random bytes give a length above 65,536 in
                            // all but about one case in 65,536, so this nearly always ends the
                            // link.
                            var head = new byte[8];
                            rnd.NextBytes(head);
                            stream.Write(head);
                            break;
                        default: // a well-formed data frame for a known or unknown id
                            var body = new byte[rnd.Next(1, 64)];
                            rnd.NextBytes(body);
                            // Id 7 is the established connection. Other ids are unknown to the
                            // endpoint and may only draw a close for that id.
                            stream.Write(RawPeer.Frame(rnd.Next(2) == 0 ? 7u : (uint)rnd.Next(1, 100), body));
                            break;
                    }
                }
                f.Peer.Write(stream.ToArray());
                // Ends the stream in about half the rounds, which closes the endpoint even when
                // all the frames before were sound.
                if (rnd.Next(2) == 0) f.Peer.Server.Shutdown(System.Net.Sockets.SocketShutdown.Send);
                // Time for the endpoint to work through the bytes. One that is still open
                // afterwards is accepted as it is.
                Thread.Sleep(30);
                if (f.Ep.Closed)
                {
                    closedCount++;
                    // Closed can be seen before the callback has run, so the count is awaited.
                    Assert.True(LogCapture.Until(() => f.ClosedCalls >= 1));
                    Assert.True(c.Closed);
                    Assert.True(f.Peer.WaitClosedByClient());
                }
                // Broken input has error lines of its own. An exception's text in the log would
                // mean that the parser ran into something it had not checked for.
                Assert.DoesNotContain(f.Logs.Errors, e => e.Contains("frame handling") || e.Contains("Exception"));
            }
            long allocated = GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore;
            // Without a single closed endpoint, the checks in the branch above would never have
            // run.
            Assert.True(closedCount > 0);
            // Each round may allocate at most a few capped bodies plus socket buffers.
            Assert.True(allocated < 200L * 1024 * 1024, $"allocated {allocated} bytes");
        }
        finally
        {
            // Removes the override even after a failure, so that later tests do not run with the
            // small cap.
            Settings.Set("Net.MaxFrameSize", null);
        }
    }
}
