using System.Buffers.Binary;

namespace Engine.Desktop.Fonts;

/// <summary>
/// Reading the few parts of a TrueType file the desktop needs: one face out of a collection
/// (.ttc, which the rasteriser does not take) rebuilt as a plain font file, and the vertical
/// metrics from the "hhea" table.
/// </summary>
public static class TrueTypeFile
{
    const uint TtcTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    /// <summary>Number of faces: the collection's count, or 1 for a plain font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>
    /// Face <paramref name="index"/> as a standalone TrueType file: a new table directory with
    /// every table of that face copied after it, 4-byte aligned. A plain font comes back as is.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data)) return data;
        int faces = FaceCount(data);
        if (index < 0 || index >= faces) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {faces} faces.");
        // A damaged file is refused as invalid data, never as an index or overflow error.
        Need(data, 12, 4L * faces);
        long dirOffset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        Need(data, dirOffset, 12);
        int dir = (int)dirOffset;
        uint sfntVersion = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(dir));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
        Need(data, dir + 12, numTables * 16);

        int headerSize = 12 + numTables * 16;
        long total = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            int rec = dir + 12 + t * 16;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            if (offset + (long)length > data.Length) throw new InvalidDataException("A table of the font collection runs past the file's end.");
            total += (length + 3) & ~3u;
        }
        var output = new byte[checked((int)total)];
        BinaryPrimitives.WriteUInt32BigEndian(output, sfntVersion);
        data.AsSpan(dir + 4, 8).CopyTo(output.AsSpan(4)); // numTables, searchRange, entrySelector, rangeShift
        int at = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            int rec = dir + 12 + t * 16;
            int outRec = 12 + t * 16;
            data.AsSpan(rec, 8).CopyTo(output.AsSpan(outRec)); // tag, checksum
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outRec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outRec + 12), length);
            data.AsSpan((int)offset, (int)length).CopyTo(output.AsSpan(at));
            at += (int)((length + 3) & ~3u);
        }
        return output;
    }

    /// <summary>
    /// Makes a collection read as its face <paramref name="index"/> without copying the tables: the
    /// face's table directory is moved to the start of <paramref name="data"/>. Table offsets in a
    /// collection count from the file's start, so they stay right; the collection's own header and
    /// the other faces' directories are overwritten. False (and nothing changed) when the directory
    /// would run into a table; <see cref="ExtractFace"/> copies the face then. A plain font is left as is.
    /// </summary>
    public static bool MoveFaceToFront(Span<byte> data, int index = 0)
    {
        if (!IsCollection(data)) return true;
        int faces = FaceCount(data);
        if (index < 0 || index >= faces) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {faces} faces.");
        Need(data, 12, 4L * faces);
        long dirOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        Need(data, dirOffset, 12);
        int dir = (int)dirOffset;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(dir + 4)..]);
        int headerSize = 12 + numTables * 16;
        Need(data, dir, headerSize);
        long firstTable = long.MaxValue;
        for (int t = 0; t < numTables; t++)
        {
            int rec = dir + 12 + t * 16;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]);
            if (offset + (long)length > data.Length) throw new InvalidDataException("A table of the font collection runs past the file's end.");
            firstTable = Math.Min(firstTable, offset);
        }
        if (headerSize > firstTable) return false;
        data.Slice(dir, headerSize).CopyTo(data); // the ranges may overlap: copied as by memmove
        return true;
    }

    /// <summary>Ascent, descent (negative) and line gap in font units, from the "hhea" table.</summary>
    public static (int Ascent, int Descent, int LineGap) VerticalMetrics(ReadOnlySpan<byte> font)
    {
        Need(font, 0, 12);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        Need(font, 12, numTables * 16);
        for (int t = 0; t < numTables; t++)
        {
            var rec = font.Slice(12 + t * 16, 16);
            if (rec[0] != 'h' || rec[1] != 'h' || rec[2] != 'e' || rec[3] != 'a') continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            Need(font, offset, 10);
            return (BinaryPrimitives.ReadInt16BigEndian(font[(offset + 4)..]),
                    BinaryPrimitives.ReadInt16BigEndian(font[(offset + 6)..]),
                    BinaryPrimitives.ReadInt16BigEndian(font[(offset + 8)..]));
        }
        throw new InvalidDataException("The font has no hhea table.");
    }

    static void Need(ReadOnlySpan<byte> data, long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length) throw new InvalidDataException("The font file is truncated.");
    }
}
