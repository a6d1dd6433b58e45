/*
 * Pins the byte layout of a buffer that either writes or reads, and how it fails on short or
 * malformed data. Writers are checked through the bytes that ToBytes returns, and readers are
 * built over known bytes or over a writer's output. The constructor's argument decides the mode:
 * an array gives a reader, and null or nothing gives a writer.
 */
using TavroNetwork;

namespace Shell.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Integers are written low byte first, float and double high byte first. A string has a
    /// two-byte length that counts UTF-8 bytes, not characters, so two CJK characters give 6; a
    /// byte array has a four-byte length.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "short 0x1234", b => b.WriteShort(0x1234), "3412" },
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float 1.0", b => b.WriteFloat(1.0f), "3F800000" },
        { "double 1.0", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "string abc", b => b.WriteString("abc"), "0300616263" },
        { "empty string", b => b.WriteString(""), "0000" },
        { "two CJK characters", b => b.WriteString("武侠"), "0600E6ADA6E4BEA0" },
        { "empty bytes", b => b.WriteBytes([]), "00000000" },
        { "bytes", b => b.WriteBytes([9, 8]), "020000000908" },
        { "mixed orders", b => { b.WriteShort(1); b.WriteFloat(-2f); b.WriteInt(3); }, "0100" + "C0000000" + "03000000" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_have_their_fixed_layout(string what, Action<ByteBuffer> write, string hex)
    {
        _ = what;
        var b = new ByteBuffer();
        write(b);
        Assert.Equal(hex, Convert.ToHexString(b.ToBytes()));
    }

    [Fact]
    public void Reads_decode_what_writes_encode()
    {
        var w = new ByteBuffer();
        // The buffer stores no type marks, so the reads below must come in the same order as these
        // writes. 65535 comes back as 65535 and not -1: a short is read as unsigned.
        w.WriteByte(7); w.WriteShort(65535); w.WriteInt(int.MinValue); w.WriteLong(-5);
        w.WriteFloat(3.25f); w.WriteDouble(-1e300); w.WriteString("江湖 hero"); w.WriteBytes([1, 2, 3]);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(-5, r.ReadLong());
        Assert.Equal(3.25f, r.ReadFloat());
        Assert.Equal(-1e300, r.ReadDouble());
        Assert.Equal("江湖 hero", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void Readers_over_known_bytes()
    {
        Assert.Equal("abc", new ByteBuffer(Convert.FromHexString("0300616263")).ReadString());
        Assert.Equal(65535, new ByteBuffer([0xFF, 0xFF]).ReadShort());
        Assert.Equal(1.0f, new ByteBuffer(Convert.FromHexString("3F800000")).ReadFloat());
    }

    [Theory]
    [InlineData("FFFF")]         // int from 2 bytes
    [InlineData("")]
    [InlineData("010203")]
    public void Fixed_width_reads_past_the_end_fail(string hex)
    {
        var r = new ByteBuffer(Convert.FromHexString(hex));
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        // Uses a fresh reader, so this failure does not depend on what the failed ReadInt
        // consumed.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(Convert.FromHexString(hex)).ReadDouble());
    }

    [Fact]
    public void Short_data_after_a_length_prefix_yields_only_what_remains()
    {
        // The prefix announces 5 bytes and only 2 follow; the read returns those 2 instead of
        // failing.
        Assert.Equal("ab", new ByteBuffer(Convert.FromHexString("05006162")).ReadString());
        Assert.Equal(new byte[] { 1, 2 }, new ByteBuffer(Convert.FromHexString("050000000102")).ReadBytes());
        // A huge announced length does not allocate beyond the data.
        Assert.Equal(new byte[] { 1 }, new ByteBuffer(Convert.FromHexString("FFFFFF7F01")).ReadBytes());
        // FFFFFFFF is -1 as a signed length and is refused, whereas FFFFFF7F above is the largest
        // positive int and merely gets cut to the data. A string whose two-byte prefix is itself
        // incomplete fails as a fixed-width read does.
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Convert.FromHexString("FFFFFFFF01")).ReadBytes());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0x01]).ReadString());
    }

    [Fact]
    public void ToBytes_twice_is_equal_and_writing_continues()
    {
        var b = new ByteBuffer();
        b.WriteInt(5);
        // Taking the bytes neither empties the buffer nor moves the write position, so the later
        // byte lands after the int.
        var first = b.ToBytes();
        Assert.Equal(first, b.ToBytes());
        b.WriteByte(1);
        Assert.Equal("0500000001", Convert.ToHexString(b.ToBytes()));
    }

    [Fact]
    public void Mode_is_fixed_at_construction_and_close_drops_everything()
    {
        // A null array means write mode, so the int is accepted and reading is refused.
        var fromNull = new ByteBuffer(null);
        fromNull.WriteInt(1);
        Assert.Equal(4, fromNull.ToBytes().Length);
        Assert.Throws<InvalidOperationException>(() => fromNull.ReadInt());
        var reader = new ByteBuffer([1, 2]);
        Assert.Throws<InvalidOperationException>(() => reader.WriteInt(1));
        Assert.Throws<ArgumentNullException>(() => new ByteBuffer().WriteBytes(null!));
        reader.Close();
        Assert.ThrowsAny<Exception>(() => reader.ReadByte());
        // Close may be called only once; the second call throws.
        Assert.ThrowsAny<Exception>(() => reader.Close());
    }
}
