namespace Engine;

/// <summary>A named set of sprites (usually packed into one texture), looked up by sprite name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    static SpriteAtlas() => EngineReset.Join("sprite atlas requests", ResetRequests);

    readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);
    readonly List<Sprite> sprites = new();

    public SpriteAtlas(string name, IEnumerable<Sprite>? contents = null)
    {
        Name = name;
        if (contents != null) foreach (var s in contents) Add(s);
    }

    public int SpriteCount => sprites.Count;
    public IReadOnlyList<Sprite> Sprites => sprites;

    public void Add(Sprite sprite)
    {
        sprites.Add(sprite);
        byName.TryAdd(sprite.Name, sprite);
    }

    /// <summary>The sprite with that name, or null.</summary>
    public Sprite? GetSprite(string name) => name != null && byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// Raised when a sprite reference needs an atlas that is not loaded: (tag, callback taking the atlas).
    /// The boot sequence answers it by loading the atlas by address.
    /// </summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>Asks whoever answers <see cref="AtlasRequested"/> for the atlas named <paramref name="tag"/>.</summary>
    public static bool RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        var h = AtlasRequested;
        if (h == null) return false;
        try { h(tag, callback); }
        catch (Exception e) { Log.CaughtException(e, "atlas request " + tag); }
        return true;
    }

    internal static void ResetRequests() => AtlasRequested = null;
}
