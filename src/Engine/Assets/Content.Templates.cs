namespace Engine;

// Saved templates and scenes: the assets a tree references are loaded first and resolved by address.
public static partial class Content
{
    /// <summary>Loads every address a tree references; completes on the main thread when all have settled.</summary>
    static Task<Dictionary<string, LoadedAsset>> AcquireAll(IReadOnlyList<string> addressList, Dictionary<string, Early>? prepared = null)
    {
        var result = new Dictionary<string, LoadedAsset>(StringComparer.Ordinal);
        var tcs = new TaskCompletionSource<Dictionary<string, LoadedAsset>>(TaskCreationOptions.None);
        int pending = addressList.Count;
        if (pending == 0) { tcs.SetResult(result); return tcs.Task; }
        foreach (var address in addressList)
            Acquire(address, e =>
            {
                result[address] = e;
                if (--pending == 0) tcs.SetResult(result);
            }, prepared);
        return tcs.Task;
    }

    sealed class Resolver(Dictionary<string, LoadedAsset> deps) : ISavedAssetResolver
    {
        public EngineObject? Resolve(string address, string? sub, Type fieldType)
        {
            if (!deps.TryGetValue(address, out var e) || e.Asset == null) return null;
            if (sub != null) return e.Asset is SpriteAtlas atlas ? atlas.GetSprite(sub) : null;
            if (e.Asset is Sprite s && fieldType == typeof(Texture2D)) return s.Texture;
            return e.Asset;
        }
    }

    /// <summary>Loads a saved scene by address and switches to it (<see cref="Scenes.Load"/>); the result is the new scene.</summary>
    public static LoadOperation<Scene> LoadSceneAsync(string address, LoadSceneMode mode = LoadSceneMode.Single)
    {
        EnsureInitialized();
        var op = new LoadOperation<Scene>(address ?? "");
        var where = string.IsNullOrEmpty(address) ? null : Locate(address);
        if (where == null) { Fail(op, $"no scene at address '{address}'"); return op; }
        if (where.Value.Asset.Kind != AssetKind.Scene) { Fail(op, $"'{address}' is a {Catalogue.KindName(where.Value.Asset.Kind)}, not a scene"); return op; }
        var (asset, cat, baseUrl) = where.Value;
        // A scene is built fresh each time; the handle holds the assets it references.
        var holder = new LoadedAsset(address!, AssetKind.Scene) { Refs = 1, Loading = false };
        Run(op, async gen =>
        {
            var d = await FetchAndDecode(asset, cat, baseUrl).ConfigureAwait(false);
            await ToMain(gen);
            using var tree = d.Tree!;
            var deps = await AcquireAll(tree.AssetAddresses);
            if (!MainThread.IsMain) await ToMain(gen);
            holder.Dependencies.AddRange(deps.Values);
            var scene = new Scene(Path.GetFileNameWithoutExtension(address)!);
            SavedTreeReader.Instantiate(tree, scene, null, new Resolver(deps), address!);
            Scenes.Load(scene, mode);
            op.Held = holder;
            op.Result = scene;
            op.Finish(true, null);
            if (op.IsReleased) op.ReleaseHeld();
        });
        return op;
    }
}
