/*
 * Exercises RingBuff, a byte FIFO over circular storage, checking both the bytes it returns and
 * the counters DataStart, DataCount and DataEnd. The wrap, growth and reset paths depend on where
 * the data lies, so tests first move the offsets by writing and calling Clear, or by assigning
 * DataStart and DataEnd while the buffer is empty. Captured log text shows which path a write took
 * where the counters alone would not. The last test mixes random writes and reads and compares
 * them with a Queue.
 */
using TavroNetwork;

namespace Shell.Tests.Net;

public class RingBuffTests : IDisposable
{
    readonly LogCapture logs = new(allThreads: true);

    /// <summary>
    /// Field initialisers run before this body, so the capture already exists when GameLog is
    /// reset. xUnit builds a new instance per test case, so the reset precedes each one.
    /// </summary>
    public RingBuffTests() => GameLog.ResetForTests();

    public void Dispose()
    {
        logs.Dispose();
        GameLog.ResetForTests();
    }

    static byte[] Seq(int n, int start = 1) => Enumerable.Range(start, n).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Reading everything also empties the buffer, so assertions on the counters have to come
    /// before this call.
    /// </summary>
    static byte[] Drain(RingBuff r)
    {
        var b = new byte[r.GetDataCount()];
        r.ReadBuffer(b, 0, b.Length);
        return b;
    }

    [Fact]
    public void An_append_ending_on_the_last_byte_takes_the_wrap_path()
    {
        var r = new RingBuff(8);
        r.WriteBuffer(Seq(3));
        r.Clear(3);
        r.WriteBuffer(Seq(3));
        r.ReadBuffer(new byte[3], 0, 3);
        // Emptied: counters back to 0, so place at 0 first.
        Assert.Equal(0, r.DataEnd);
        r.WriteBuffer(Seq(8));
        // Eight bytes from slot 0 end exactly at the size, so DataEnd returns to 0 and equals
        // DataStart, just as in an empty buffer. Only DataCount tells full from empty.
        Assert.Equal(0, r.DataEnd);
        Assert.Equal(8, r.DataCount);
        Assert.Equal(8, r.GetRingBuffSize());
        Assert.True(logs.Has("环形缓存重新开始...."));
        Assert.Equal(Seq(8), Drain(r));
    }

    [Fact]
    public void Growth_doubles_until_the_append_fits_and_makes_the_data_contiguous()
    {
        var r = new RingBuff(4);
        r.WriteBuffer(Seq(2, 100));
        r.Clear(1);
        r.WriteBuffer(Seq(2, 102)); // wraps: data at 1..3 and 0
        Assert.Equal(3, r.DataCount);
        // 3 held plus 10 new need 13 slots: 4 doubles to 8, still too small, then to 16. Each
        // doubling logs its own line.
        r.WriteBuffer(Seq(10, 1));
        Assert.Equal(16, r.GetRingBuffSize());
        // Growing moves the oldest byte to slot 0, so the 13 bytes fill slots 0 to 12 and DataEnd
        // is 13.
        Assert.Equal(0, r.DataStart);
        Assert.Equal(13, r.DataCount);
        Assert.Equal(13, r.DataEnd);
        Assert.True(logs.Has("环形缓冲溢出， 自动扩容 ,当前缓冲大小:8"));
        Assert.True(logs.Has("环形缓冲溢出， 自动扩容 ,当前缓冲大小:16"));
        Assert.Equal(new byte[] { 101, 102, 103 }.Concat(Seq(10, 1)).ToArray(), Drain(r));
    }

    [Theory]
    [InlineData(5, 13)]
    [InlineData(0, 16)]
    [InlineData(-3, 16)]
    public void AutoIncrease_adds_a_positive_amount_or_doubles(int by, int expected)
    {
        var r = new RingBuff(8);
        // A positive amount is added, 8 + 5 = 13; zero or a negative one doubles the size, 8 to
        // 16.
        Assert.Equal(expected, r.AutoIncrease(by));
        Assert.Equal(expected, r.GetRingBuffSize());
        Assert.Equal(expected, r.GetReserveCount());
    }

    [Fact]
    public void Consuming_everything_resets_the_counters_from_the_middle()
    {
        var r = new RingBuff(10);
        r.WriteBuffer(Seq(6));
        r.Clear(2);
        Assert.Equal((2, 4, 6), (r.DataStart, r.DataCount, r.DataEnd));
        r.ReadBuffer(new byte[4], 0, 4);
        // Without the reset both offsets would stay at 6. Going back to 0 gives the next write the
        // whole storage before it must wrap.
        Assert.Equal((0, 0, 0), (r.DataStart, r.DataCount, r.DataEnd));
        r.WriteBuffer(Seq(5));
        r.Clear(3);
        // Only 2 bytes are left here; clearing more than is held empties the buffer instead of
        // throwing.
        r.Clear(99);
        Assert.Equal((0, 0, 0), (r.DataStart, r.DataCount, r.DataEnd));
    }

    [Fact]
    public void Reading_zero_bytes_changes_nothing()
    {
        var r = new RingBuff(10);
        r.WriteBuffer(Seq(4));
        r.Clear(1);
        r.ReadBuffer([], 0, 0);
        Assert.Equal((1, 3, 4), (r.DataStart, r.DataCount, r.DataEnd));
        var empty = new RingBuff(4);
        empty.ReadBuffer([], 0, 0);
        Assert.Equal((0, 0, 0), (empty.DataStart, empty.DataCount, empty.DataEnd));
    }

    [Fact]
    public void A_read_ending_on_the_last_byte_wraps_the_start_to_zero()
    {
        var r = new RingBuff(8);
        r.WriteBuffer(Seq(5));
        r.Clear(5);
        // Both offsets must get the same value while DataCount is 0, or the start, count and end
        // would no longer agree.
        r.DataStart = 5; r.DataEnd = 5; // place the data near the end on purpose
        r.WriteBuffer(Seq(5, 10)); // 5..7 then 0..1
        var b = new byte[3];
        r.ReadBuffer(b, 0, 3);
        Assert.Equal(new byte[] { 10, 11, 12 }, b);
        // Three bytes from slot 5 end at 8, the size, so the start must become 0 rather than stay
        // outside the storage.
        Assert.Equal(0, r.DataStart);
        Assert.Equal(2, r.DataCount);
        Assert.Equal(13, r[0]);
        Assert.Equal(14, r[1]);
    }

    [Fact]
    public void Indexer_peeks_across_the_wrap_and_fails_at_the_count()
    {
        var r = new RingBuff(4);
        r.WriteBuffer(Seq(3));
        r.Clear(2);
        r.WriteBuffer(Seq(3, 20)); // 3 | 20 wraps: [21,22,_,3]... logical 3,20,21,22
        // Clear left DataStart at 2, so 20 goes to slot 3 and 21 and 22 to slots 0 and 1. The
        // indexer counts from DataStart, which gives the order of writing.
        Assert.Equal(new byte[] { 3, 20, 21, 22 }, Enumerable.Range(0, 4).Select(i => r[i]).ToArray());
        var before = (r.DataStart, r.DataCount, r.DataEnd);
        var e = Assert.Throws<IndexOutOfRangeException>(() => r[4]);
        Assert.Equal("环形缓冲区异常，索引溢出", e.Message);
        Assert.Equal(before, (r.DataStart, r.DataCount, r.DataEnd));
    }

    [Fact]
    public void Reading_more_than_there_is_fails_and_keeps_the_data()
    {
        var r = new RingBuff(8);
        r.WriteBuffer(Seq(3));
        var target = new byte[8];
        var e = Assert.Throws<InvalidOperationException>(() => r.ReadBuffer(target, 0, 4));
        Assert.Equal("环形缓冲区异常，读取长度大于数据长度", e.Message);
        Assert.Equal(3, r.DataCount);
        // The length is checked before any copying, so a refused read leaves the target untouched
        // as well as the buffer.
        Assert.All(target, b => Assert.Equal(0, b));
        // An int needs 4 bytes and 3 are held. The short read that follows takes 2 and leaves 1,
        // which shows that the failed call consumed nothing.
        Assert.Throws<InvalidOperationException>(() => r.ReadBufferInt());
        r.ReadBufferShort();
        Assert.Equal(1, r.DataCount);
    }

    [Theory]
    [InlineData(new byte[] { 0x01, 0x00, 0x00, 0x80 }, -2147483647)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, -1)]
    [InlineData(new byte[] { 0x78, 0x56, 0x34, 0x12 }, 0x12345678)]
    public void ReadBufferInt_is_little_endian(byte[] bytes, int expected)
    {
        var r = new RingBuff(4);
        r.WriteBuffer(bytes);
        // The first byte is the lowest: 01 00 00 80 reads as 0x80000001, which is -2147483647 as a
        // signed int.
        Assert.Equal(expected, r.ReadBufferInt());
        Assert.Equal(0, r.DataCount);
    }

    [Fact]
    public void ReadBufferShort_is_little_endian_twos_complement_across_the_wrap()
    {
        var r = new RingBuff(4);
        r.DataStart = 3; r.DataEnd = 3; // the short straddles the end of the storage
        r.WriteBuffer([0xFE, 0xFF]);
        Assert.Equal(1, r.DataEnd);
        // FE lies in slot 3 and FF in slot 0; joined low byte first they make 0xFFFE, or -2.
        Assert.Equal(-2, r.ReadBufferShort());
        Assert.Equal((0, 0, 0), (r.DataStart, r.DataCount, r.DataEnd));
    }

    [Fact]
    public void CoverBuffer_places_like_WriteBuffer_but_never_grows_and_warns_on_wrap()
    {
        var r = new RingBuff(6);
        r.WriteBuffer(Seq(4));
        r.Clear(4);
        r.DataStart = 4; r.DataEnd = 4;
        r.CoverBuffer(Seq(4, 50), 0, 4);
        Assert.Equal(6, r.GetRingBuffSize());
        Assert.Equal((4, 4, 2), (r.DataStart, r.DataCount, r.DataEnd));
        Assert.Contains(logs.Lines, l => l.Text == "环形缓存重新开始...." && l.Type == Engine.LogType.Warning);
        // With 4 of 6 slots taken only 2 are free, so 3 bytes are refused. The drain below shows
        // that the held data survived.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.CoverBuffer(Seq(3), 0, 3));
        Assert.Equal(new byte[] { 50, 51, 52, 53 }, Drain(r));
    }

    [Fact]
    public void Random_traffic_keeps_fifo_order_and_the_invariants()
    {
        var rnd = new Random(7);
        // Starting at one slot makes the early writes go through growth; the fixed seed repeats
        // the same traffic on each run.
        var r = new RingBuff(1);
        var model = new Queue<byte>();
        byte next = 0;
        for (int step = 0; step < 3000; step++)
        {
            if (rnd.Next(2) == 0)
            {
                var chunk = new byte[rnd.Next(0, 20)];
                for (int i = 0; i < chunk.Length; i++) { chunk[i] = next++; model.Enqueue(chunk[i]); }
                // CoverBuffer throws when the chunk does not fit, so it is chosen only within the
                // free space; WriteBuffer may grow.
                if (rnd.Next(3) == 0 && chunk.Length <= r.GetReserveCount()) r.CoverBuffer(chunk, 0, chunk.Length);
                else r.WriteBuffer(chunk);
            }
            else
            {
                // The upper bound of Next is exclusive, so the + 1 lets a read take everything and
                // reach the reset.
                int n = rnd.Next(0, model.Count + 1);
                var got = new byte[n];
                r.ReadBuffer(got, 0, n);
                foreach (var b in got) Assert.Equal(model.Dequeue(), b);
            }
            Assert.Equal(model.Count, r.DataCount);
            // The modulo covers the wrapped and the full buffer: start 0 with 8 of 8 held gives an
            // end of 0.
            Assert.Equal((r.DataStart + r.DataCount) % r.GetRingBuffSize(), r.DataEnd);
        }
    }
}
