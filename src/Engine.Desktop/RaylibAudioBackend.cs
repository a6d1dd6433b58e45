using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through raylib's device, mixed by our own mixer into one raylib audio stream that the
/// device's thread pulls through a callback. The frame never calls into raylib's audio: every
/// raylib audio call takes the mixer's lock, and with a device that drains at once (ALSA's null
/// device in CI) the device thread holds that lock nearly all the time, so per-voice calls from
/// the frame (a sound and alias per play) cost a frame-time ratio of 2 to 80 with 32 voices.
/// <para>
/// Short clips play from their decoded samples; clips longer than <see cref="ShortClipSeconds"/>
/// and <see cref="IAudioStream"/>s play from a queue that is topped up from <see cref="Update"/>
/// (a long clip is never decoded whole). Without a device every voice plays silently (the log
/// says so once). Setting <c>Audio.LogPlays</c> logs every play (for window tests).
/// </para>
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this are decoded piecewise as they play.</summary>
    public const float ShortClipSeconds = 8f;

    /// <summary>The mixer's output rate; raylib converts to the device's.</summary>
    public const int OutputRate = 48000;

    /// <summary>Seconds of a streamed clip decoded ahead of the device.</summary>
    const double StreamAhead = 0.25;

    static RaylibAudioBackend? live;

    readonly SoftwareMixer mixer = new(OutputRate);
    readonly System.Diagnostics.Stopwatch deviceClock = new();
    long framesMixed;
    readonly List<(MixerVoice Voice, PcmReader Reader)> feeding = new();
    readonly List<QueueStream> streams = new();
    readonly bool logPlays = Settings.GetBool("Audio.LogPlays", false);
    AudioStream output;
    bool open, disposed;

    // The device opens on a pool thread (ALSA and the mixer thread take a while) while the host
    // opens the window; the first use of the backend on the main thread waits for it.
    Task? opening;

    /// <summary>Opens the default device unless <paramref name="openDevice"/> is false (sound off in the settings).</summary>
    public RaylibAudioBackend(bool openDevice)
    {
        if (!openDevice)
        {
            Log.Info("[audio] sound is off (Audio.Enabled is false); sources play silently");
            return;
        }
        opening = Task.Run(OpenDevice);
    }

    unsafe void OpenDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("[audio] no sound device could be opened; sources play silently");
                return;
            }
            lock (openGate)
            {
                if (gaveUp)
                {
                    // The main thread stopped waiting and runs silent; a device this late is closed again.
                    Raylib.CloseAudioDevice();
                    return;
                }
                Raylib.SetAudioStreamBufferSizeDefault(1024);
                output = Raylib.LoadAudioStream(OutputRate, 32, 2);
                live = this;
                Raylib.SetAudioStreamCallback(output, &Fill);
                Raylib.PlayAudioStream(output);
                open = true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("[audio] the sound library could not be loaded; sources play silently: " + e.Message);
        }
    }

    /// <summary>Waits for the device to have opened (or failed to); the main thread's uses of the backend start here.</summary>
    void Opened()
    {
        if (opening is not { } task) return;
        opening = null;
        if (task.Wait(OpenTimeout)) return;
        lock (openGate)
        {
            if (open) return;
            gaveUp = true;
        }
        Log.Warning($"[audio] the sound device did not open within {OpenTimeout.TotalSeconds:0} s; sources play silently");
    }

    static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);
    readonly object openGate = new();
    bool gaveUp;

    public bool HasDevice { get { Opened(); return open; } }

    /// <summary>Plays started since the backend opened (silent ones included).</summary>
    public long Plays { get; private set; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (Volatile.Read(ref live) is { } b)
            {
                b.mixer.Mix(span);
                b.Pace(frames);
            }
            else span.Clear();
        }
        catch (Exception e)
        {
            span.Clear();
            Log.CaughtException(e, "audio mixer");
        }
    }

    /// <summary>
    /// A device that takes samples faster than it plays them (ALSA's null device) would have the
    /// mixer run flat out on a core; more than a tenth of a second ahead of the clock, wait. A real
    /// device's buffer is far shorter, so it never waits here.
    /// </summary>
    void Pace(uint frames)
    {
        if (!deviceClock.IsRunning) deviceClock.Start();
        framesMixed += frames;
        double ahead = framesMixed / (double)OutputRate - deviceClock.Elapsed.TotalSeconds;
        if (ahead > 0.1) Thread.Sleep((int)Math.Min(20, (ahead - 0.1) * 1000) + 1);
    }

    public IAudioVoice Play(AudioClip clip, in VoiceSettings settings)
    {
        Opened();
        Plays++;
        if (logPlays)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[audio] play {clip.Name} on '{settings.Source}' volume {settings.Volume:0.###} pitch {settings.Pitch:0.###}{(settings.Loop ? " loop" : "")}{(open ? "" : " (silent)")}"));
        if (!open) return new SilentVoice(clip, settings);
        MixerVoice v;
        if (clip.Length <= ShortClipSeconds || clip.Format != "ogg")
            v = new MixerVoice(clip.GetSamples(), null, clip.Channels, clip.Frequency, settings);
        else
        {
            v = new MixerVoice(null, new PcmQueue(clip.Channels), clip.Channels, clip.Frequency, settings);
            var reader = clip.OpenReader();
            feeding.Add((v, reader));
            TopUp(v, reader, StreamAhead);
        }
        mixer.Add(v);
        return v;
    }

    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        Opened();
        var s = new QueueStream(this, sampleRate, channels);
        streams.Add(s);
        if (open) mixer.Add(s.Voice);
        return s;
    }

    public void Update(float deltaSeconds)
    {
        Opened();
        if (!open)
        {
            // Silent streams still drain in real time, so a producer pacing itself on the queue goes on.
            foreach (var s in streams)
                if (s.IsPlaying) s.Drain((int)Math.Round(deltaSeconds * s.SampleRate));
            return;
        }
        mixer.Gain = Audio.OutputGain;
        // At most twice the frame's worth a frame: a device that drains at once must not make
        // the frame decode without end.
        double budget = Math.Max(deltaSeconds * 2, 1 / 30.0);
        for (int i = feeding.Count - 1; i >= 0; i--)
        {
            var (v, reader) = feeding[i];
            if (v.Finished || v.SourceDone)
            {
                if (v.Finished) { reader.Dispose(); feeding.RemoveAt(i); }
                continue;
            }
            TopUp(v, reader, Math.Min(budget, StreamAhead));
        }
    }

    static void TopUp(MixerVoice v, PcmReader reader, double seconds)
    {
        int want = (int)(StreamAhead * v.Rate) - v.Queue!.QueuedFrames;
        want = Math.Min(want, (int)(seconds * v.Rate));
        if (want <= 0) return;
        var buf = new float[want * v.Channels];
        int filled = 0;
        bool rewound = false;
        while (filled < buf.Length)
        {
            int n = reader.Read(buf.AsSpan(filled));
            filled += n;
            if (n > 0) { rewound = false; continue; }
            // A rewind that yields nothing means an empty clip: end rather than spin.
            if (!v.Loop || rewound) { v.SourceDone = true; break; }
            reader.Rewind();
            rewound = true;
        }
        v.Queue.Push(buf.AsSpan(0, filled));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Opened();
        // The device thread calls Fill under raylib's audio lock, and Fill's pacing sleeps there;
        // the calls below need that lock, and a thread waking from the lock's wait lost the race to
        // the device thread's next call again and again (exits of up to 35 s with the null device).
        // Unhooked first, Fill answers silence at once and lets go of the lock between calls.
        if (ReferenceEquals(Volatile.Read(ref live), this)) Volatile.Write(ref live, null);
        if (open)
        {
            Raylib.StopAudioStream(output);
            Raylib.UnloadAudioStream(output);
            Raylib.CloseAudioDevice();
            open = false;
        }
        foreach (var (_, r) in feeding) r.Dispose();
        feeding.Clear();
    }

    /// <summary>An <see cref="IAudioStream"/> on the mixer; it plays silence while its queue is dry.</summary>
    sealed class QueueStream : IAudioStream
    {
        readonly RaylibAudioBackend owner;
        readonly PcmQueue queue;
        float volume = 1;

        public QueueStream(RaylibAudioBackend owner, int rate, int channels)
        {
            this.owner = owner;
            SampleRate = rate;
            Channels = channels;
            queue = new PcmQueue(channels);
            Voice = MixerVoice.ForStream(queue, channels, rate);
        }

        public MixerVoice Voice { get; }
        public int SampleRate { get; }
        public int Channels { get; }
        public int QueuedFrames => queue.QueuedFrames;
        public double QueuedSeconds => QueuedFrames / (double)SampleRate;
        public bool IsPlaying => !Voice.Paused && !Voice.Stopped;

        public float Volume
        {
            get => volume;
            set { volume = Math.Clamp(value, 0, 1); Voice.Volume = volume; }
        }

        public void Push(ReadOnlySpan<float> interleaved) => queue.Push(interleaved);
        public void Drain(int frames) => queue.Skip(frames);
        public void Play() => Voice.Paused = false;
        public void Pause() => Voice.Paused = true;

        public void Stop()
        {
            Voice.Paused = true;
            queue.Clear();
        }

        public void Dispose()
        {
            Voice.Stopped = true;
            owner.streams.Remove(this);
        }
    }

    /// <summary>A play with no device: it keeps time so a clip that does not loop still ends.</summary>
    sealed class SilentVoice(AudioClip clip, VoiceSettings s) : IAudioVoice
    {
        readonly double end = s.Loop ? double.MaxValue : Audio.Clock + clip.Length / Math.Max(0.05f, s.Pitch);
        bool stopped;
        public bool IsPlaying => !stopped && Audio.Clock < end;
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() => stopped = true;
    }
}
