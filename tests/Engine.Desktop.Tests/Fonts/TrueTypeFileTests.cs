/*
 * Tests TrueTypeFile and FontFile against a two-face font collection built in memory, so no real
 * font file is needed. Collection writes the bytes from the Faces table, and Tables reads a
 * resulting plain font back through its own directory, independently of the reader under test. The
 * tests then compare three ways of getting one face out: extracting it, moving its directory to
 * the front in place, and opening the collection from disk. The remaining tests damage the bytes
 * at offsets computed from the fixed layout, so a change to Faces or Collection shifts those
 * offsets too.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Desktop.Fonts;

namespace Engine.Desktop.Tests.Fonts;

/// <summary>
/// The collection reader on a small collection written here: two faces that share one table
/// and differ in their "hhea" metrics and in a table of odd length, so picking the wrong face,
/// the wrong offsets or a lost padding byte shows.
/// </summary>
public class TrueTypeFileTests
{
    /// <summary>
    /// Must stay above Faces: static initializers run in textual order, and Faces would otherwise
    /// capture null here.
    /// </summary>
    static readonly byte[] Shared = Encoding.ASCII.GetBytes("shared-glyf-bytes"); // 17 bytes: padded to 20

    /// <summary>
    /// Only the version and the three signed metrics at bytes 4, 6 and 8 are filled in; the rest of
    /// the 36 bytes stays zero.
    /// </summary>
    static byte[] Hhea(short ascent, short descent, short lineGap)
    {
        var t = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(6), descent);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(8), lineGap);
        return t;
    }

    /// <summary>Face tables in directory order; the "glyf" table is the same bytes (and offset) in both faces.</summary>
    static readonly (string Tag, byte[] Data)[][] Faces =
    [
        [("glyf", Shared), ("hhea", Hhea(800, -200, 90)), ("name", Encoding.ASCII.GetBytes("Face-A"))],
        [("glyf", Shared), ("hhea", Hhea(1900, -500, 0)), ("name", Encoding.ASCII.GetBytes("Face-Bee"))],
    ];

    /// <summary>A "ttcf" collection: header, offset table, one table directory per face, then the table data.</summary>
    static byte[] Collection()
    {
        var body = new List<byte>();
        // With two faces of three tables the directories start at 12 + 4 * 2 = 20 and take 2 * (12
        // + 16 * 3) = 120 bytes, so face 0's directory is at 20, face 1's at 80 and the table data
        // begins at 140.
        int dirsStart = 12 + 4 * Faces.Length;
        int dirsSize = Faces.Sum(f => 12 + 16 * f.Length);
        // Keyed by array identity, so Shared is stored once and both directories point at it,
        // while two separate arrays with equal contents would be stored twice.
        var tableOffsets = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        foreach (var face in Faces)
            foreach (var (_, data) in face)
                if (!tableOffsets.ContainsKey(data))
                {
                    // The offset is taken before the bytes are added. Padding the body alone is
                    // enough to align tables in the file, because the data start is itself a
                    // multiple of four: Shared lands at 140, fills 17 bytes, and the next table
                    // begins at 160.
                    tableOffsets[data] = dirsStart + dirsSize + body.Count;
                    body.AddRange(data);
                    while (body.Count % 4 != 0) body.Add(0);
                }

        var file = new byte[dirsStart + dirsSize + body.Count];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)Faces.Length);
        int dir = dirsStart;
        for (int f = 0; f < Faces.Length; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * f), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(dir), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(dir + 4), (ushort)Faces[f].Length);
            for (int t = 0; t < Faces[f].Length; t++)
            {
                var (tag, data) = Faces[f][t];
                int rec = dir + 12 + 16 * t;
                Encoding.ASCII.GetBytes(tag).CopyTo(file, rec);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 4), 0xC0FFEE00u + (uint)t); // checksum, copied as is
                // Offsets count from the start of the file, not from the face's directory, which
                // is what lets a directory move while its tables stay where they are.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 8), (uint)tableOffsets[data]);
                // The length is the unpadded one, 17 for Shared, so a reader that returns the
                // padding as data fails the comparison.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 12), (uint)data.Length);
            }
            dir += 12 + 16 * Faces[f].Length;
        }
        body.CopyTo(file, dirsStart + dirsSize);
        return file;
    }

    /// <summary>Each table of a plain font file by tag, read through its own directory.</summary>
    static Dictionary<string, byte[]> Tables(byte[] font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new Dictionary<string, byte[]>();
        for (int t = 0; t < n; t++)
        {
            int rec = 12 + 16 * t;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            // Alignment is checked here so that every caller gets it for each table, whichever way
            // the face was obtained.
            Assert.Equal(0, offset % 4);
            tables[Encoding.ASCII.GetString(font, rec, 4)] = font.AsSpan(offset, length).ToArray();
        }
        return tables;
    }

    /// <summary>
    /// The expected metrics repeat those given to Hhea in Faces. Face 1 has a line gap of zero and
    /// a name table of another length, so answers taken from face 0 do not pass for it.
    /// </summary>
    [Theory]
    [InlineData(0, 800, -200, 90)]
    [InlineData(1, 1900, -500, 0)]
    public void Each_face_comes_out_as_a_plain_font_with_its_own_tables(int index, int ascent, int descent, int lineGap)
    {
        var ttc = Collection();
        Assert.True(TrueTypeFile.IsCollection(ttc));
        Assert.Equal(2, TrueTypeFile.FaceCount(ttc));

        var extracted = TrueTypeFile.ExtractFace(ttc, index);
        Assert.Equal(0, extracted.Length % 4);
        // In place: the face's directory moved to the front, the tables where they were.
        var moved = (byte[])ttc.Clone();
        // Works on a clone because the move rewrites the array, and the untouched collection is
        // still needed for the file below.
        Assert.True(TrueTypeFile.MoveFaceToFront(moved, index));
        // Mapped from a file, as the desktop reads its font.
        var path = Path.Combine(Path.GetTempPath(), $"ttc-{Guid.NewGuid():N}.ttc");
        File.WriteAllBytes(path, ttc);
        byte[] mapped;
        try
        {
            using var file = FontFile.Open(path, index);
            // The bytes are copied out while the file is open. The using ends with the try block,
            // so the file is closed before the finally deletes it.
            mapped = file.Bytes.ToArray();
        }
        finally { File.Delete(path); }

        foreach (var face in new[] { extracted, moved, mapped })
        {
            Assert.False(TrueTypeFile.IsCollection(face));
            Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
            Assert.Equal((ascent, descent, lineGap), TrueTypeFile.VerticalMetrics(face));
            var tables = Tables(face);
            // Compares the tags as a sequence, so a directory whose records were reordered fails
            // as well as one that lost a table.
            Assert.Equal(Faces[index].Select(t => t.Tag), tables.Keys);
            foreach (var (tag, data) in Faces[index]) Assert.Equal(data, tables[tag]);
        }
    }

    [Fact]
    public void A_mapped_collection_leaves_its_file_as_it_was_and_a_short_file_is_no_font()
    {
        var ttc = Collection();
        var path = Path.Combine(Path.GetTempPath(), $"ttc-{Guid.NewGuid():N}.ttc");
        try
        {
            File.WriteAllBytes(path, ttc);
            // Face 1 no longer looks like a collection through the opened file, yet the comparison
            // below finds the bytes on disk unchanged, so the directory move must stay private to
            // the view.
            using (var file = FontFile.Open(path, 1)) Assert.False(TrueTypeFile.IsCollection(file.Bytes));
            Assert.Equal(ttc, File.ReadAllBytes(path));
            // Eight bytes hold the tag and version but end before the face count. The empty file
            // below must give the same exception type, although there is nothing in it to map.
            File.WriteAllBytes(path, ttc[..8]);
            Assert.Throws<InvalidDataException>(() => FontFile.Open(path));
            File.WriteAllBytes(path, []);
            Assert.Throws<InvalidDataException>(() => FontFile.Open(path));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Moved to the front, face 0's directory would cover bytes 0 to 59, so a table at byte 16
    /// would be overwritten. The move answers false and must leave the array exactly as it was.
    /// </summary>
    [Fact]
    public void A_directory_that_would_run_into_a_table_is_not_moved()
    {
        var ttc = Collection();
        // The first face's glyf table said to start at byte 16, inside where its directory would go.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(20 + 12 + 8), 16);
        var before = (byte[])ttc.Clone();
        Assert.False(TrueTypeFile.MoveFaceToFront(ttc, 0));
        Assert.Equal(before, ttc);
    }

    [Fact]
    public void A_plain_font_is_one_face_and_comes_back_as_it_is()
    {
        // A plain font is handed back as the same array, not a copy, so a caller that edits the
        // result edits its input.
        var plain = TrueTypeFile.ExtractFace(Collection(), 1);
        Assert.Equal(1, TrueTypeFile.FaceCount(plain));
        Assert.Same(plain, TrueTypeFile.ExtractFace(plain, 0));
    }

    /// <summary>
    /// Each entry receives a fresh collection and either slices it or edits it in place. The cut at
    /// 30 leaves 10 bytes of the directory at 20, less than its 12-byte header; 100,000 faces would
    /// need 400,000 bytes of offsets; and the directory offset near the top of the 32-bit range
    /// catches a bounds check that wraps.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "header cut after the face count", ttc => ttc[..12] },
        { "face directory cut short", ttc => ttc[..30] },
        { "face count larger than the offset table", ttc => { BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 100_000); return ttc; } },
        { "face directory past the end", ttc => { BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 0xFFFF_FFF0); return ttc; } },
        { "table longer than the file", ttc => { BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(20 + 12 + 12), 0x7FFF_0000); return ttc; } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_collection_is_refused_as_invalid_data(string damage, Func<byte[], byte[]> damageIt)
    {
        var ttc = damageIt(Collection());
        foreach (var (way, read) in new (string, Action)[]
                 {
                     ("extracted", () => TrueTypeFile.ExtractFace(ttc, 0)),
                     ("moved in place", () => TrueTypeFile.MoveFaceToFront((byte[])ttc.Clone(), 0)),
                 })
        {
            // The exception is recorded rather than asserted directly, so a failure message can
            // say which damage and which way of reading let it through.
            var error = Record.Exception(read);
            Assert.True(error is InvalidDataException, $"{damage}, {way}: {error?.GetType().Name ?? "no error"}");
        }
        // On an intact collection, index 2 is one past the last face: a caller's mistake, reported
        // differently from damaged data.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeFile.ExtractFace(Collection(), 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeFile.MoveFaceToFront(Collection(), 2));
    }

    [Fact]
    public void A_font_without_hhea_or_cut_short_has_no_metrics()
    {
        var face = TrueTypeFile.ExtractFace(Collection(), 0);
        // Twenty bytes end inside the first 16-byte table record, so the directory itself is
        // incomplete.
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.VerticalMetrics(face[..20]));
        // hhea is the second table, so its record starts at 12 + 16. Only the tag changes; the
        // metrics are still in the file but can no longer be found.
        face.AsSpan(12 + 16, 4).Fill((byte)'x'); // the hhea tag
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.VerticalMetrics(face));
    }
}
