using System.Runtime.CompilerServices;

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
public static partial class Content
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
        preload = null;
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
}
