using Engine;

/// <summary>Keyed sprite lists wired on a view, fetched by list key and index.</summary>
public class SpriteReference : Component
{
    [Serializable]
    public class SpriteList
    {
        public string key = "";
        public List<Sprite> sprites = new();

        public int Count => sprites?.Count ?? 0;

        /// <summary>The sprite at <paramref name="index"/>, or nothing when the index is outside the list.</summary>
        public Sprite? GetSprite(int index) => index >= 0 && index < Count ? sprites[index] : null;
    }

    public List<SpriteList> SpriteLists = new();

    /// <summary>The first list, or nothing when there is none.</summary>
    public SpriteList? defaultSpriteList => SpriteLists != null && SpriteLists.Count > 0 ? SpriteLists[0] : null;

    /// <summary>The first list whose key equals <paramref name="Key"/> (case-sensitive), or nothing.</summary>
    public SpriteList? GetSpriteList(string Key)
    {
        if (SpriteLists == null) return null;
        foreach (var l in SpriteLists)
            if (l != null && string.Equals(l.key, Key, StringComparison.Ordinal)) return l;
        return null;
    }
}
