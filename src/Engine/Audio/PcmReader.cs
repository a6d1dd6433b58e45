namespace Engine;

/// <summary>
/// A forward reader of interleaved float samples, for playing long clips without decoding
/// them whole. Not thread-safe; one reader per playing voice.
/// </summary>
public abstract class PcmReader : IDisposable
{
    public abstract int Channels { get; }
    public abstract int SampleRate { get; }

    /// <summary>Fills <paramref name="buffer"/> with whole frames; returns the samples written (0 at the end).</summary>
    public abstract int Read(Span<float> buffer);

    /// <summary>Back to the first sample (for looping).</summary>
    public abstract void Rewind();

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

sealed class MemoryPcmReader(float[] samples, int channels, int rate) : PcmReader
{
    int position;
    public override int Channels => channels;
    public override int SampleRate => rate;

    public override int Read(Span<float> buffer)
    {
        int n = Math.Min(buffer.Length - buffer.Length % channels, samples.Length - position);
        samples.AsSpan(position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override void Rewind() => position = 0;
}

sealed class VorbisPcmReader : PcmReader
{
    readonly NVorbis.VorbisReader reader;
    float[] scratch = [];

    public VorbisPcmReader(byte[] encoded) => reader = new NVorbis.VorbisReader(new MemoryStream(encoded, writable: false), closeOnDispose: true);

    public override int Channels => reader.Channels;
    public override int SampleRate => reader.SampleRate;

    public override int Read(Span<float> buffer)
    {
        int want = buffer.Length - buffer.Length % Channels;
        if (scratch.Length < want) scratch = new float[want];
        int n = reader.ReadSamples(scratch, 0, want);
        scratch.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    public override void Rewind() => reader.SamplePosition = 0;

    public override void Dispose()
    {
        reader.Dispose();
        base.Dispose();
    }
}
