using System.Buffers.Binary;
using System.Text;

namespace DevServer.GameServer;

/// <summary>
/// Builds a message payload in the layout of the sample protocol: integers little-endian, a
/// text as a uint16 UTF-8 byte count and the bytes, a blob as an int32 byte count and the bytes,
/// a list as a uint16 count and its entries.
/// </summary>
public sealed class PayloadWriter
{
    readonly List<byte> bytes = new(64);

    public PayloadWriter Int(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        foreach (var x in b) bytes.Add(x);
        return this;
    }

    public PayloadWriter Long(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        foreach (var x in b) bytes.Add(x);
        return this;
    }

    public PayloadWriter Byte(byte v)
    {
        bytes.Add(v);
        return this;
    }

    public PayloadWriter Count(int n)
    {
        if (n is < 0 or > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(n), "a list holds at most 65535 entries");
        bytes.Add((byte)n);
        bytes.Add((byte)(n >> 8));
        return this;
    }

    public PayloadWriter Text(string text)
    {
        GameProtocol.WriteText(bytes, text);
        return this;
    }

    public PayloadWriter Blob(ReadOnlySpan<byte> blob)
    {
        Int(blob.Length);
        foreach (var x in blob) bytes.Add(x);
        return this;
    }

    /// <summary>[int32 code][text reason]: the head of every game reply.</summary>
    public PayloadWriter Head(int code) => Int(code).Text(GameProtocol.Describe(code));

    public byte[] ToArray() => bytes.ToArray();
}

/// <summary>
/// Reads a payload written by <see cref="PayloadWriter"/>. Every read checks the length left and
/// a short or malformed payload sets <see cref="Failed"/> (reads then return zero values), so a
/// handler reads every field and checks once at the end.
/// </summary>
public ref struct PayloadReader
{
    readonly ReadOnlySpan<byte> data;
    int at;

    public PayloadReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        at = 0;
        Failed = false;
    }

    public bool Failed { get; private set; }

    /// <summary>Everything was read and nothing was missing or left over.</summary>
    public readonly bool Complete => !Failed && at == data.Length;

    /// <summary>True when more bytes follow (an optional trailing field).</summary>
    public readonly bool More => !Failed && at < data.Length;

    bool Take(int n)
    {
        if (Failed || data.Length - at < n)
        {
            Failed = true;
            return false;
        }
        return true;
    }

    public int Int()
    {
        if (!Take(4)) return 0;
        int v = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        at += 4;
        return v;
    }

    public long Long()
    {
        if (!Take(8)) return 0;
        long v = BinaryPrimitives.ReadInt64LittleEndian(data[at..]);
        at += 8;
        return v;
    }

    public byte Byte()
    {
        if (!Take(1)) return 0;
        return data[at++];
    }

    public int Count()
    {
        if (!Take(2)) return 0;
        int v = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
        at += 2;
        return v;
    }

    public string Text()
    {
        int n = Count();
        if (!Take(n)) return "";
        var s = Encoding.UTF8.GetString(data.Slice(at, n));
        at += n;
        return s;
    }

    /// <summary>A blob ([int32 length][bytes]) of at most <paramref name="max"/> bytes.</summary>
    public byte[] Blob(int max)
    {
        int n = Int();
        if (n > max) Failed = true;
        return Bytes(n);
    }

    /// <summary>The next <paramref name="n"/> bytes (a blob whose length was read already).</summary>
    public byte[] Bytes(int n)
    {
        if (n < 0) Failed = true;
        if (Failed || !Take(n)) return [];
        var b = data.Slice(at, n).ToArray();
        at += n;
        return b;
    }
}
