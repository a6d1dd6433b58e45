using Engine;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The sample game's sounds, by content address. A clip loads on first use and is kept; a
    /// game started without content (tests of the logic alone) plays nothing rather than
    /// logging a failed load for every click.
    /// </summary>
    public static class GameSounds
    {
        public const string Click = "Assets/Export/Sounds/Click.wav";
        public const string Open = "Assets/Export/Sounds/Open.wav";
        public const string Close = "Assets/Export/Sounds/Close.wav";
        public const string Coin = "Assets/Export/Sounds/Coin.wav";
        public const string Ambience = "Assets/Export/Sounds/Ambience.ogg";

        static readonly Dictionary<string, AudioClip?> loaded = new();

        /// <summary>Calls <paramref name="ready"/> with the clip once it is loaded (at once when it already is); never when there is none.</summary>
        public static void Get(string address, Action<AudioClip> ready)
        {
            if (loaded.TryGetValue(address, out var clip))
            {
                if (clip != null) ready(clip);
                return;
            }
            if (!InContent(address)) return;
            Content.LoadAsync<AudioClip>(address, c =>
            {
                loaded[address] = c;
                if (c != null) ready(c);
            });
        }

        /// <summary>Puts <paramref name="address"/> on <paramref name="source"/> and plays it as soon as it is there.</summary>
        public static void PlayOn(AudioSource source, string address) => Get(address, clip =>
        {
            if (!EngineObject.Exists(source) || !source.IsActiveAndEnabled) return;
            source.Clip = clip;
            source.Play();
        });

        /// <summary>A one-shot on <paramref name="source"/>, overlapping what it plays.</summary>
        public static void Shot(AudioSource source, string address, float volume = 1) => Get(address, clip =>
        {
            if (EngineObject.Exists(source) && source.IsActiveAndEnabled) source.PlayOneShot(clip, volume);
        });

        /// <summary>Whether the content has <paramref name="address"/> (decoration that is absent is left out quietly).</summary>
        internal static bool InContent(string address)
        {
            foreach (var id in Content.CatalogueIds)
                if (Content.GetCatalogue(id)?.Find(address) != null) return true;
            return false;
        }
    }
}
