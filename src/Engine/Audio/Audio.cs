namespace Engine;

/// <summary>
/// The engine's sound: the backend the host installed, the master volume and mute.
/// <para>
/// Settings: <c>Audio.Enabled</c> (default true; false starts muted and the desktop host opens no
/// device) and <c>Audio.Volume</c> (master volume 0..1, default 1). Both can change at run time
/// through <see cref="Muted"/> and <see cref="MasterVolume"/>; playing sources follow at once.
/// <c>Audio.MuteWhenSuspended</c> (default true): while the app is suspended
/// (<see cref="LifecycleEvent.Suspend"/>, a minimised window) nothing is heard; it plays on, so
/// sound and picture still agree when it comes back.
/// </para>
/// <para>
/// Sound runs on unscaled time: pausing the game with the time scale does not pause sources;
/// delays of <see cref="AudioSource.PlayDelayed"/> and the play position advance by the real
/// frame time once per frame, at the end of the frame.
/// </para>
/// </summary>
public static class Audio
{
    static readonly List<AudioSource> playing = new();
    static IAudioBackend backend = new HeadlessAudioBackend();
    static float master = 1;
    static bool muted, suspended, muteWhenSuspended = true;

    /// <summary>The backend the host installed (a recording one in headless runs).</summary>
    public static IAudioBackend Backend => backend;

    /// <summary>Master volume, 0..1.</summary>
    public static float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1); ApplyVolumes(); }
    }

    public static bool Muted
    {
        get => muted;
        set { muted = value; ApplyVolumes(); }
    }

    /// <summary>What every voice and stream is multiplied by: the master volume, or 0 when muted (or suspended, see the settings).</summary>
    public static float OutputGain => muted || (suspended && muteWhenSuspended) ? 0 : master;

    /// <summary>Told by the lifecycle when the app is put away and shown again.</summary>
    internal static void SetSuspended(bool value)
    {
        if (suspended == value) return;
        suspended = value;
        ApplyVolumes();
    }

    /// <summary>Seconds of sound time so far (unscaled frame times summed at each frame's end).</summary>
    public static double Clock { get; private set; }

    /// <summary>A stream on the installed backend (see <see cref="IAudioStream"/>); the caller disposes it.</summary>
    public static IAudioStream OpenStream(int sampleRate, int channels)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        return backend.OpenStream(sampleRate, channels);
    }

    /// <summary>Plays a clip once with no source, at <paramref name="volume"/> × master.</summary>
    public static IAudioVoice PlayClip(AudioClip clip, float volume = 1, string source = "")
    {
        ArgumentNullException.ThrowIfNull(clip);
        return backend.Play(clip, new VoiceSettings(Math.Clamp(volume, 0, 1) * OutputGain, 1, false, source));
    }

    /// <summary>Installs the host's backend and reads the settings; the previous backend is disposed.</summary>
    internal static void Install(IAudioBackend audio)
    {
        playing.Clear();
        if (!ReferenceEquals(backend, audio)) backend.Dispose();
        backend = audio;
        Clock = 0;
        master = Math.Clamp(Settings.GetFloat("Audio.Volume", 1), 0, 1);
        muted = !Settings.GetBool("Audio.Enabled", true);
        muteWhenSuspended = Settings.GetBool("Audio.MuteWhenSuspended", true);
        suspended = false;
        EngineLoop.AddSystem(FrameStage.FrameEnd, Step);
    }

    internal static void Shutdown()
    {
        foreach (var s in playing.ToArray()) s.Halt();
        playing.Clear();
        backend.Dispose();
        backend = new HeadlessAudioBackend();
    }

    internal static void Track(AudioSource s)
    {
        if (!playing.Contains(s)) playing.Add(s);
    }

    internal static void Untrack(AudioSource s) => playing.Remove(s);

    static void ApplyVolumes()
    {
        foreach (var s in playing) s.ApplyVolume();
    }

    static void Step()
    {
        float dt = Time.UnscaledDeltaTime;
        Clock += dt;
        // The backend first, so a voice that ran out is over before its source looks.
        backend.Update(dt);
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (i >= playing.Count) continue;
            try { playing[i].Advance(dt); }
            catch (Exception e) { Log.CaughtException(e, "audio source"); }
        }
    }
}
