namespace Engine;

/// <summary>
/// Plays a clip on its scene object. With <see cref="PlayOnEnable"/> set it starts each time the
/// component is enabled on an active object; disabling or destroying it stops it. Volume and
/// pitch apply at once to what is playing; the master volume and mute of <see cref="Audio"/> apply
/// on top. <see cref="PlayOneShot"/> overlaps further plays of short clips with the main one.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    float volume = 1, pitch = 1;
    IAudioVoice? voice;
    List<IAudioVoice>? shots;
    double delayLeft = -1;
    double position;
    bool paused;

    /// <summary>The clip <see cref="Play"/> starts; changing it stops what plays.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1); ApplyVolume(); }
    }

    /// <summary>Playback speed (and pitch), 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set { pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, 0.05f, 4f); voice?.SetPitch(pitch); }
    }

    /// <summary>Starts again from the beginning when the clip ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the clip whenever the component is enabled (default true).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Playing, or waiting out a delay; false while paused.</summary>
    public bool IsPlaying => !paused && (voice != null || delayLeft >= 0);

    public bool IsPaused => paused;

    /// <summary>Seconds into the clip (0 when stopped).</summary>
    public float Time => (float)position;

    protected override void OnEnable()
    {
        if (PlayOnEnable && clip != null) Play();
    }

    protected override void OnDisable() => Halt();

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it plays).</summary>
    public void Play()
    {
        StopMain();
        if (clip == null || !IsActiveAndEnabled) return;
        StartVoice();
    }

    /// <summary>Plays <see cref="Clip"/> after <paramref name="seconds"/> of sound time; a pending delayed play is replaced.</summary>
    public void PlayDelayed(float seconds)
    {
        if (!(seconds > 0)) { Play(); return; }
        StopMain();
        if (clip == null || !IsActiveAndEnabled) return;
        delayLeft = seconds;
        Audio.Track(this);
    }

    /// <summary>Plays <paramref name="shot"/> once beside what plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(shot);
        if (!IsActiveAndEnabled) return;
        var v = Audio.Backend.Play(shot, new VoiceSettings(volume * Math.Clamp(volumeScale, 0, 1) * Audio.OutputGain, pitch, false, Name));
        (shots ??= new List<IAudioVoice>(2)).Add(v);
        Audio.Track(this);
    }

    /// <summary>Stops the clip, any one-shots and a pending delayed play.</summary>
    public void Stop() => Halt();

    public void Pause()
    {
        if (paused || voice == null && delayLeft < 0) return;
        paused = true;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        voice?.Resume();
    }

    internal void Halt()
    {
        StopMain();
        if (shots != null)
        {
            foreach (var s in shots) s.Stop();
            shots.Clear();
        }
        Audio.Untrack(this);
    }

    void StopMain()
    {
        voice?.Stop();
        voice = null;
        delayLeft = -1;
        position = 0;
        paused = false;
    }

    void StartVoice()
    {
        position = 0;
        voice = Audio.Backend.Play(clip!, new VoiceSettings(volume * Audio.OutputGain, pitch, Loop, Name));
        Audio.Track(this);
    }

    internal void ApplyVolume()
    {
        voice?.SetVolume(volume * Audio.OutputGain);
    }

    /// <summary>Once a frame from <see cref="Audio"/>: delays count down, the position moves, finished plays end.</summary>
    internal void Advance(float dt)
    {
        if (shots != null) shots.RemoveAll(s => !s.IsPlaying);
        if (!paused)
        {
            if (delayLeft >= 0)
            {
                delayLeft -= dt;
                if (delayLeft <= 0 && clip != null)
                {
                    delayLeft = -1;
                    StartVoice();
                }
            }
            else if (voice != null && clip != null)
            {
                position += dt * pitch;
                float length = clip.Length;
                if (position >= length)
                {
                    if (Loop && length > 0) position %= length;
                    else
                    {
                        if (voice.IsPlaying) voice.Stop();
                        voice = null;
                        position = 0;
                    }
                }
            }
        }
        if (voice == null && delayLeft < 0 && (shots == null || shots.Count == 0)) Audio.Untrack(this);
    }
}
