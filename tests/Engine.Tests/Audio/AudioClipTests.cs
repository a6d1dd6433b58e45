/*
 * Builds WAV files byte by byte in memory, reads one Ogg fixture from disk, and feeds both to
 * AudioClip to check the decoded samples and the refusals. Wav is the shared builder: the Formats
 * and BadFiles tables call it with good or odd header values, and the theories run one row at a
 * time. Bad input has to end in a FormatException that names the sound and the fault. Ogg data is
 * also read through a streaming reader, which must give the same samples as decoding the clip
 * whole.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>A RIFF/WAVE file with one format chunk (plain or extensible) and one data chunk.</summary>
    static byte[] Wav(ushort tag, int channels, int rate, int bits, byte[] data, bool extensible = false, int? dataSize = null)
    {
        // A plain format chunk is 16 bytes; the extensible one is 40, with 0xFFFE in the tag field
        // and the real tag further in.
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo at 16 bits gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // 22 is the count of extension bytes after this field. The real tag sits at offset 24,
            // in the first two bytes of the subformat GUID; the rest of that GUID stays zero.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), tag);
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 here and patched once the total length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });  // odd chunk with its pad byte
        w.Write("fmt "u8); w.Write(fmt.Length); w.Write(fmt);
        // dataSize changes only the declared size, never the bytes written, so a row can make the
        // header disagree with its content.
        w.Write("data"u8); w.Write(dataSize ?? data.Length); w.Write(data);
        var b = ms.ToArray();
        // The RIFF size leaves out its own eight-byte header.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    static byte[] Floats(params float[] f) { var b = new byte[f.Length * 4]; for (int i = 0; i < f.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), f[i]); return b; }
    static byte[] Doubles(params double[] f) { var b = new byte[f.Length * 8]; for (int i = 0; i < f.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(i * 8), f[i]); return b; }

    /// <summary>
    /// Expected values are interleaved and scaled by the type's negative limit. 8-bit data is
    /// unsigned around 0x80, so 0xFF gives (255 - 128) / 128; the 24-bit bytes 00 00 40 are
    /// 4194304, and divided by 8388608 that is 0.5.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Formats => new()
    {
        { "8-bit", Wav(1, 1, 8000, 8, [0x80, 0xFF, 0x00]), 1, [0f, 127 / 128f, -1f] },
        { "16-bit stereo", Wav(1, 2, 44100, 16, [0x00, 0x80, 0xFF, 0x7F]), 2, [-1f, 32767 / 32768f] },
        { "24-bit", Wav(1, 1, 48000, 24, [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0x40]), 1, [-1f, 8388607 / 8388608f, 0.5f] },
        { "32-bit int", Wav(1, 1, 48000, 32, [0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x40]), 1, [-1f, 0.5f] },
        { "32-bit float", Wav(3, 1, 22050, 32, Floats(0.25f, -0.75f)), 1, [0.25f, -0.75f] },
        { "64-bit float", Wav(3, 1, 22050, 64, Doubles(0.125, -1)), 1, [0.125f, -1f] },
        { "extensible 16-bit", Wav(1, 2, 44100, 16, [0x00, 0x40, 0x00, 0xC0], extensible: true), 2, [0.5f, -0.5f] },
        // A streaming writer's unknown size (0) or an overstated one: the samples present are used.
        { "size 0", Wav(1, 1, 8000, 16, [0x00, 0x40, 0x00, 0x20], dataSize: 0), 1, [0.5f, 0.25f] },
        { "size past the end, half a frame", Wav(1, 1, 8000, 16, [0x00, 0x40, 0x00], dataSize: 1000), 1, [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void WavFormatsDecodeToFloats(string what, byte[] file, int channels, float[] expected)
    {
        var clip = new AudioClip(what, file, "wav");
        Assert.Equal(channels, clip.Channels);
        // Samples counts frames, not floats: two expected stereo values make one.
        Assert.Equal(expected.Length / channels, clip.Samples);
        Assert.Equal(clip.Samples / (float)clip.Frequency, clip.Length);
        Assert.Equal(expected, clip.GetSamples());
    }

    public static TheoryData<string, byte[], string> BadFiles
    {
        get
        {
            // The layout is 12 bytes of RIFF header, 12 of LIST, 24 of format, 8 of data header
            // and 64 of samples. Cutting at 36 therefore leaves 4 of the 16 format bytes.
            var good = Wav(1, 1, 8000, 16, new byte[64]);
            // Removes the samples and their chunk header, so the file ends right after the format
            // chunk, at byte 48.
            var noData = good[..(good.Length - 64 - 8)];
            return new()
            {
                { "empty", [], "not a RIFF/WAVE file" },
                { "another container", "RIFX\0\0\0\0WAVE"u8.ToArray(), "not a RIFF/WAVE file" },
                { "cut inside the format", good[..36], "format chunk is cut off" },
                { "cut before the data", noData, "no data chunk" },
                { "ADPCM", Wav(2, 1, 8000, 4, new byte[8]), "sample format 2" },
                { "12-bit", Wav(1, 1, 8000, 12, new byte[8]), "12-bit PCM" },
                { "16-bit float", Wav(3, 1, 8000, 16, new byte[8]), "16-bit float" },
                { "no channels", Wav(1, 0, 8000, 16, new byte[8]), "0 channels" },
                { "rate 0", Wav(1, 1, 0, 16, new byte[8]), "sample rate 0" },
                { "no samples", Wav(1, 1, 8000, 16, []), "no samples" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadWavFilesAreRefusedWithTheFault(string what, byte[] file, string fault)
    {
        // The constructor itself must throw; no samples are asked for.
        var e = Assert.Throws<FormatException>(() => new AudioClip(what, file, "wav"));
        Assert.Contains($"'{what}'", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void EveryCutOfAWavAndAnOggEitherLoadsOrIsRefused()
    {
        // The WAV is 312 bytes, so its cuts are 3 bytes apart. Math.Max keeps the step from
        // reaching 0, which would loop forever on a file under 97 bytes.
        var files = new[] { ("wav", Wav(3, 2, 8000, 32, Floats(new float[64]))), ("ogg", File.ReadAllBytes(Fixture)) };
        foreach (var (format, file) in files)
            for (int cut = 0; cut < file.Length; cut += Math.Max(1, file.Length / 97))
            {
                // GetSamples is called too, so a fault that shows only while decoding counts as
                // well. Any exception other than FormatException fails the test.
                try { _ = new AudioClip("cut", file[..cut], format).GetSamples(); }
                catch (FormatException) { }
            }
    }

    /// <summary>
    /// Looked up beside the test binaries, so the fixture has to be copied to the output folder.
    /// </summary>
    static string Fixture => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "Tone.ogg");

    [Fact]
    public void OggVorbisDecodes_WholeOrStreamed()
    {
        var clip = new AudioClip("Tone", File.ReadAllBytes(Fixture), "ogg");
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.Equal(0.25f, clip.Length, 2);
        var all = clip.GetSamples();
        Assert.Equal(clip.Samples, all.Length);
        // The fixture is a 440 Hz sine at half scale.
        Assert.InRange(all.Max(), 0.45f, 0.55f);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354. The 4000 samples span some
        // 80 periods, so a partial period hardly shifts the result.
        double rms = Math.Sqrt(all.Skip(200).Take(4000).Average(x => (double)x * x));
        Assert.InRange(rms, 0.33, 0.38);

        // A second clip, on which GetSamples was never called, so the stream is compared with an
        // independent decode.
        using var reader = new AudioClip("Tone", File.ReadAllBytes(Fixture), "ogg").OpenReader();
        var streamed = new List<float>();
        var buf = new float[1000];
        int n;
        while ((n = reader.Read(buf)) > 0) streamed.AddRange(buf[..n]);
        Assert.Equal(all, streamed);
        // Rewinding after the end must bring back the very first samples, not just make reading
        // possible again.
        reader.Rewind();
        Assert.Equal(1000, reader.Read(buf));
        Assert.Equal(all[..1000], buf);
    }

    [Theory]
    [InlineData("ogg", "not an Ogg file")]
    [InlineData("mp3", "not supported")]
    public void OtherBytesAreRefused(string format, string fault)
    {
        // For ogg the first byte is dropped, which breaks the "OggS" mark; mp3 is refused by its
        // format name, with the bytes left whole.
        var e = Assert.Throws<FormatException>(() => new AudioClip("x", "OggS but not really Vorbis at all"u8.ToArray()[(format == "ogg" ? 1 : 0)..], format));
        Assert.Contains(fault, e.Message);
        // This one keeps the "OggS" mark, so it gets past that check and fails further on.
        var junk = Assert.Throws<FormatException>(() => new AudioClip("junk", "OggS\0\0\0\0 nothing Vorbis here ............"u8.ToArray(), "ogg"));
        // Named once: the decoder's fault is wrapped with the sound's name, never twice.
        Assert.StartsWith("sound 'junk' cannot be read as Ogg Vorbis: ", junk.Message, StringComparison.Ordinal);
        // Splitting on a phrase gives one piece more than its occurrences.
        Assert.Equal(1, junk.Message.Split("cannot be read").Length - 1);
    }
}
