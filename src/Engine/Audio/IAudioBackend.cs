namespace Engine;

/// <summary>
/// What the engine asks of a sound device. The host hands one to the engine; <see cref="Audio"/>
/// and <see cref="AudioSource"/> are its only callers, on the main thread (except
/// <see cref="IAudioStream.Push"/>). A backend without a device still returns voices, which
/// then play silently, so game code never checks for a sound card.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound reaches a device.</summary>
    bool HasDevice { get; }

    /// <summary>Starts <paramref name="clip"/> from its first sample.</summary>
    IAudioVoice Play(AudioClip clip, in VoiceSettings settings);

    /// <summary>A stream that callers feed with samples as they produce them (decoded video sound).</summary>
    IAudioStream OpenStream(int sampleRate, int channels);

    /// <summary>Once a frame, after the frame's sound calls: refill streams, end finished voices.</summary>
    void Update(float deltaSeconds);
}

/// <summary>How a voice starts: its volume is final (source volume × master volume, 0 when muted).</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, bool Loop, string Source);

/// <summary>One play of a clip.</summary>
public interface IAudioVoice
{
    /// <summary>False once stopped, or when a clip that does not loop has run out.</summary>
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>
/// A sink for sound produced at run time, such as a video's sound track. <see cref="Push"/> may be
/// called from any thread; samples are interleaved floats in [-1, 1] at <see cref="SampleRate"/>.
/// The device pulls from the queue while the stream plays; a producer keeps
/// <see cref="QueuedSeconds"/> above a frame or two (a quarter second is plenty) so the sound does
/// not break up, and below a few seconds so it stays in step with the picture. When the queue
/// runs dry the stream plays silence until more arrives.
/// </summary>
public interface IAudioStream : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>Appends whole frames (a trailing partial frame is dropped).</summary>
    void Push(ReadOnlySpan<float> interleaved);

    /// <summary>Sample frames waiting to be played.</summary>
    int QueuedFrames { get; }

    /// <summary><see cref="QueuedFrames"/> in seconds.</summary>
    double QueuedSeconds { get; }

    /// <summary>The stream's own volume; the master volume and mute apply on top.</summary>
    float Volume { get; set; }

    bool IsPlaying { get; }
    void Play();
    void Pause();

    /// <summary>Stops and drops what is queued.</summary>
    void Stop();
}

/// <summary>A thread-safe queue of interleaved samples, the common part of every stream backend.</summary>
public sealed class PcmQueue(int channels)
{
    readonly Queue<float[]> chunks = new();
    readonly object gate = new();
    int head, queuedSamples;

    public int Channels => channels;

    public int QueuedFrames { get { lock (gate) return queuedSamples / channels; } }

    public void Push(ReadOnlySpan<float> interleaved)
    {
        int n = interleaved.Length - interleaved.Length % channels;
        if (n <= 0) return;
        var copy = interleaved[..n].ToArray();
        lock (gate)
        {
            chunks.Enqueue(copy);
            queuedSamples += n;
        }
    }

    /// <summary>Takes whole frames, up to <paramref name="buffer"/>'s length in samples; returns the samples taken.</summary>
    public int Read(Span<float> buffer)
    {
        buffer = buffer[..(buffer.Length - buffer.Length % channels)];
        int written = 0;
        lock (gate)
        {
            while (written < buffer.Length && chunks.Count > 0)
            {
                var c = chunks.Peek();
                int n = Math.Min(buffer.Length - written, c.Length - head);
                c.AsSpan(head, n).CopyTo(buffer[written..]);
                written += n;
                head += n;
                if (head == c.Length) { chunks.Dequeue(); head = 0; }
            }
            queuedSamples -= written;
        }
        return written;
    }

    /// <summary>Drops up to <paramref name="frames"/> frames, as a device would play them.</summary>
    public void Skip(int frames)
    {
        lock (gate)
        {
            int left = Math.Min(frames * channels, queuedSamples);
            queuedSamples -= left;
            while (left > 0)
            {
                var c = chunks.Peek();
                int n = Math.Min(left, c.Length - head);
                head += n; left -= n;
                if (head == c.Length) { chunks.Dequeue(); head = 0; }
            }
        }
    }

    public void Clear()
    {
        lock (gate) { chunks.Clear(); head = 0; queuedSamples = 0; }
    }
}
