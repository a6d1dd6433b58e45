using Engine;

/// <summary>
/// The UI's sound player: views and <see cref="UIPlaySound"/> play their clips here, by clip or
/// by the name of a sound in content ("Assets/Export/Sounds/{name}.wav"). Clips loaded by name
/// stay loaded, since the same few UI sounds are played again and again.
/// </summary>
public static class UISound
{
    public const string SoundFolder = "Assets/Export/Sounds/";

    /// <summary>Silences every UI sound (the settings view's switch).</summary>
    public static bool Muted { get; set; }

    /// <summary>Raised for every sound started: clip and volume.</summary>
    public static event Action<SoundClip, float>? Played;

    static readonly Dictionary<string, SoundClip?> byName = new(StringComparer.Ordinal);
    static readonly HashSet<string> loading = new(StringComparer.Ordinal);
    static SoundPlayer? player;

    /// <summary>Plays <paramref name="clip"/> now, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Play(SoundClip? clip, float volume = 1, float delaySeconds = 0)
    {
        if (clip == null || volume <= 0 || Muted) return;
        if (delaySeconds > 0)
        {
            Player.CallLater(() => Play(clip, volume), delaySeconds);
            return;
        }
        Player.Play(clip, volume);
        Played?.Invoke(clip, volume);
    }

    /// <summary>Plays the content sound called <paramref name="name"/>; an empty name plays nothing.</summary>
    public static void Play(string? name, float volume = 1)
    {
        if (string.IsNullOrEmpty(name) || volume <= 0 || Muted) return;
        if (byName.TryGetValue(name, out var clip))
        {
            Play(clip, volume);
            return;
        }
        if (!loading.Add(name)) return;
        Content.LoadAsync<SoundClip>(SoundFolder + name + ".wav", c =>
        {
            loading.Remove(name);
            byName[name] = c;
            Play(c, volume);
        });
    }

    static SoundPlayer Player
    {
        get
        {
            if (!EngineObject.Exists(player))
            {
                var go = new SceneObject("UISound");
                go.KeepAcrossScenes();
                player = go.AddComponent<SoundPlayer>();
                byName.Clear();
                loading.Clear();
            }
            return player!;
        }
    }

    /// <summary>Lives on the kept "UISound" object, so delayed sounds outlast the control that asked for them.</summary>
    sealed class SoundPlayer : Component
    {
        public void Play(SoundClip clip, float volume) { }
    }
}
