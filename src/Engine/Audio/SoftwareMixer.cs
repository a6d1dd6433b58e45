using System.Collections.Concurrent;

namespace Engine;

/// <summary>One play on the mixer: samples in memory or a queue, its state shared with the device thread.</summary>
public sealed class MixerVoice(float[]? data, PcmQueue? queue, int channels, int rate, VoiceSettings s) : IAudioVoice
{
    public readonly float[]? Data = data;
    public readonly PcmQueue? Queue = queue;
    public readonly int Channels = channels, Rate = rate;
    public readonly bool Loop = s.Loop;
    public readonly bool Endless;   // an IAudioStream: plays silence while dry, never ends by itself
    public volatile float Volume = s.Volume, Pitch = s.Pitch;
    public volatile bool Paused, Stopped, Finished, SourceDone;
    internal double Position;       // mixing thread only
    internal float[] Scratch = [];  // mixing thread only

    MixerVoice(PcmQueue queue, int channels, int rate) : this(null, queue, channels, rate, new VoiceSettings(1, 1, false, "stream")) => Endless = true;

    /// <summary>The voice of an <see cref="IAudioStream"/>: paused until played, silent while dry, never ending by itself.</summary>
    public static MixerVoice ForStream(PcmQueue queue, int channels, int rate) => new(queue, channels, rate) { Paused = true };

    public bool IsPlaying => !Stopped && !Finished;
    public void SetVolume(float volume) => Volume = volume;
    public void SetPitch(float pitch) => Pitch = pitch;
    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
    public void Stop() { Stopped = true; Queue?.Clear(); }
}

/// <summary>
/// Sums voices into interleaved stereo at <c>outputRate</c>, resampling each by linear interpolation.
/// <see cref="Mix"/> runs on the device's thread; <see cref="Add"/> and the voices' volatile state are
/// set from the main thread without a lock, so the frame never waits for the device.
/// </summary>
public sealed class SoftwareMixer(int outputRate)
{
    readonly ConcurrentQueue<MixerVoice> added = new();
    readonly List<MixerVoice> voices = new();
    public volatile float Gain = 1;

    public void Add(MixerVoice v) => added.Enqueue(v);

    public void Mix(Span<float> output)
    {
        while (added.TryDequeue(out var v)) voices.Add(v);
        output.Clear();
        float gain = Gain;
        int frames = output.Length / 2;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Stopped || v.Finished) { v.Finished = true; voices.RemoveAt(i); continue; }
            if (v.Paused) continue;
            // Voices of sources come with the master volume applied; streams get it here.
            float volume = v.Endless ? v.Volume * gain : v.Volume;
            double step = v.Pitch * v.Rate / (double)outputRate;
            if (v.Data != null) MixSamples(v, v.Data, output, frames, volume, step);
            else MixQueue(v, output, frames, volume, step);
        }
    }

    static void MixSamples(MixerVoice v, float[] data, Span<float> output, int frames, float volume, double step)
    {
        int ch = v.Channels, total = data.Length / ch;
        double pos = v.Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= total)
            {
                if (!v.Loop || total == 0) { v.Finished = true; break; }
                pos -= total;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < total ? i0 + 1 : v.Loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l = data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * t;
            float r = ch > 1 ? data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * t : l;
            output[2 * f] += l * volume;
            output[2 * f + 1] += r * volume;
            pos += step;
        }
        v.Position = pos;
    }

    static void MixQueue(MixerVoice v, Span<float> output, int frames, float volume, double step)
    {
        // Take the source frames this block needs (plus one to interpolate towards), keep the fraction.
        int ch = v.Channels;
        int need = (int)Math.Ceiling(v.Position + frames * step) + 1;
        if (v.Scratch.Length < need * ch) v.Scratch = new float[need * ch * 2];
        int got = v.Queue!.Read(v.Scratch.AsSpan(0, (need - 1) * ch)) / ch;
        if (got == 0)
        {
            if (v.SourceDone && !v.Endless) v.Finished = true;
            return;
        }
        double pos = v.Position;
        int f = 0;
        for (; f < frames && pos < got; f++, pos += step)
        {
            int i0 = (int)pos, i1 = Math.Min(i0 + 1, got - 1);
            float t = (float)(pos - i0);
            float l = v.Scratch[i0 * ch] + (v.Scratch[i1 * ch] - v.Scratch[i0 * ch]) * t;
            float r = ch > 1 ? v.Scratch[i0 * ch + 1] + (v.Scratch[i1 * ch + 1] - v.Scratch[i0 * ch + 1]) * t : l;
            output[2 * f] += l * volume;
            output[2 * f + 1] += r * volume;
        }
        v.Position = Math.Max(0, pos - got);
    }
}
