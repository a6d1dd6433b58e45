using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through raylib's mixer. Short clips that do not loop become raylib sounds, decoded once
/// per clip, with an alias per overlapping play; long or looping clips and <see cref="IAudioStream"/>s
/// are fed to raylib audio streams a buffer at a time from <see cref="Update"/>, so a long clip
/// is never decoded whole. Without a device every voice plays silently (the log says so once).
/// All raylib calls stay on the main thread; only <see cref="IAudioStream.Push"/> crosses threads,
/// into a locked queue. Setting <c>Audio.LogPlays</c> logs every play (for window tests).
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this are streamed rather than held as a whole sound.</summary>
    public const float ShortClipSeconds = 8f;

    /// <summary>Sample frames per stream buffer (raylib keeps two per stream).</summary>
    public const int StreamBufferFrames = 2048;

    /// <summary>Aliases kept per clip; a play beyond that takes over the oldest.</summary>
    public const int MaxAliasesPerClip = 32;

    readonly Dictionary<AudioClip, ClipSounds> sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<StreamVoice> streamed = new();
    readonly List<QueueStream> queues = new();
    readonly bool logPlays = Settings.GetBool("Audio.LogPlays", false);
    float appliedGain = -1;
    bool open, disposed;

    /// <summary>Opens the default device unless <paramref name="openDevice"/> is false (sound off in the settings).</summary>
    public RaylibAudioBackend(bool openDevice)
    {
        if (!openDevice)
        {
            Log.Info("[audio] sound is off (Audio.Enabled is false); sources play silently");
            return;
        }
        Raylib.InitAudioDevice();
        open = Raylib.IsAudioDeviceReady();
        if (!open) Log.Warning("[audio] no sound device could be opened; sources play silently");
    }

    public bool HasDevice => open;

    /// <summary>Plays started since the backend opened (silent ones included).</summary>
    public long Plays { get; private set; }

    public IAudioVoice Play(AudioClip clip, in VoiceSettings settings)
    {
        Plays++;
        // A window test hears nothing; with Audio.LogPlays it reads what played from the log.
        if (logPlays)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[audio] play {clip.Name} on '{settings.Source}' volume {settings.Volume:0.###} pitch {settings.Pitch:0.###}{(settings.Loop ? " loop" : "")}{(open ? "" : " (silent)")}"));
        if (!open) return new SilentVoice(clip, settings);
        if (!settings.Loop && clip.Length <= ShortClipSeconds) return PlaySound(clip, settings);
        var v = new StreamVoice(clip.OpenReader(), settings);
        streamed.Add(v);
        return v;
    }

    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        var s = new QueueStream(this, sampleRate, channels, open);
        queues.Add(s);
        return s;
    }

    public void Update(float deltaSeconds)
    {
        if (!open) return;
        float gain = Audio.OutputGain;
        bool gainChanged = gain != appliedGain;
        appliedGain = gain;
        for (int i = streamed.Count - 1; i >= 0; i--)
        {
            var v = streamed[i];
            if (v.Done) { v.Release(); streamed.RemoveAt(i); continue; }
            v.Feed();
        }
        foreach (var q in queues) q.Feed(gainChanged);
    }

    IAudioVoice PlaySound(AudioClip clip, in VoiceSettings settings)
    {
        if (!sounds.TryGetValue(clip, out var set))
        {
            set = new ClipSounds(LoadSound(clip));
            sounds[clip] = set;
        }
        var alias = set.Take();
        Raylib.SetSoundVolume(alias, settings.Volume);
        Raylib.SetSoundPitch(alias, settings.Pitch);
        Raylib.PlaySound(alias);
        return new SoundVoice(set, alias);
    }

    static unsafe Sound LoadSound(AudioClip clip)
    {
        var samples = clip.GetSamples();
        fixed (float* data = samples)
        {
            // raylib copies the wave into the device's format; the managed array can go after.
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / clip.Channels),
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in streamed) v.Release();
        streamed.Clear();
        foreach (var q in queues.ToArray()) q.Dispose();
        foreach (var set in sounds.Values) set.Release();
        sounds.Clear();
        if (open)
        {
            Raylib.CloseAudioDevice();
            open = false;
        }
    }

    /// <summary>The decoded sound of one clip and its aliases, one per play that may overlap.</summary>
    sealed class ClipSounds(Sound sound)
    {
        readonly List<Sound> aliases = new();
        int next;

        public Sound Take()
        {
            foreach (var a in aliases)
                if (!Raylib.IsSoundPlaying(a) && !Paused.Contains(a.Stream.Buffer)) return a;
            if (aliases.Count < MaxAliasesPerClip)
            {
                var a = aliases.Count == 0 ? sound : Raylib.LoadSoundAlias(sound);
                aliases.Add(a);
                return a;
            }
            var oldest = aliases[next];
            next = (next + 1) % aliases.Count;
            Raylib.StopSound(oldest);
            Paused.Remove(oldest.Stream.Buffer);
            return oldest;
        }

        /// <summary>Paused aliases are not playing but must not be handed out again.</summary>
        public readonly HashSet<nint> Paused = new();

        public void Release()
        {
            foreach (var a in aliases)
                if (a.Stream.Buffer != sound.Stream.Buffer) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(sound);
            aliases.Clear();
        }
    }

    sealed class SoundVoice(ClipSounds set, Sound alias) : IAudioVoice
    {
        bool stopped;

        // An alias handed to a newer play belongs to that play; this voice is then over.
        public bool IsPlaying => !stopped && (Raylib.IsSoundPlaying(alias) || set.Paused.Contains(alias.Stream.Buffer));

        public void SetVolume(float volume) { if (!stopped) Raylib.SetSoundVolume(alias, volume); }
        public void SetPitch(float pitch) { if (!stopped) Raylib.SetSoundPitch(alias, pitch); }

        public void Pause()
        {
            if (stopped || !Raylib.IsSoundPlaying(alias)) return;
            Raylib.PauseSound(alias);
            set.Paused.Add(alias.Stream.Buffer);
        }

        public void Resume()
        {
            if (stopped || !set.Paused.Remove(alias.Stream.Buffer)) return;
            Raylib.ResumeSound(alias);
        }

        public void Stop()
        {
            if (stopped) return;
            stopped = true;
            if (set.Paused.Remove(alias.Stream.Buffer) || Raylib.IsSoundPlaying(alias)) Raylib.StopSound(alias);
        }
    }

    /// <summary>A long or looping clip, decoded a buffer ahead of the device.</summary>
    sealed class StreamVoice : IAudioVoice
    {
        readonly PcmReader reader;
        readonly bool loop;
        readonly float[] buffer;
        readonly int channels;
        AudioStream stream;
        bool paused, stopped, drained, loaded;
        int silentBuffers;

        public StreamVoice(PcmReader reader, in VoiceSettings s)
        {
            this.reader = reader;
            loop = s.Loop;
            channels = reader.Channels;
            buffer = new float[StreamBufferFrames * channels];
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            stream = Raylib.LoadAudioStream((uint)reader.SampleRate, 32, (uint)channels);
            loaded = true;
            Raylib.SetAudioStreamVolume(stream, s.Volume);
            Raylib.SetAudioStreamPitch(stream, s.Pitch);
            Feed();
            Raylib.PlayAudioStream(stream);
        }

        public bool Done => stopped || silentBuffers >= 2;
        public bool IsPlaying => !Done;

        public unsafe void Feed()
        {
            if (stopped || paused) return;
            // At most both buffers a frame: a device that drains at once (ALSA's null device) must not spin us.
            for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(stream); k++)
            {
                int filled = 0;
                bool rewound = false;
                while (!drained && filled < buffer.Length)
                {
                    int n = reader.Read(buffer.AsSpan(filled));
                    filled += n;
                    if (n > 0) { rewound = false; continue; }
                    // A rewind that yields nothing means an empty clip: stop rather than spin.
                    if (!loop || rewound) drained = true;
                    else { reader.Rewind(); rewound = true; }
                }
                buffer.AsSpan(filled).Clear();
                if (filled == 0) silentBuffers++;
                fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, StreamBufferFrames);
                if (Done) { Raylib.StopAudioStream(stream); return; }
            }
        }

        public void SetVolume(float volume) { if (!stopped) Raylib.SetAudioStreamVolume(stream, volume); }
        public void SetPitch(float pitch) { if (!stopped) Raylib.SetAudioStreamPitch(stream, pitch); }

        public void Pause()
        {
            if (stopped || paused) return;
            paused = true;
            Raylib.PauseAudioStream(stream);
        }

        public void Resume()
        {
            if (stopped || !paused) return;
            paused = false;
            Raylib.ResumeAudioStream(stream);
        }

        public void Stop()
        {
            if (stopped) return;
            stopped = true;
            Raylib.StopAudioStream(stream);
        }

        public void Release()
        {
            stopped = true;
            if (loaded) { Raylib.UnloadAudioStream(stream); loaded = false; }
            reader.Dispose();
        }
    }

    /// <summary>An <see cref="IAudioStream"/> on a raylib stream; plays silence while its queue is dry.</summary>
    sealed class QueueStream : IAudioStream
    {
        readonly RaylibAudioBackend owner;
        readonly PcmQueue queue;
        readonly float[] buffer;
        readonly bool device;
        AudioStream stream;
        float volume = 1;
        bool volumeDirty = true, loaded;

        public QueueStream(RaylibAudioBackend owner, int rate, int channels, bool device)
        {
            this.owner = owner;
            this.device = device;
            SampleRate = rate;
            Channels = channels;
            queue = new PcmQueue(channels);
            buffer = new float[StreamBufferFrames * channels];
            if (!device) return;
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            stream = Raylib.LoadAudioStream((uint)rate, 32, (uint)channels);
            loaded = true;
        }

        public int SampleRate { get; }
        public int Channels { get; }
        public int QueuedFrames => queue.QueuedFrames;
        public double QueuedSeconds => QueuedFrames / (double)SampleRate;
        public bool IsPlaying { get; private set; }

        public float Volume
        {
            get => volume;
            set { volume = Math.Clamp(value, 0, 1); volumeDirty = true; }
        }

        public void Push(ReadOnlySpan<float> interleaved) => queue.Push(interleaved);

        public void Play()
        {
            if (IsPlaying) return;
            IsPlaying = true;
            if (!loaded) return;
            Feed(true);
            Raylib.PlayAudioStream(stream);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            if (loaded) Raylib.PauseAudioStream(stream);
        }

        public void Stop()
        {
            IsPlaying = false;
            queue.Clear();
            if (loaded) Raylib.StopAudioStream(stream);
        }

        public unsafe void Feed(bool gainChanged)
        {
            if (!loaded || !IsPlaying) return;
            if (gainChanged || volumeDirty)
            {
                Raylib.SetAudioStreamVolume(stream, volume * Audio.OutputGain);
                volumeDirty = false;
            }
            // At most both buffers a frame: a device that drains at once (ALSA's null device) must not spin us.
            for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(stream); k++)
            {
                int n = queue.Read(buffer);
                buffer.AsSpan(n).Clear();
                fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, StreamBufferFrames);
            }
        }

        public void Dispose()
        {
            IsPlaying = false;
            owner.queues.Remove(this);
            if (loaded) { Raylib.UnloadAudioStream(stream); loaded = false; }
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
