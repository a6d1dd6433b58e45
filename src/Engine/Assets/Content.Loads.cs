using System.IO.Compression;

namespace Engine;

// Loads by address, the references they hold, and the counts kept for tests and diagnostics.
public static partial class Content
{
    /// <summary>Count of assets held by loads (for tests and diagnostics).</summary>
    public static int LoadedCount { get { EnsureHost(); return loaded.Count; } }

    /// <summary>The addresses carrying <paramref name="label"/> (or equal to it) in the catalogues in use, in address order.</summary>
    public static ContentOperation<List<string>> LoadLocations(string label)
    {
        EnsureInitialized();
        var op = new ContentOperation<List<string>>("locations of " + label);
        op.Result = catalogues.Values.SelectMany(c => c.Assets)
            .Where(a => a.Address == label || a.Labels.Contains(label))
            .Select(a => a.Address).Distinct().Order(StringComparer.Ordinal).ToList();
        op.Finish(true, null);
        return op;
    }

    /// <summary>Releases an operation: a load gives its asset back; queries and downloads are closed.</summary>
    public static void Release(ContentOperation op)
    {
        if (op.IsReleased)
        {
            ContentLog.Warning($"[content] {op.What} was released twice.");
            return;
        }
        op.IsReleased = true;
        if (op.IsDone) op.ReleaseHeld();
        else op.Completed += o => o.ReleaseHeld();
    }

    // ---- loads ------------------------------------------------------------------------------

    static Type ClrTypeOf(AssetKind k) => k switch
    {
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Scene => typeof(Scene),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Data => typeof(DataAsset),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Sound => typeof(AudioClip),
        _ => typeof(VideoClip),
    };

    static (CatalogueAsset Asset, Catalogue Cat, string BaseUrl)? Locate(string address) => Locate(address, locations, catalogues);

    /// <summary>Where <paramref name="address"/> lives: the first location's catalogue that has it, else any catalogue. The pool passes copies.</summary>
    static (CatalogueAsset Asset, Catalogue Cat, string BaseUrl)? Locate(string address, IReadOnlyList<Location> locs, IReadOnlyDictionary<string, Catalogue> cats)
    {
        foreach (var l in locs)
            if (cats.TryGetValue(l.Id, out var cat) && cat.Find(address) is { } a) return (a, cat, l.BaseUrl);
        foreach (var (id, cat) in cats)
            if (cat.Find(address) is { } a) return (a, cat, locs.FirstOrDefault(l => l.Id == id)?.BaseUrl ?? "");
        return null;
    }

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as <typeparamref name="T"/>: a template
    /// (<see cref="SceneObject"/>, copy it with Instantiate), <see cref="Sprite"/>, <see cref="SpriteAtlas"/>,
    /// <see cref="DataAsset"/>, <see cref="TextAsset"/>, <see cref="AudioClip"/> or <see cref="VideoClip"/>.
    /// The result is empty when the address is unknown, of another kind, or cannot be fetched.
    /// </summary>
    public static LoadOperation<T> LoadAsync<T>(string address) where T : class
    {
        EnsureInitialized();
        var op = new LoadOperation<T>(address ?? "");
        if (string.IsNullOrEmpty(address)) { Fail(op, "an empty address"); return op; }
        var where = Locate(address);
        if (where == null) { Fail(op, $"no asset at address '{address}'"); return op; }
        var clr = ClrTypeOf(where.Value.Asset.Kind);
        if (where.Value.Asset.Kind == AssetKind.Scene || !typeof(T).IsAssignableFrom(clr))
        {
            Fail(op, $"'{address}' is a {Catalogue.KindName(where.Value.Asset.Kind)}, not a {typeof(T).Name}");
            return op;
        }
        Acquire(address, entry =>
        {
            if (entry.Asset is T t)
            {
                op.Held = entry;
                op.Result = t;
                op.Finish(true, null);
                if (op.IsReleased) op.ReleaseHeld();
            }
            else
            {
                Unref(entry);
                op.Finish(false, $"'{address}' could not be loaded");
            }
        });
        return op;
    }

    /// <summary>Loads by address and calls <paramref name="onLoaded"/> on the main thread with the asset, or null when it failed.</summary>
    public static LoadOperation<T> LoadAsync<T>(string address, Action<T?> onLoaded) where T : class
    {
        var op = LoadAsync<T>(address);
        op.OnCompleted(o => onLoaded(o.Result));
        return op;
    }

    static void Fail(ContentOperation op, string why)
    {
        ContentLog.Error($"[content] {op.What}: {why}.");
        op.Finish(false, why);
    }

    /// <summary>Takes a reference on the asset at an address and calls back (on the main thread) when it is ready or failed.</summary>
    static void Acquire(string address, Action<LoadedAsset> ready, Dictionary<string, Early>? prepared = null)
    {
        if (loaded.TryGetValue(address, out var entry))
        {
            entry.Refs++;
            if (entry.Loading) entry.Waiters.Add(ready);
            else ready(entry);
            return;
        }
        var where = Locate(address);
        if (where == null)
        {
            var missing = new LoadedAsset(address, AssetKind.Data) { Loading = false, Refs = 1 };
            ContentLog.Error($"[content] no asset at address '{address}'.");
            ready(missing);
            return;
        }
        entry = new LoadedAsset(address, where.Value.Asset.Kind) { Refs = 1 };
        entry.Waiters.Add(ready);
        loaded[address] = entry;
        var (asset, cat, baseUrl) = where.Value;
        if (prepared != null && prepared.TryGetValue(address, out var early) && early.Asset == asset)
        {
            // Read with the template that names it, from the same catalogue entry: no second trip to the pool.
            _ = Complete(entry, early.Decoded, generation);
            return;
        }
        int gen = generation;
        // A template's raw data is read on the same trip (what its tree names is known only there).
        var ahead = asset.Kind == AssetKind.Template ? new ReadAhead(locations.ToArray(), new Dictionary<string, Catalogue>(catalogues), LoadedAddresses()) : null;
        _ = Task.Run(async () =>
        {
            try
            {
                var decoded = await FetchAndDecode(asset, cat, baseUrl).ConfigureAwait(false);
                if (ahead != null && decoded.Tree != null) decoded.Prepared = await ReadDataAhead(decoded.Tree.AssetAddresses, ahead).ConfigureAwait(false);
                await ToMain(gen);
                await Complete(entry, decoded, gen);
            }
            catch (EngineResetException) { }
            catch (Exception e)
            {
                var message = e.Message;
                MainThread.Post(() =>
                {
                    if (gen != generation) return;
                    ContentLog.Error($"[content] loading '{address}' failed: {message}");
                    Settle(entry, null);
                });
            }
        });
    }

    /// <summary>What the pool may look at while it reads a template: copies of where assets live and of what is loaded.</summary>
    sealed record ReadAhead(Location[] Locations, Dictionary<string, Catalogue> Catalogues, HashSet<string> Loaded);

    /// <summary>An asset read on a template's trip, with the catalogue entry it was read from.</summary>
    sealed record Early(CatalogueAsset Asset, Decoded Decoded);

    static HashSet<string> LoadedAddresses()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (address, e) in loaded) if (!e.Loading) set.Add(address);
        return set;
    }

    /// <summary>
    /// Reads the raw data and text assets a template names and that are not loaded yet (the code
    /// object's images, for one), on the pool beside the template. Anything that fails here is
    /// simply loaded the usual way.
    /// </summary>
    static async Task<Dictionary<string, Early>?> ReadDataAhead(IReadOnlyList<string> addresses, ReadAhead ahead)
    {
        Dictionary<string, Early>? found = null;
        foreach (var address in addresses)
        {
            if (ahead.Loaded.Contains(address) || found?.ContainsKey(address) == true) continue;
            if (Locate(address, ahead.Locations, ahead.Catalogues) is not { } where) continue;
            if (where.Asset.Kind is not (AssetKind.Data or AssetKind.Text)) continue;
            var b = where.Cat.Bundle(where.Asset.Bundle);
            if (b == null || !Cache.IsVerified(b.Hash)) continue; // only what the cache holds: no download on a guess
            try { (found ??= new(StringComparer.Ordinal))[address] = new Early(where.Asset, await FetchAndDecode(where.Asset, where.Cat, where.BaseUrl).ConfigureAwait(false)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
        }
        return found;
    }

    static void Settle(LoadedAsset entry, EngineObject? asset)
    {
        entry.Asset = asset;
        entry.Loading = false;
        if (asset == null && loaded.TryGetValue(entry.Address, out var e) && e == entry) loaded.Remove(entry.Address);
        var waiters = entry.Waiters.ToArray();
        entry.Waiters.Clear();
        foreach (var w in waiters)
        {
            try { w(entry); }
            catch (Exception ex) { Log.CaughtException(ex, "content load " + entry.Address); }
        }
    }

    internal static void Unref(LoadedAsset entry)
    {
        if (--entry.Refs > 0) return;
        if (loaded.TryGetValue(entry.Address, out var e) && e == entry) loaded.Remove(entry.Address);
        foreach (var d in entry.Dependencies) Unref(d);
        entry.Dependencies.Clear();
        // Templates are private trees; dropping the last handle destroys them. Copies made from
        // them are independent. Other assets are left to the collector, since copies may still use them.
        if (entry.Asset is SceneObject so) EngineObject.Destroy(so);
        entry.Asset = null;
    }

    /// <summary>
    /// Makes the next load of each address read it again from the catalogues in use (after an
    /// update changed them). Holders of the asset loaded before keep it until they release it.
    /// Returns how many loaded assets were forgotten.
    /// </summary>
    public static int ForgetLoaded(IEnumerable<string> addresses)
    {
        EnsureHost();
        int n = 0;
        foreach (var address in addresses)
            if (loaded.TryGetValue(address, out var e) && !e.Loading && loaded.Remove(address)) n++;
        return n;
    }

    /// <summary>
    /// Whether <paramref name="asset"/> is what a load of <paramref name="address"/> gives now:
    /// false once the address was forgotten (a holder that keeps an asset across loads asks this
    /// before handing out its copy) or when another asset took its place.
    /// </summary>
    public static bool IsCurrent(string address, EngineObject? asset)
    {
        EnsureHost();
        return asset != null && loaded.TryGetValue(address, out var e) && !e.Loading && ReferenceEquals(e.Asset, asset);
    }

    /// <summary>Raw bytes of an entry, fetching the bundle first when the cache lacks it.</summary>
    static async Task<byte[]> ReadEntry(CatalogueBundle b, string baseUrl, string entryName, bool optional = false)
    {
        var c = Cache;
        if (!c.Has(b))
        {
            Fetch f;
            lock (fetchGate) f = StartFetch(b, baseUrl);
            if (!await f.Task.ConfigureAwait(false)) throw new IOException($"bundle {b.Name} is not available");
        }
        var path = c.BundlePath(b.Hash);
        using var zip = ZipFile.OpenRead(path);
        var e = zip.GetEntry(entryName);
        if (e == null)
        {
            if (optional) return [];
            throw new IOException($"bundle {b.Name} has no entry '{entryName}'");
        }
        using var s = e.Open();
        var bytes = new byte[e.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
