/*
 * Two groups of benchmarks time byte movement, each against its own baseline. The ring group
 * copies 16 KiB in and out in 64-byte chunks; the values group writes and reads back 1,024 pairs
 * of int and float. Arrays and the ring are created once and shared by all iterations, while the
 * ByteBuffers are created inside the timed method.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TavroNetwork;

namespace Benchmarks;

/// <summary>
/// RingBuff against plain Array.Copy into a flat array, and ByteBuffer against BinaryPrimitives
/// on a span, moving the same bytes in the same run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NetBufferBenchmarks
{
    const int Chunks = 256;
    const int ChunkSize = 64;
    const int Values = 1024;

    readonly byte[] chunk = new byte[ChunkSize];
    readonly byte[] target = new byte[ChunkSize];
    readonly byte[] flat = new byte[Chunks * ChunkSize];
    RingBuff ring = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.MinLogType = CustomLogType.Warning;
        // Twice the 16 KiB that one operation puts in, so a whole write pass fits before reading
        // begins.
        ring = new RingBuff(Chunks * ChunkSize * 2);
    }

    [BenchmarkCategory("ring"), Benchmark(Baseline = true, Description = "Array.Copy 16 KiB in 64 B chunks, out again")]
    public void ArrayCopy()
    {
        for (int i = 0; i < Chunks; i++) Array.Copy(chunk, 0, flat, i * ChunkSize, ChunkSize);
        for (int i = 0; i < Chunks; i++) Array.Copy(flat, i * ChunkSize, target, 0, ChunkSize);
    }

    [BenchmarkCategory("ring"), Benchmark(Description = "RingBuff 16 KiB in 64 B chunks, out again")]
    public void RingBuffWriteRead()
    {
        for (int i = 0; i < Chunks; i++) ring.WriteBuffer(chunk, 0, ChunkSize);
        // Reads exactly what the loop above wrote. Were it to read less, leftovers would pile up
        // in the shared ring from one operation to the next.
        for (int i = 0; i < Chunks; i++) ring.ReadBuffer(target, 0, ChunkSize);
    }

    [BenchmarkCategory("values"), Benchmark(Baseline = true, Description = "BinaryPrimitives write+read 1024 int+float")]
    public int Primitives()
    {
        // Each pair takes 8 bytes, 8 KiB in all: pair 3 has its int at offset 24 and its float at
        // 28. The int is little-endian and the float big-endian.
        Span<byte> buf = stackalloc byte[Values * 8];
        for (int i = 0; i < Values; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buf[(i * 8)..], i);
            BinaryPrimitives.WriteSingleBigEndian(buf[(i * 8 + 4)..], i);
        }
        int sum = 0;
        for (int i = 0; i < Values; i++)
        {
            sum += BinaryPrimitives.ReadInt32LittleEndian(buf[(i * 8)..]);
            sum += (int)BinaryPrimitives.ReadSingleBigEndian(buf[(i * 8 + 4)..]);
        }
        // Returning the sum keeps the reads from being optimized away. It is 2 x 523,776 =
        // 1,047,552, and each float converts back exactly.
        return sum;
    }

    [BenchmarkCategory("values"), Benchmark(Description = "ByteBuffer write+read 1024 int+float")]
    public int ByteBufferWriteRead()
    {
        // The writer, its growth, the array from ToBytes and the reader all count towards time and
        // allocations. Reads must alternate int and float just as the writes did.
        var w = new ByteBuffer();
        for (int i = 0; i < Values; i++) { w.WriteInt(i); w.WriteFloat(i); }
        var r = new ByteBuffer(w.ToBytes());
        int sum = 0;
        for (int i = 0; i < Values; i++) { sum += r.ReadInt(); sum += (int)r.ReadFloat(); }
        return sum;
    }
}
