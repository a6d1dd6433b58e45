using Engine;

/// <summary>
/// The UI's sound player: views and <see cref="UIPlaySound"/> play their clips here, by clip or
/// by the name of a sound in content ("Assets/Export/Sounds/{name}.wav"), as one-shots of an
/// <see cref="AudioSource"/> on the kept "UISound" object, so sounds (delayed ones too) outlast
/// the control or view that asked for them. Clips loaded by name stay loaded, since the same few
/// UI sounds are played again and again. Plays asked for while a name's clip is still loading
/// wait for it and all play, in the order asked, when it arrives. A name whose load failed (the network was down, say)
/// is tried again when it is next played, <see cref="RetryAfterSeconds"/> after the failure at
/// the earliest, so a button clicked quickly does not ask for it on every click.
/// </summary>
public static class UISound
{
    public const string SoundFolder = "Assets/Export/Sounds/";
    public const string SourceName = "UISound";

    /// <summary>Silences every UI sound (the settings view's switch); other sounds go on.</summary>
    public static bool Muted { get; set; }

    /// <summary>How long a name whose load failed is left alone before a play tries it again.</summary>
    public const float RetryAfterSeconds = 2;

    static readonly Dictionary<string, AudioClip> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> failedAt = new(StringComparer.Ordinal);
    /// <summary>Names being loaded, with the volumes of the plays waiting for each.</summary>
    static readonly Dictionary<string, List<float>> loading = new(StringComparer.Ordinal);
    static AudioSource? source;

    /// <summary>Plays <paramref name="clip"/> now, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Play(AudioClip? clip, float volume = 1, float delaySeconds = 0)
    {
        if (clip == null || volume <= 0 || Muted) return;
        var s = Source;
        if (delaySeconds > 0) s.CallLater(() => Play(clip, volume), delaySeconds);
        else s.PlayOneShot(clip, volume);
    }

    /// <summary>Plays the content sound called <paramref name="name"/>; an empty name plays nothing.</summary>
    public static void Play(string? name, float volume = 1)
    {
        if (string.IsNullOrEmpty(name) || volume <= 0 || Muted) return;
        _ = Source;
        if (byName.TryGetValue(name, out var clip))
        {
            Play(clip, volume);
            return;
        }
        if (failedAt.TryGetValue(name, out var at) && Time.RealtimeSinceStartup - at < RetryAfterSeconds) return;
        if (loading.TryGetValue(name, out var waiting))
        {
            waiting.Add(volume);
            return;
        }
        var plays = new List<float> { volume };
        loading[name] = plays;
        Content.LoadAsync<AudioClip>(SoundFolder + name + ".wav", c =>
        {
            // A load asked for by an earlier sound player (the engine was reset since) plays nothing here:
            // its waiting plays were asked of a player that is gone.
            if (!loading.TryGetValue(name, out var mine) || mine != plays) return;
            loading.Remove(name);
            if (c == null)
            {
                failedAt[name] = Time.RealtimeSinceStartup;
                return;
            }
            failedAt.Remove(name);
            byName[name] = c;
            foreach (var v in plays) Play(c, v);
        });
    }

    static AudioSource Source
    {
        get
        {
            if (!EngineObject.Exists(source))
            {
                var go = new SceneObject(SourceName);
                go.KeepAcrossScenes();
                source = go.AddComponent<AudioSource>();
                source.PlayOnEnable = false;
                byName.Clear();
                failedAt.Clear();
                loading.Clear();
            }
            return source!;
        }
    }
}
