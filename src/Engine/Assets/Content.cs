using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The content system: signed catalogues from a content host, a local cache of bundles keyed by
/// hash, downloads by label with progress, and typed asynchronous loads by address. Everything
/// is started and finished on the main thread; file and network work runs on the pool.
/// Settings: Content.RemoteUrl (the content host's base address for the catalogue "main"),
/// Content.PublicKey (base64 SubjectPublicKeyInfo of the key that signs catalogues),
/// Content.TimeoutSeconds (a request or a stalled transfer gives up after this, default 30),
/// Content.ParallelDownloads (bundles fetched at once, default 3), Content.MinBytesPerSecond and
/// Content.RateWindowSeconds (the slowest transfer accepted), Content.MaxCatalogueBytes. Each can come from the
/// environment as well (GAME_CONTENT_REMOTEURL, GAME_CONTENT_PUBLICKEY, ...).
/// The cache lives under App.PersistentDataPath/content.
/// </summary>
public static class Content
{
    internal sealed class LoadedAsset(string address, AssetKind kind)
    {
        public readonly string Address = address;
        public readonly AssetKind Kind = kind;
        public EngineObject? Asset;
        public int Refs;
        public bool Loading = true;
        public readonly List<LoadedAsset> Dependencies = new();
        public readonly List<Action<LoadedAsset>> Waiters = new();
    }

    sealed record Location(string Id, string BaseUrl);

    sealed class Fetch
    {
        public Task<bool> Task = null!;
        public long Have;
        public Action? Moved;
    }

    static GameHost? boundHost;
    static bool hostBound;
    static int generation;
    static ContentCache? cache;
    static readonly List<Location> locations = new();
    static readonly Dictionary<string, Catalogue> catalogues = new(StringComparer.Ordinal);
    static readonly Dictionary<string, LoadedAsset> loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Fetch> fetches = new(StringComparer.Ordinal);
    static readonly object fetchGate = new();
    static ConditionalWeakTable<EngineObject, StrongBox<SavedAssetRef>> addresses = new();
    static Scene? templateScene;
    static bool initialized;
    static ContentOperation? initializing;

    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Bundles fetched at once by a label download (setting Content.ParallelDownloads, default 3).</summary>
    static int ParallelDownloads => Math.Clamp(Settings.GetInt("Content.ParallelDownloads", 3), 1, 16);

    /// <summary>
    /// A bundle transfer fails when no byte comes for the request time-out, or when fewer than
    /// Content.MinBytesPerSecond (default 1024) arrive over a window of Content.RateWindowSeconds (default 20).
    /// </summary>
    static TransferLimits Limits => new(RequestTimeout,
        Math.Max(0, Settings.GetInt("Content.MinBytesPerSecond", 1024)),
        TimeSpan.FromSeconds(Math.Max(0.1, Settings.GetFloat("Content.RateWindowSeconds", 20))));

    static TimeSpan RequestTimeout => TimeSpan.FromSeconds(Math.Max(1, Settings.GetFloat("Content.TimeoutSeconds", 30)));

    // ---- state ------------------------------------------------------------------------------

    /// <summary>State belongs to one engine run; a new host starts from nothing (cache files stay).</summary>
    static void EnsureHost()
    {
        if (hostBound && GameHost.Current == boundHost) return;
        Reset();
        hostBound = true;
        boundHost = GameHost.Current;
    }

    /// <summary>Forgets catalogues, loads and remotes (the cached files stay on disk).</summary>
    public static void Reset()
    {
        generation++;
        cache = null;
        locations.Clear();
        settingsUrl = badSettingsUrl = null;
        catalogues.Clear();
        loaded.Clear();
        lock (fetchGate) fetches.Clear();
        addresses = new();
        templateScene = null;
        initialized = false;
        initializing = null;
        hostBound = false;
    }

    public static ContentCache Cache
    {
        get
        {
            EnsureHost();
            return cache ??= new ContentCache(Path.Combine(App.PersistentDataPath, "content"));
        }
    }

    /// <summary>Adds (or moves) a remote catalogue location. The id names the catalogue and its cache folder.</summary>
    public static void AddRemote(string id, string baseUrl)
    {
        EnsureHost();
        if (!Catalogue.IsSafeId(id)) throw new ArgumentException($"'{id}' is not a valid catalogue id.", nameof(id));
        locations.RemoveAll(l => l.Id == id);
        locations.Add(new Location(id, baseUrl.TrimEnd('/')));
        if (id == "main") settingsUrl = null;
    }

    /// <summary>Ids of the catalogues in use (loaded from the cache or updated).</summary>
    public static IReadOnlyList<string> CatalogueIds { get { EnsureHost(); return catalogues.Keys.ToList(); } }

    public static Catalogue? GetCatalogue(string id)
    {
        EnsureHost();
        return catalogues.TryGetValue(id, out var c) ? c : null;
    }

    /// <summary>Where a loaded asset came from, for writing references to it.</summary>
    public static SavedAssetRef? AddressOf(EngineObject o) => addresses.TryGetValue(o, out var box) ? box.Value : null;

    internal static void RememberAddress(EngineObject o, SavedAssetRef a) => addresses.AddOrUpdate(o, new StrongBox<SavedAssetRef>(a));

    /// <summary>Count of assets held by loads (for tests and diagnostics).</summary>
    public static int LoadedCount { get { EnsureHost(); return loaded.Count; } }

    // ---- main-thread hops -------------------------------------------------------------------

    readonly struct MainHop(int gen) : INotifyCompletion
    {
        public MainHop GetAwaiter() => this;
        public bool IsCompleted => false;
        public void OnCompleted(Action continuation) => MainThread.Post(continuation);
        public void GetResult()
        {
            if (gen != generation) throw new EngineResetException();
        }
    }

    sealed class EngineResetException() : OperationCanceledException("the engine was reset");

    static MainHop ToMain(int gen) => new(gen);

    static void Run(ContentOperation op, Func<int, Task> body)
    {
        int gen = generation;
        _ = Task.Run(async () =>
        {
            try { await body(gen).ConfigureAwait(false); }
            catch (EngineResetException) { }
            catch (Exception e)
            {
                var message = e.Message;
                MainThread.Post(() =>
                {
                    if (gen != generation) return;
                    ContentLog.Error($"[content] {op.What} failed: {message}");
                    op.Finish(false, message);
                });
            }
        });
    }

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
        Run(op, async gen =>
        {
            var found = locs.Select(l => (l.Id, Cat: ReadCached(c, l.Id))).ToList();
            await ToMain(gen);
            foreach (var (id, cat) in found)
                if (cat != null && !catalogues.ContainsKey(id)) catalogues[id] = cat;
            initialized = true;
            op.Finish(true, null);
        });
        return op;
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

    static Catalogue? ReadCached(ContentCache c, string id)
    {
        try
        {
            var dir = c.CatalogueFolder(id);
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
        Run(op, async gen =>
        {
            var ids = new List<string>();
            foreach (var l in locs)
            {
                try
                {
                    var remote = (await GetText(l.BaseUrl + "/catalog.hash", MaxSmallReply, "catalogue hash").ConfigureAwait(false)).Trim().ToLowerInvariant();
                    if (remote != current[l.Id]) ids.Add(l.Id);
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
                var keep = catalogues.Values.SelectMany(k => k.Bundles).Select(b => b.Hash).ToHashSet(StringComparer.Ordinal);
                var cacheNow = Cache;
                _ = Task.Run(() => cacheNow.RemoveUnused(keep));
            }
            op.Result = fresh.Select(f => f.Id).ToList();
            op.Finish(true, null);
        });
        return op;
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

    /// <summary>The bundles (with their sources) that assets carrying <paramref name="label"/> need, once each.</summary>
    static List<(CatalogueBundle Bundle, string BaseUrl)> Needed(string label)
    {
        var list = new List<(CatalogueBundle, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in locations)
        {
            if (!catalogues.TryGetValue(l.Id, out var cat)) continue;
            foreach (var b in cat.BundlesFor(label))
                if (seen.Add(b.Hash)) list.Add((b, l.BaseUrl));
        }
        // Catalogues without a remote (none configured) still count for loads from the cache.
        foreach (var (id, cat) in catalogues)
            if (!locations.Any(l => l.Id == id))
                foreach (var b in cat.BundlesFor(label))
                    if (seen.Add(b.Hash)) list.Add((b, ""));
        return list;
    }

    /// <summary>Bytes of the bundles <paramref name="label"/> needs that the cache lacks (0 when all are present).</summary>
    public static ContentOperation<long> GetDownloadSize(string label)
    {
        EnsureInitialized();
        var op = new ContentOperation<long>("download size of " + label);
        var needed = Needed(label);
        if (needed.Count == 0) ContentLog.Warning($"[content] no content carries the label '{label}'.");
        var c = Cache;
        Run(op, async gen =>
        {
            long size = 0;
            foreach (var (b, _) in needed)
                if (!c.Has(b)) size += b.Size;
            await ToMain(gen);
            op.Result = size;
            op.Finish(true, null);
        });
        return op;
    }

    /// <summary>
    /// Downloads every bundle <paramref name="label"/> needs that the cache lacks. The operation
    /// is done when all have been tried; <see cref="ContentOperation.Succeeded"/> tells whether all arrived.
    /// When everything is already cached it is done at once.
    /// </summary>
    public static DownloadOperation DownloadDependencies(string label)
    {
        EnsureInitialized();
        var op = new DownloadOperation("download " + label);
        var needed = Needed(label);
        var c = Cache;
        // Bundles already checked in this run count as present without touching the disk again.
        if (needed.All(n => c.IsVerified(n.Bundle.Hash)))
        {
            op.Finish(true, null);
            return op;
        }
        int postPending = 0;
        Run(op, async gen =>
        {
            var missing = needed.Where(n => !c.Has(n.Bundle)).ToList();
            long total = missing.Sum(m => m.Bundle.Size);
            long done = 0;
            var current = new long[missing.Count];
            void Report()
            {
                if (Interlocked.Exchange(ref postPending, 1) == 1) return;
                MainThread.Post(() =>
                {
                    Volatile.Write(ref postPending, 0);
                    long sum = Interlocked.Read(ref done);
                    for (int i = 0; i < current.Length; i++) sum += Interlocked.Read(ref current[i]);
                    if (gen == generation && !op.IsDone) op.SetStatus(Math.Min(sum, total), total);
                });
            }
            Report();
            bool allOk = true;
            // A few bundles at a time keeps the link busy while finished ones are hashed and moved.
            var slots = Enumerable.Range(0, missing.Count);
            await Parallel.ForEachAsync(slots, new ParallelOptions { MaxDegreeOfParallelism = ParallelDownloads }, async (i, _) =>
            {
                var (b, baseUrl) = missing[i];
                var f = StartFetch(b, baseUrl);
                Action moved = () => { Interlocked.Exchange(ref current[i], Interlocked.Read(ref f.Have)); Report(); };
                f.Moved += moved;
                bool ok = await f.Task.ConfigureAwait(false);
                f.Moved -= moved;
                Interlocked.Exchange(ref current[i], 0);
                if (ok) Interlocked.Add(ref done, b.Size);
                else allOk = false;
                Report();
            }).ConfigureAwait(false);
            await ToMain(gen);
            op.SetStatus(done, total);
            op.Finish(allOk, allOk ? null : "some bundles could not be downloaded");
        });
        return op;
    }

    /// <summary>One fetch per bundle hash at a time; later askers share it.</summary>
    static Fetch StartFetch(CatalogueBundle b, string baseUrl)
    {
        lock (fetchGate)
        {
            if (fetches.TryGetValue(b.Hash, out var running)) return running;
            var f = new Fetch();
            var c = Cache;
            if (string.IsNullOrEmpty(baseUrl))
            {
                ContentLog.Error($"[content] bundle {b.Name} is not cached and no content host is configured.");
                f.Task = Task.FromResult(false);
                return f;
            }
            var url = baseUrl + "/bundles/" + b.Hash + ".bundle";
            fetches[b.Hash] = f;
            f.Task = Task.Run(async () =>
            {
                try
                {
                    return await BundleDownloader.FetchAsync(http, url, b, c, have =>
                    {
                        Interlocked.Exchange(ref f.Have, have);
                        f.Moved?.Invoke();
                    }, Limits, CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
                {
                    ContentLog.Error($"[content] download of bundle {b.Name} failed: {e.Message}");
                    return false;
                }
                finally
                {
                    lock (fetchGate) fetches.Remove(b.Hash);
                }
            });
            return f;
        }
    }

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

    static (CatalogueAsset Asset, Catalogue Cat, string BaseUrl)? Locate(string address)
    {
        foreach (var l in locations)
            if (catalogues.TryGetValue(l.Id, out var cat) && cat.Find(address) is { } a) return (a, cat, l.BaseUrl);
        foreach (var (id, cat) in catalogues)
            if (cat.Find(address) is { } a) return (a, cat, locations.FirstOrDefault(l => l.Id == id)?.BaseUrl ?? "");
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
    static void Acquire(string address, Action<LoadedAsset> ready)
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
        int gen = generation;
        _ = Task.Run(async () =>
        {
            try
            {
                var decoded = await FetchAndDecode(asset, cat, baseUrl).ConfigureAwait(false);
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

    /// <summary>What the pool thread prepares; objects that touch the scene are made on the main thread.</summary>
    sealed class Decoded
    {
        public EngineObject? Asset;
        public SavedTreeDocument? Tree;
        public List<(EngineObject Obj, SavedAssetRef Ref)> Names = new();
    }

    static async Task<Decoded> FetchAndDecode(CatalogueAsset a, Catalogue cat, string baseUrl)
    {
        var b = cat.Bundle(a.Bundle)!;
        var bytes = await ReadEntry(b, baseUrl, a.Address).ConfigureAwait(false);
        var name = Path.GetFileNameWithoutExtension(a.Address);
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
            case AssetKind.Video: d.Asset = new VideoClip(name, bytes, ext, Convert.ToHexStringLower(SHA256.HashData(bytes))[..32]); break;
        }
        return d;
    }

    static async Task Complete(LoadedAsset entry, Decoded d, int gen)
    {
        if (d.Tree == null)
        {
            foreach (var (o, r) in d.Names) RememberAddress(o, r);
            if (d.Asset != null) RememberAddress(d.Asset, new SavedAssetRef(entry.Address));
            Settle(entry, d.Asset);
            return;
        }
        using var tree = d.Tree;
        var deps = await AcquireAll(tree.AssetAddresses);
        if (!MainThread.IsMain) await ToMain(gen);
        entry.Dependencies.AddRange(deps.Values);
        templateScene ??= new Scene("ContentTemplates");
        var roots = SavedTreeReader.Instantiate(tree, templateScene, null, new Resolver(deps), entry.Address);
        if (roots.Count == 0)
        {
            ContentLog.Error($"[content] template '{entry.Address}' has no objects.");
            Settle(entry, null);
            foreach (var dep in deps.Values) Unref(dep);
            entry.Dependencies.Clear();
            return;
        }
        for (int i = 1; i < roots.Count; i++) EngineObject.Destroy(roots[i]);
        RememberAddress(roots[0], new SavedAssetRef(entry.Address));
        Settle(entry, roots[0]);
    }

    /// <summary>Loads every address a tree references; completes on the main thread when all have settled.</summary>
    static Task<Dictionary<string, LoadedAsset>> AcquireAll(IReadOnlyList<string> addressList)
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
            });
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
