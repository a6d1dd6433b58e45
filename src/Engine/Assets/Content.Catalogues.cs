namespace Engine;

// Catalogues: reading the cached ones, asking the hosts for changes, fetching and checking new ones.
public static partial class Content
{
    // ---- catalogue operations ---------------------------------------------------------------

    /// <summary>Reads the cached catalogues (each checked against the trusted key) and the remote settings.</summary>
    public static ContentOperation Initialize()
    {
        EnsureHost();
        if (initializing != null) return initializing;
        var op = new ContentOperation("initialise content");
        initializing = op;
        var c = Cache;
        AddSettingsRemote();
        var locs = locations.ToList();
        var read = TakePreload(c, locs);
        // Read ahead and finished: the operation is done before it is handed out, a frame sooner.
        if (read is { IsCompletedSuccessfully: true })
        {
            ApplyCached(read.CompletedResult());
            op.Finish(true, null);
            return op;
        }
        Run(op, async gen =>
        {
            var found = read != null ? await read.ConfigureAwait(false) : ReadAllCached(c, locs);
            await ToMain(gen);
            ApplyCached(found);
            op.Finish(true, null);
        });
        return op;
    }

    /// <summary>
    /// Starts reading the cached catalogues (and checking the cached bundles of
    /// <paramref name="label"/>, as the download size query would) on a pool thread, for an
    /// <see cref="Initialize"/> that comes later: a start-up sequence calls this while its earlier
    /// steps wait on the network. <see cref="Initialize"/> takes the result when the content
    /// hosts, the cache and the signer key are still the ones read with; otherwise it reads again.
    /// Does nothing once the content is initialised.
    /// </summary>
    /// <returns>The read, finished once the result is there (a finished task when nothing was started).</returns>
    public static Task PreloadCachedCatalogues(string? label = null)
    {
        EnsureHost();
        if (initialized || initializing != null) return Task.CompletedTask;
        if (preload != null) return preload.Read;
        var c = Cache;
        AddSettingsRemote();
        var locs = locations.ToList();
        var key = Settings.Get("Content.PublicKey");
        preload = new Preload(generation, c, locs, key, Task.Run(() =>
        {
            var found = ReadAllCached(c, locs);
            if (label != null)
                foreach (var (_, cat) in found)
                    if (cat != null)
                        foreach (var b in cat.BundlesFor(label)) c.Has(b);
            return found;
        }));
        return preload.Read;
    }

    sealed record Preload(int Generation, ContentCache Cache, List<Location> Locations, string? Key, Task<List<(string Id, Catalogue? Cat)>> Read);

    static Preload? preload;

    static Task<List<(string Id, Catalogue? Cat)>>? TakePreload(ContentCache c, List<Location> locs)
    {
        var p = preload;
        preload = null;
        if (p == null || p.Generation != generation || p.Cache != c || p.Key != Settings.Get("Content.PublicKey") || !p.Locations.SequenceEqual(locs)) return null;
        return p.Read;
    }

    static List<(string Id, Catalogue? Cat)> ReadAllCached(ContentCache c, List<Location> locs) =>
        locs.Select(l => (l.Id, ReadCached(c, l.Id))).ToList();

    static void ApplyCached(List<(string Id, Catalogue? Cat)> found)
    {
        foreach (var (id, cat) in found)
            if (cat != null && !catalogues.ContainsKey(id)) catalogues[id] = cat;
        initialized = true;
    }

    /// <summary>
    /// The catalogue "main" comes from Content.RemoteUrl unless a host named it with <see cref="AddRemote"/>.
    /// The setting is read again before each catalogue query, so a back end that starts after the
    /// first content call (on a port it picked) is still found.
    /// </summary>
    static void AddSettingsRemote()
    {
        var url = Settings.Get("Content.RemoteUrl")?.Trim().TrimEnd('/');
        if (string.IsNullOrEmpty(url) || url == settingsUrl) return;
        int i = locations.FindIndex(l => l.Id == "main");
        if (i >= 0 && settingsUrl == null) return; // named in code; that wins
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            if (url != badSettingsUrl) ContentLog.Error($"[content] the setting Content.RemoteUrl '{url}' is not an http(s) address; it is not used.");
            badSettingsUrl = url;
            return;
        }
        settingsUrl = url;
        if (i >= 0) locations[i] = new Location("main", url);
        else locations.Add(new Location("main", url));
    }

    static string? settingsUrl, badSettingsUrl;

    static void EnsureInitialized()
    {
        EnsureHost();
        if (initialized) return;
        var c = Cache;
        AddSettingsRemote();
        foreach (var l in locations)
            if (!catalogues.ContainsKey(l.Id) && ReadCached(c, l.Id) is { } cat) catalogues[l.Id] = cat;
        initialized = true;
    }

    /// <summary>The generation of catalogue <paramref name="id"/> this start uses (see <see cref="ContentGenerations"/>).</summary>
    static Catalogue? ReadCached(ContentCache c, string id) =>
        c.Generations.Choose(id, ReadCachedAt(id, c.CatalogueFolder(id)), dir => ReadCachedAt(id, dir));

    static Catalogue? ReadCachedAt(string id, string dir)
    {
        try
        {
            var jsonPath = Path.Combine(dir, "catalog.json");
            if (!File.Exists(jsonPath)) return null;
            var raw = File.ReadAllBytes(jsonPath);
            var sigPath = Path.Combine(dir, "catalog.sig");
            var sig = File.Exists(sigPath) ? File.ReadAllText(sigPath) : null;
            if (!Catalogue.VerifySignature(raw, sig, Settings.Get("Content.PublicKey"), out var problem))
            {
                ContentLog.Error($"[content] cached catalogue {id} is not used: {problem}.");
                return null;
            }
            var cat = Catalogue.Parse(raw);
            if (cat.Id != id) { ContentLog.Error($"[content] cached catalogue {id} names itself '{cat.Id}'; not used."); return null; }
            return cat;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            ContentLog.Error($"[content] cached catalogue {id} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Asks each content host whether its catalogue differs from the one in use; the result is the ids that do.</summary>
    public static ContentOperation<List<string>> CheckForCatalogueUpdates()
    {
        EnsureInitialized();
        AddSettingsRemote();
        var op = new ContentOperation<List<string>>("check catalogues");
        var locs = locations.ToList();
        var current = locs.ToDictionary(l => l.Id, l => catalogues.TryGetValue(l.Id, out var c) ? c.Hash : null);
        var gens = Cache.Generations;
        Run(op, async gen =>
        {
            var ids = new List<string>();
            foreach (var l in locs)
            {
                try
                {
                    var remote = (await GetText(l.BaseUrl + "/catalog.hash", MaxSmallReply, "catalogue hash").ConfigureAwait(false)).Trim().ToLowerInvariant();
                    if (remote == current[l.Id]) continue;
                    // The refused catalogue again: nothing newer to fetch.
                    if (gens.IsRefusedHash(l.Id, remote)) continue;
                    ids.Add(l.Id);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or TimeoutException)
                {
                    ContentLog.Warning($"[content] cannot reach the content host of catalogue {l.Id} ({l.BaseUrl}): {e.Message}; the cached catalogue is used.");
                }
            }
            await ToMain(gen);
            op.Result = ids;
            op.Finish(true, null);
        });
        return op;
    }

    /// <summary>Fetches the named catalogues, checks each signature and switches to the ones that pass; the result is the ids updated.</summary>
    public static ContentOperation<List<string>> UpdateCatalogues(IEnumerable<string> ids)
    {
        EnsureInitialized();
        AddSettingsRemote();
        var op = new ContentOperation<List<string>>("update catalogues");
        var wanted = ids.ToList();
        var locs = locations.Where(l => wanted.Contains(l.Id)).ToList();
        foreach (var id in wanted)
            if (!locs.Any(l => l.Id == id)) ContentLog.Warning($"[content] no content host is known for catalogue {id}.");
        var c = Cache;
        var key = Settings.Get("Content.PublicKey");
        var inUse = locs.ToDictionary(l => l.Id, l => catalogues.TryGetValue(l.Id, out var k) ? k : null);
        long maxCatalogue = MaxCatalogueBytes;
        Run(op, async gen =>
        {
            var fresh = new List<Catalogue>();
            foreach (var l in locs)
            {
                try
                {
                    var raw = await GetBytes(l.BaseUrl + "/catalog.json", maxCatalogue, "catalogue").ConfigureAwait(false);
                    var sig = await GetText(l.BaseUrl + "/catalog.sig", MaxSmallReply, "catalogue signature").ConfigureAwait(false);
                    if (!Catalogue.VerifySignature(raw, sig, key, out var problem))
                    {
                        ContentLog.Error($"[content] catalogue {l.Id} from {l.BaseUrl} rejected: {problem}; the cached catalogue is kept.");
                        continue;
                    }
                    var cat = Catalogue.Parse(raw);
                    if (cat.Id != l.Id)
                    {
                        ContentLog.Error($"[content] catalogue from {l.BaseUrl} names itself '{cat.Id}', expected '{l.Id}'; rejected.");
                        continue;
                    }
                    // Signed but stale: a replayed old catalogue would roll the content back or freeze it.
                    if (cat.Expires is { } expires && expires <= DateTimeOffset.UtcNow)
                    {
                        ContentLog.Error($"[content] catalogue {l.Id} from {l.BaseUrl} refused: it expired at {expires:u}; the cached catalogue is kept.");
                        continue;
                    }
                    if (inUse[l.Id] is { } cached && cat.Version < cached.Version)
                    {
                        ContentLog.Error($"[content] catalogue {l.Id} from {l.BaseUrl} refused: version {cat.Version} is older than the cached version {cached.Version}; the cached catalogue is kept.");
                        continue;
                    }
                    if (c.Generations.RefusalOf(l.Id, cat) is { } refusal)
                    {
                        ContentLog.Warning($"[update] catalogue {l.Id} version {cat.Version} from {l.BaseUrl} is not taken: {refusal}.");
                        continue;
                    }
                    // The generation in use stays whole beside the new one until the new one has started well.
                    c.Generations.BeforeTake(l.Id, inUse[l.Id]);
                    ContentCache.WriteCataloguePair(c.CatalogueFolder(l.Id), raw, System.Text.Encoding.ASCII.GetBytes(sig.Trim()));
                    fresh.Add(cat);
                }
                catch (FormatException e)
                {
                    ContentLog.Error($"[content] catalogue {l.Id} from {l.BaseUrl} rejected: {e.Message}; the cached catalogue is kept.");
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or UnauthorizedAccessException or TimeoutException)
                {
                    ContentLog.Warning($"[content] catalogue {l.Id} could not be updated: {e.Message}; the cached catalogue is kept.");
                }
            }
            await ToMain(gen);
            foreach (var cat in fresh) catalogues[cat.Id] = cat;
            if (fresh.Count > 0)
            {
                // Bundles that no catalogue lists any more would only fill the disk.
                _ = RemoveUnusedBundles();
            }
            op.Result = fresh.Select(f => f.Id).ToList();
            op.Finish(true, null);
        });
        return op;
    }

    /// <summary>
    /// Deletes (on the pool) the bundles that neither a catalogue in use nor a previous generation
    /// kept for a fall-back lists.
    /// </summary>
    static Task<int> RemoveUnusedBundles()
    {
        var c = Cache;
        var inUse = catalogues.Values.ToList();
        return Task.Run(() =>
        {
            var keep = inUse.SelectMany(k => k.Bundles).Select(b => b.Hash).ToHashSet(StringComparer.Ordinal);
            foreach (var k in inUse) keep.UnionWith(c.Generations.PreviousBundleHashes(k.Id));
            return c.RemoveUnused(keep);
        });
    }

    /// <summary>Largest catalogue read (setting Content.MaxCatalogueBytes, default 8 MiB).</summary>
    static long MaxCatalogueBytes => Math.Max(1024, Settings.GetInt("Content.MaxCatalogueBytes", 8 * 1024 * 1024));

    /// <summary>Largest hash or signature reply: both are well under a hundred characters.</summary>
    const int MaxSmallReply = 512;

    /// <summary>
    /// A whole reply of at most <paramref name="cap"/> bytes, read as a stream so an endless or
    /// huge reply costs no more than the cap; throws IOException naming <paramref name="what"/>.
    /// </summary>
    static async Task<byte[]> GetBytes(string url, long cap, string what)
    {
        var timeout = RequestTimeout;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var resp = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)resp.StatusCode} for {url}");
            if (resp.Content.Headers.ContentLength > cap) throw new IOException($"{what} larger than {cap} bytes");
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[Math.Min(cap + 1, 81920)];
            int n;
            while ((n = await body.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > cap) throw new IOException($"{what} larger than {cap} bytes");
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"{what} request to {url} timed out after {timeout.TotalSeconds:0.#} s");
        }
    }

    static async Task<string> GetText(string url, long cap, string what) =>
        System.Text.Encoding.UTF8.GetString(await GetBytes(url, cap, what).ConfigureAwait(false));
}
