/*
 * Simulates audio output in memory and logs what happens, so a run can be checked without sound
 * hardware. Play and OpenStream hand out voices and streams that the backend also keeps in its own
 * lists, and both write to one shared event log. Time passes only through Update, which moves
 * voices forward and drains the streams that are playing. A voice leaves its list when it is
 * stopped or runs out, a stream when it is disposed.
 */
namespace Engine;

/// <summary>What happened to a voice or stream, as the headless backend records it.</summary>
public enum AudioEventKind { Play, Stop, Pause, Resume, Volume, Pitch, End, StreamOpen, StreamPlay, StreamPause, StreamStop }

/// <summary>One recorded event: game time and frame when it happened, and the voice's state then.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, string Source, double GameTime, int Frame, float Volume, float Pitch, bool Loop)
{
    public override string ToString() => $"{Kind} {Clip} on '{Source}' at {GameTime:0.000}s (frame {Frame}) volume {Volume:0.###} pitch {Pitch:0.###}{(Loop ? " loop" : "")}";
}

/// <summary>
/// A backend with no device that records what played, for tests. Voices keep their own play
/// position (by the frame time and pitch) so a clip that does not loop ends after its length.
/// Streams drain at their sample rate while they play.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    readonly List<AudioEvent> events = new();
    readonly List<Voice> voices = new();
    readonly List<Stream> streams = new();

    public bool HasDevice => false;

    /// <summary>Everything recorded so far, oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>The plays (one-shots included), oldest first.</summary>
    public IEnumerable<AudioEvent> Played => events.Where(e => e.Kind == AudioEventKind.Play);

    /// <summary>Voices playing or paused now.</summary>
    public int ActiveVoices => voices.Count;

    /// <summary>
    /// Empties only the log; live voices and streams carry on and can add new events.
    /// </summary>
    public void Clear() => events.Clear();

    public IAudioVoice Play(AudioClip clip, in VoiceSettings settings)
    {
        var v = new Voice(this, clip, settings);
        voices.Add(v);
        v.Record(AudioEventKind.Play);
        return v;
    }

    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        var s = new Stream(this, sampleRate, channels);
        streams.Add(s);
        // The format goes into the clip text, such as "stream 48000 Hz x2"; later stream events
        // say just "stream".
        Record(AudioEventKind.StreamOpen, $"stream {sampleRate} Hz x{channels}", "", 1, 1, false);
        return s;
    }

    public void Update(float deltaSeconds)
    {
        // Runs backwards because Advance can remove the voice from this list, which shifts only
        // entries already visited.
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Advance(deltaSeconds);
        // A 1/60 s update at 48000 Hz skips 800 frames.
        foreach (var s in streams) if (s.IsPlaying) s.Queue.Skip((int)Math.Round(deltaSeconds * s.SampleRate));
    }

    /// <summary>
    /// Drops voices and streams without recording Stop or End; the log stays readable.
    /// </summary>
    public void Dispose()
    {
        voices.Clear();
        streams.Clear();
    }

    void Record(AudioEventKind kind, string clip, string source, float volume, float pitch, bool loop) =>
        events.Add(new AudioEvent(kind, clip, source, Time.GameTime, Time.FrameCount, volume, pitch, loop));

    sealed class Voice(HeadlessAudioBackend owner, AudioClip clip, VoiceSettings s) : IAudioVoice
    {
        /// <summary>
        /// Start from the settings and then change through the setters, so each event carries the
        /// values current at that moment.
        /// </summary>
        float volume = s.Volume, pitch = s.Pitch;
        double position;
        bool paused, done;

        /// <summary>
        /// Stays true while paused; only Stop or reaching the end clears it.
        /// </summary>
        public bool IsPlaying => !done;

        public void Record(AudioEventKind kind) => owner.Record(kind, clip.Name, s.Source, volume, pitch, s.Loop);

        public void SetVolume(float v)
        {
            // Setting the same value again records nothing, so a caller may do it every frame.
            if (done || v == volume) return;
            volume = v;
            Record(AudioEventKind.Volume);
        }

        public void SetPitch(float p)
        {
            if (done || p == pitch) return;
            pitch = p;
            Record(AudioEventKind.Pitch);
        }

        public void Pause()
        {
            if (done || paused) return;
            paused = true;
            Record(AudioEventKind.Pause);
        }

        public void Resume()
        {
            if (done || !paused) return;
            paused = false;
            Record(AudioEventKind.Resume);
        }

        public void Stop() => Finish(AudioEventKind.Stop);

        public void Advance(float dt)
        {
            if (paused || done) return;
            // Position counts clip seconds, so at pitch 2 a 1 s clip ends after 0.5 s of updates.
            // A looping voice skips the length test and lasts until stopped.
            position += dt * pitch;
            if (!s.Loop && position >= clip.Length) Finish(AudioEventKind.End);
        }

        void Finish(AudioEventKind kind)
        {
            // Lets a voice finish once: Stop after a natural end adds no second event.
            if (done) return;
            done = true;
            owner.voices.Remove(this);
            Record(kind);
        }
    }

    sealed class Stream(HeadlessAudioBackend owner, int rate, int channels) : IAudioStream
    {
        public readonly PcmQueue Queue = new(channels);
        public int SampleRate => rate;
        public int Channels => channels;
        public float Volume { get; set; } = 1;
        public bool IsPlaying { get; private set; }
        public int QueuedFrames => Queue.QueuedFrames;
        /// <summary>
        /// The cast avoids integer division: 24000 frames at 48000 Hz give 0.5.
        /// </summary>
        public double QueuedSeconds => QueuedFrames / (double)rate;

        public void Push(ReadOnlySpan<float> interleaved) => Queue.Push(interleaved);

        public void Play()
        {
            if (IsPlaying) return;
            IsPlaying = true;
            // Logs volume times the output gain, whereas voices log their volume as set.
            owner.Record(AudioEventKind.StreamPlay, "stream", "", Volume * Audio.OutputGain, 1, false);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            owner.Record(AudioEventKind.StreamPause, "stream", "", Volume * Audio.OutputGain, 1, false);
        }

        /// <summary>
        /// Unlike Pause, discards queued audio and records an event even when the stream was not
        /// playing.
        /// </summary>
        public void Stop()
        {
            IsPlaying = false;
            Queue.Clear();
            owner.Record(AudioEventKind.StreamStop, "stream", "", Volume * Audio.OutputGain, 1, false);
        }

        public void Dispose()
        {
            IsPlaying = false;
            // Once off the list, the stream is no longer drained by Update; no event is recorded.
            owner.streams.Remove(this);
        }
    }
}
