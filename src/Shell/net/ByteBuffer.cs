using System.Buffers.Binary;
using System.Text;

namespace TavroNetwork;

/// <summary>
/// Writes or reads simple values on an in-memory stream: integers and length prefixes
/// little-endian, floating-point values big-endian, strings with a 16-bit UTF-8 byte count and
/// byte arrays with a 32-bit count. A buffer is a writer (built empty) or a reader (built over data).
/// </summary>
public class ByteBuffer : IDisposable
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    MemoryStream? stream;
    BinaryWriter? writer;
    BinaryReader? reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, Utf8);
    }

    public ByteBuffer(byte[]? data)
    {
        if (data != null)
        {
            stream = new MemoryStream(data, writable: false);
            reader = new BinaryReader(stream, Utf8);
        }
        else
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream, Utf8);
        }
    }

    BinaryWriter W => writer ?? throw new InvalidOperationException("This ByteBuffer is not writable.");
    BinaryReader R => reader ?? throw new InvalidOperationException("This ByteBuffer is not readable.");

    public void WriteByte(byte v) => W.Write(v);

    public void WriteShort(ushort v) => W.Write(v);

    public void WriteInt(int v) => W.Write(v);

    public void WriteLong(long v) => W.Write(v);

    // The writer and reader are little-endian; reversing the bits turns that into most significant byte first.
    public void WriteFloat(float v) => W.Write(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(v)));

    public void WriteDouble(double v) => W.Write(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(v)));

    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = W;
        var bytes = Utf8.GetBytes(v);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = W;
        w.Write(v.Length);
        w.Write(v);
    }

    public byte ReadByte() => R.ReadByte();

    public ushort ReadShort() => R.ReadUInt16();

    public int ReadInt() => R.ReadInt32();

    public long ReadLong() => R.ReadInt64();

    public float ReadFloat() => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(R.ReadInt32()));

    public double ReadDouble() => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(R.ReadInt64()));

    public string ReadString()
    {
        var r = R;
        int n = r.ReadUInt16();
        return Utf8.GetString(r.ReadBytes(Math.Min(n, Remaining)));
    }

    public byte[] ReadBytes()
    {
        var r = R;
        int n = r.ReadInt32();
        if (n < 0) throw new InvalidDataException("ByteBuffer: negative byte-array length " + n);
        // The prefix comes from outside: never allocate more than the data that is really there.
        return r.ReadBytes(Math.Min(n, Remaining));
    }

    int Remaining => (int)Math.Max(0, stream!.Length - stream.Position);

    public byte[] ToBytes()
    {
        writer?.Flush();
        return (stream ?? throw new ObjectDisposedException(nameof(ByteBuffer))).ToArray();
    }

    public void Flush() => writer?.Flush();

    public void Close()
    {
        if (stream == null) throw new ObjectDisposedException(nameof(ByteBuffer));
        writer?.Close();
        reader?.Close();
        stream.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    /// <summary>Closes the buffer unless it is already closed.</summary>
    public void Dispose()
    {
        if (stream != null) Close();
        GC.SuppressFinalize(this);
    }
}
