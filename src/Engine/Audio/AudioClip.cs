namespace Engine;

/// <summary>
/// A sound loaded from content by address (WAV or Ogg Vorbis). The header is checked when the
/// clip is made, so a broken file fails its load with a clear message instead of at play time.
/// WAV samples are decoded at once; Ogg clips decode on first <see cref="GetSamples"/> or are
/// read piecewise through <see cref="OpenReader"/> by a backend that streams them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    float[]? samples;

    /// <summary>Reads <paramref name="encoded"/> as <paramref name="format"/> ("wav" or "ogg"); throws <see cref="FormatException"/> when it cannot.</summary>
    public AudioClip(string name, byte[] encoded, string format)
    {
        Name = name;
        Encoded = encoded;
        Format = format.TrimStart('.').ToLowerInvariant();
        switch (Format)
        {
            case "wav":
                samples = WavDecoder.Decode(encoded, name, out var h);
                Channels = h.Channels;
                Frequency = h.SampleRate;
                BitsPerSample = h.BitsPerSample;
                Samples = h.Frames;
                break;
            case "ogg":
                ReadVorbisHeader(encoded, name);
                BitsPerSample = 32;
                break;
            default:
                throw new FormatException($"sound '{name}': the format '{format}' is not supported (WAV or Ogg Vorbis)");
        }
    }

    /// <summary>A clip made from samples in memory (interleaved, [-1, 1]); for generated sounds and tests.</summary>
    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Encoded = [];
        Format = "pcm";
        samples = interleaved;
        Channels = channels;
        Frequency = frequency;
        BitsPerSample = 32;
        Samples = interleaved.Length / channels;
    }

    /// <summary>The file's bytes as stored in content (empty for clips made from samples).</summary>
    public byte[] Encoded { get; }

    /// <summary>"wav", "ogg" or "pcm".</summary>
    public string Format { get; }

    public int Channels { get; private set; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; private set; }

    /// <summary>Bits per sample in the file (32 for decoded Ogg and generated clips).</summary>
    public int BitsPerSample { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? Samples / (float)Frequency : 0;

    /// <summary>All samples, interleaved, decoded once and kept.</summary>
    public float[] GetSamples()
    {
        if (samples != null) return samples;
        using var r = new VorbisPcmReader(Encoded);
        var all = new List<float>(Samples * Channels);
        var buf = new float[4096 * Channels];
        int n;
        while ((n = r.Read(buf)) > 0) all.AddRange(buf.AsSpan(0, n));
        return samples = all.ToArray();
    }

    /// <summary>A reader from the first sample; the caller disposes it.</summary>
    public PcmReader OpenReader() => Format == "ogg" && samples == null
        ? new VorbisPcmReader(Encoded)
        : new MemoryPcmReader(GetSamples(), Channels, Frequency);

    void ReadVorbisHeader(byte[] encoded, string name)
    {
        if (encoded.Length < 4 || !encoded.AsSpan(0, 4).SequenceEqual("OggS"u8))
            throw new FormatException($"sound '{name}' cannot be read as Ogg Vorbis: not an Ogg file");
        // The decoder's own failures are wrapped once with the sound's name; the checks of what it
        // read come after the try, so their messages are never caught and wrapped again.
        int probed;
        try
        {
            using var r = new NVorbis.VorbisReader(new MemoryStream(encoded, writable: false), closeOnDispose: true);
            Channels = r.Channels;
            Frequency = r.SampleRate;
            Samples = (int)Math.Min(int.MaxValue, r.TotalSamples);
            // The first packets prove the stream decodes; the length alone comes from the last page.
            var probe = new float[256 * Math.Max(1, Channels)];
            probed = r.ReadSamples(probe, 0, probe.Length);
        }
        catch (Exception e)
        {
            throw new FormatException($"sound '{name}' cannot be read as Ogg Vorbis: {e.Message}", e);
        }
        if (probed <= 0 || Samples <= 0)
            throw new FormatException($"sound '{name}' cannot be read as Ogg Vorbis: there are no samples");
    }
}
