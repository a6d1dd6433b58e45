/*
 * Bytes live in one array, with DataStart marking the oldest, DataEnd the next free slot and
 * DataCount how many are held. Writes go through Place, which splits a copy at the array's end;
 * WriteBuffer grows the array first, while CoverBuffer refuses what does not fit. Reads copy out
 * and then drop the bytes through Clear(int), and the indexer looks without consuming.
 */
using System.Buffers.Binary;

namespace TavroNetwork;

/// <summary>
/// Growable circular byte queue: append at the write position, peek by logical index, take
/// from the oldest end. Grows by doubling when an append does not fit. One thread at a time.
/// </summary>
public class RingBuff
{
    const string IndexOverflow = "环形缓冲区异常，索引溢出";
    const string ReadTooLong = "环形缓冲区异常，读取长度大于数据长度";
    const string WrapMessage = "环形缓存重新开始....";
    const string GrowMessage = "环形缓冲溢出， 自动扩容 ,当前缓冲大小:";

    public byte[] Buffer { get; set; }
    /// <summary>
    /// Tells a full queue from an empty one, since DataStart equals DataEnd in both cases.
    /// </summary>
    public int DataCount { get; set; }
    public int DataStart { get; set; }
    public int DataEnd { get; set; }

    public RingBuff(int bufferSize)
    {
        // Doubling from zero never makes room.
        if (bufferSize < 1) throw new ArgumentOutOfRangeException(nameof(bufferSize), "bufferSize must be at least 1");
        Buffer = new byte[bufferSize];
    }

    public byte this[int index]
    {
        get
        {
#pragma warning disable CA2201 // an index past the data fails as an array's does: the game catches it by this type
            if (index >= DataCount) throw new IndexOutOfRangeException(IndexOverflow);
#pragma warning restore CA2201
            if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
            // Both terms are below or at most the capacity, so one subtraction wraps: capacity 8,
            // DataStart 6, index 3 gives 9, then slot 1.
            int pos = DataStart + index;
            if (pos >= Buffer.Length) pos -= Buffer.Length;
            return Buffer[pos];
        }
    }

    public int GetDataCount() => DataCount;

    public int GetReserveCount() => Buffer.Length - DataCount;

    public int GetRingBuffSize() => Buffer.Length;

    public void Clear()
    {
        DataCount = 0;
        DataStart = 0;
        DataEnd = 0;
    }

    /// <summary>
    /// Drops the oldest bytes without copying them; a count at or above DataCount empties the queue
    /// and returns both positions to 0.
    /// </summary>
    public void Clear(int count)
    {
        if (count < DataCount)
        {
            DataCount -= count;
            int start = DataStart + count;
            if (start >= Buffer.Length) start -= Buffer.Length;
            DataStart = start;
        }
        else
        {
            Clear();
        }
    }

    /// <summary>
    /// A positive increaseVal is added to the capacity; zero or less doubles it. Returns the new
    /// capacity.
    /// </summary>
    public int AutoIncrease(int increaseVal = 0)
    {
        int newSize = increaseVal > 0 ? Buffer.Length + increaseVal : Buffer.Length * 2;
        int n = DataCount;
        if (n > 0)
        {
            var temp = new byte[n];
            // Unrolls the held bytes into temp, oldest first, so they can start at slot 0 of the
            // new array. This must happen before Buffer is replaced, because the read wraps by the
            // old length.
            ReadBuffer(temp, 0, n);
            Clear();
            Buffer = new byte[newSize];
            Array.Copy(temp, 0, Buffer, 0, n);
            DataEnd = n;
            DataCount = n;
        }
        else
        {
            Clear();
            Buffer = new byte[newSize];
        }
        GameLog.Log(GrowMessage + newSize);
        return newSize;
    }

    public void WriteBuffer(byte[] buffer) => WriteBuffer(buffer, 0, buffer.Length);

    public void WriteBuffer(byte[] buffer, int offset, int count)
    {
        // Checked before growing, so a bad range cannot enlarge the buffer. With capacity 8, 6
        // bytes held and 5 to add, one doubling to 16 leaves 10 free.
        CheckRange(buffer, offset, count);
        while (Buffer.Length - DataCount < count) AutoIncrease(0);
        Place(buffer, offset, count, wrapToGameLog: true);
    }

    /// <summary>Appends without growing; <paramref name="count"/> must fit in <see cref="GetReserveCount"/>.</summary>
    public void CoverBuffer(byte[] buffer, int offset, int count)
    {
        CheckRange(buffer, offset, count);
        // Overwriting unread bytes would leave the counters describing data that is gone.
        if (count > GetReserveCount())
            throw new ArgumentOutOfRangeException(nameof(count), "count exceeds the free space of the ring buffer");
        Place(buffer, offset, count, wrapToGameLog: false);
    }

    /// <summary>
    /// The caller has already made sure that count fits in the free space.
    /// </summary>
    void Place(byte[] buffer, int offset, int count, bool wrapToGameLog)
    {
        int cap = Buffer.Length;
        // An exact fit takes the wrapping path below, so DataEnd never rests at the capacity.
        if (DataEnd + count < cap)
        {
            Array.Copy(buffer, offset, Buffer, DataEnd, count);
            DataEnd += count;
            DataCount += count;
            return;
        }
        if (wrapToGameLog) GameLog.Log(WrapMessage);
        else Engine.Log.Warning(WrapMessage);
        // Capacity 8, DataEnd 6 and count 5 give tail 3 and first 2: two bytes fill slots 6 and 7,
        // three go to slots 0 to 2.
        int tail = DataEnd + count - cap;
        int first = count - tail;
        Array.Copy(buffer, offset, Buffer, DataEnd, first);
        DataEnd = 0;
        DataCount += first;
        if (tail > 0) Array.Copy(buffer, offset + first, Buffer, 0, tail);
        DataEnd = tail;
        DataCount += tail;
    }

    public void ReadBuffer(byte[] targetBytes, int offset, int count)
    {
        if (count > DataCount) throw new InvalidOperationException(ReadTooLong);
        // A negative count passes the test above and is caught here, before anything is copied or
        // dropped.
        CheckRange(targetBytes, offset, count);
        int cap = Buffer.Length;
        if (DataStart + count < cap)
        {
            Array.Copy(Buffer, DataStart, targetBytes, offset, count);
        }
        else
        {
            int first = cap - DataStart;
            Array.Copy(Buffer, DataStart, targetBytes, offset, first);
            if (DataStart + count > cap) Array.Copy(Buffer, 0, targetBytes, offset + first, count - first);
        }
        Clear(count);
    }

    /// <summary>
    /// Consumes four bytes, lowest first: 01 02 00 00 reads as 513. With fewer held, ReadBuffer
    /// throws and the queue stays as it was.
    /// </summary>
    public int ReadBufferInt()
    {
        var b = new byte[4];
        ReadBuffer(b, 0, 4);
        return BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    public short ReadBufferShort()
    {
        var b = new byte[2];
        ReadBuffer(b, 0, 2);
        return BinaryPrimitives.ReadInt16LittleEndian(b);
    }

    static void CheckRange(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Subtracting count instead of adding it to offset avoids integer overflow. For length 10,
        // offset 8 and count 3, 8 exceeds 7 and is refused.
        if (offset < 0 || count < 0 || offset > buffer.Length - count)
            throw new ArgumentOutOfRangeException(nameof(count), "offset and count do not describe a range of the array");
    }
}
