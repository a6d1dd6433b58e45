/*
 * Turns one catalogue entry into a usable asset in two steps. FetchAndDecode reads the entry's
 * bytes from its bundle and, by kind, builds either a finished asset or a parsed tree. Complete
 * then registers addresses on the main thread and settles the entry, which calls its waiters. For
 * a tree it first acquires the assets the tree names, so one load can start others. Scenes use
 * only the first step, since LoadSceneAsync instantiates their tree itself.
 */
using System.Security.Cryptography;

namespace Engine;

// Decoding: bytes to assets on the pool, scene objects made on the main thread.
public static partial class Content
{
    /// <summary>What the pool thread prepares; objects that touch the scene are made on the main thread.</summary>
    sealed class Decoded
    {
        public EngineObject? Asset;
        /// <summary>
        /// Set only for templates and scenes, which leave Asset null; Complete picks its path by
        /// this field.
        /// </summary>
        public SavedTreeDocument? Tree;
        public List<(EngineObject Obj, SavedAssetRef Ref)> Names = new();
        /// <summary>A template's data assets read on its trip, by address.</summary>
        public Dictionary<string, Early>? Prepared;
    }

    static async Task<Decoded> FetchAndDecode(CatalogueAsset a, Catalogue cat, string baseUrl)
    {
        var b = cat.Bundle(a.Bundle)!;
        var bytes = await ReadEntry(b, baseUrl, a.Address).ConfigureAwait(false);
        var name = Path.GetFileNameWithoutExtension(a.Address);
        // "Hit.OGG" gives "ogg"; an address without an extension gives "".
        var ext = Path.GetExtension(a.Address).TrimStart('.').ToLowerInvariant();
        var d = new Decoded();
        switch (a.Kind)
        {
            case AssetKind.Template:
            case AssetKind.Scene:
                d.Tree = SavedTreeDocument.Parse(bytes);
                break;
            case AssetKind.Sprite:
            {
                // Optional, so a sprite without a .meta entry yields empty bytes here instead of
                // an IOException.
                var meta = await ReadEntry(b, baseUrl, a.Address + ".meta", optional: true).ConfigureAwait(false);
                var tex = ImageDecoder.Decode(bytes, name);
                var (ppu, pivot) = ImageDecoder.SpriteMeta(meta);
                d.Asset = new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), pivot, ppu, name);
                break;
            }
            case AssetKind.SpriteAtlas:
            {
                var def = AtlasDefinition.Parse(bytes, a.Address);
                var image = await ReadEntry(b, baseUrl, def.Texture).ConfigureAwait(false);
                var atlas = def.Build(ImageDecoder.Decode(image, name), name);
                foreach (var s in atlas.Sprites) d.Names.Add((s, new SavedAssetRef(a.Address, s.Name)));
                d.Asset = atlas;
                break;
            }
            case AssetKind.Data: d.Asset = new DataAsset(name, bytes); break;
            case AssetKind.Text: d.Asset = new TextAsset(name, bytes); break;
            case AssetKind.Sound: d.Asset = new AudioClip(name, bytes, ext); break;
            // The hash is 64 hex digits; the first 32 are kept, so equal bytes give equal strings.
            case AssetKind.Video: d.Asset = new VideoClip(name, bytes, ext, Convert.ToHexStringLower(SHA256.HashData(bytes))[..32]); break;
        }
        return d;
    }

    static async Task Complete(LoadedAsset entry, Decoded d, int gen)
    {
        if (d.Tree == null)
        {
            // Addresses are registered before Settle, because Settle runs the waiters straight
            // away.
            foreach (var (o, r) in d.Names) RememberAddress(o, r);
            if (d.Asset != null) RememberAddress(d.Asset, new SavedAssetRef(entry.Address));
            Settle(entry, d.Asset);
            return;
        }
        using var tree = d.Tree;
        var deps = await AcquireAll(tree.AssetAddresses, d.Prepared);
        // The await above may resume on a pool thread, and scene objects must be made on the main
        // one.
        if (!MainThread.IsMain) await ToMain(gen);
        // The entry now owns these references; Unref gives them back when its own count reaches
        // zero.
        entry.Dependencies.AddRange(deps.Values);
        templateScene ??= new Scene("ContentTemplates");
        // A dependency that failed resolves to null and does not stop the template.
        var roots = SavedTreeReader.Instantiate(tree, templateScene, null, new Resolver(deps), entry.Address);
        if (roots.Count == 0)
        {
            ContentLog.Error($"[content] template '{entry.Address}' has no objects.");
            Settle(entry, null);
            foreach (var dep in deps.Values) Unref(dep);
            entry.Dependencies.Clear();
            return;
        }
        // An entry holds one asset, so of three roots, 1 and 2 are destroyed and 0 is kept.
        for (int i = 1; i < roots.Count; i++) EngineObject.Destroy(roots[i]);
        RememberAddress(roots[0], new SavedAssetRef(entry.Address));
        Settle(entry, roots[0]);
    }
}
