using System.Text.Json;
using Engine.IO;

namespace Engine;

/// <summary>
/// Two generations of each catalogue, so a bad update never strands a player. The catalogue in
/// catalogs/{id}/ is the newest one taken; while it has not yet started well ("on trial") the
/// generation before it stays whole in catalogs/{id}/previous/ with every bundle it lists.
/// generations.json records per catalogue the hash and version that last started well ("good"),
/// the version refused and why, and how often the trial died before its good start; start.mark,
/// written before the hot-fix entry and deleted at the good start, tells the next start that the
/// last one died. A refused trial gives way to the previous generation (on disk too, so an offline
/// start runs it) and is not taken again until the host offers a newer version.
/// </summary>
/// <remarks>
/// Generations are told apart by catalogue hash, never by which folder they sit in, so a crash
/// between any two of the file steps leaves a state the next start reads correctly: bundles are
/// named by hash and shared, and every catalogue pair and the state file are written atomically.
/// </remarks>
public sealed class ContentGenerations
{
    /// <summary>Deaths in a row before the good-start mark that refuse a generation.</summary>
    public const int DeathsToRefuse = 2;

    /// <summary>A start that gave up the newest generation for the one before it.</summary>
    public sealed record Fallback(string Id, long RefusedVersion, long Version, string Why);

    /// <summary>What one catalogue's generations look like now.</summary>
    public sealed record Status(string Id, long? GoodVersion, long? RefusedVersion, string? RefusedWhy, int Deaths, bool HasPrevious);

    sealed class Entry
    {
        public string? GoodHash;
        public long GoodVersion;
        public string? RefusedHash;
        public long RefusedVersion = -1;
        public string? RefusedWhy;
        public string? DeathsHash;
        public int Deaths;
    }

    readonly ContentCache cache;
    readonly object gate = new();
    readonly List<Fallback> fallbacks = new();
    Dictionary<string, Entry>? state;
    bool stateFileFound;
    // Catalogue id -> hash named by the mark the last start left behind (read once per run).
    Dictionary<string, string>? lastMark;

    internal ContentGenerations(ContentCache cache) => this.cache = cache;

    string StatePath => cache.Inside("generations.json");
    string MarkPath => cache.Inside("start.mark");
    internal string CurrentFolder(string id) => cache.CatalogueFolder(id);
    internal string PreviousFolder(string id) => Path.Combine(cache.CatalogueFolder(id), "previous");

    /// <summary>True once a start has left a mark that no good start cleared (read at the first use in this run).</summary>
    public bool LastStartDied { get { lock (gate) { Load(); return lastMark!.Count > 0; } } }

    // ---- reading the in-use generation --------------------------------------------------

    /// <summary>
    /// Decides which generation of <paramref name="id"/> this start uses, given the newest one on
    /// disk: a death left by the last start is counted, and a refused (or twice dead) trial gives
    /// way to the previous generation. <paramref name="readPrevious"/> reads and checks the pair in
    /// a folder. Returns the catalogue to use; null when there is none. Safe on any thread.
    /// </summary>
    internal Catalogue? Choose(string id, Catalogue? newest, Func<string, Catalogue?> readPrevious)
    {
        lock (gate)
        {
            Load();
            var e = EntryOf(id);
            if (newest == null) return null;
            // A cache from before generations were kept: what it holds has run before.
            if (!stateFileFound && e.GoodHash == null)
            {
                e.GoodHash = newest.Hash;
                e.GoodVersion = newest.Version;
                Save();
            }
            if (lastMark!.Remove(id, out var markedHash) && markedHash == newest.Hash)
            {
                e.Deaths = e.DeathsHash == newest.Hash ? e.Deaths + 1 : 1;
                e.DeathsHash = newest.Hash;
                Save();
                ContentLog.Warning($"[update] the last start of content version {newest.Version} ended before its good start ({e.Deaths} in a row).");
            }
            if (newest.Hash == e.GoodHash) return newest;
            if (newest.Hash == e.RefusedHash) return FallBack(id, newest, e.RefusedWhy ?? "refused before", readPrevious) ?? newest;
            if (e.DeathsHash == newest.Hash && e.Deaths >= DeathsToRefuse)
                return Refuse(id, newest, $"the game ended {e.Deaths} times in a row before a good start", readPrevious) ?? newest;
            return newest;
        }
    }

    /// <summary>
    /// Refuses <paramref name="inUse"/>: it is remembered with <paramref name="why"/>, and the
    /// previous generation, when there is one, takes its place on disk. Returns that previous
    /// catalogue, or null when there is nothing to fall back to.
    /// </summary>
    internal Catalogue? Refuse(string id, Catalogue inUse, string why, Func<string, Catalogue?> readPrevious)
    {
        lock (gate)
        {
            Load();
            var e = EntryOf(id);
            e.RefusedHash = inUse.Hash;
            e.RefusedVersion = inUse.Version;
            e.RefusedWhy = why;
            e.Deaths = 0;
            e.DeathsHash = null;
            Save();
            return FallBack(id, inUse, why, readPrevious);
        }
    }

    Catalogue? FallBack(string id, Catalogue refused, string why, Func<string, Catalogue?> readPrevious)
    {
        var previousDir = PreviousFolder(id);
        var previous = Directory.Exists(previousDir) ? readPrevious(previousDir) : null;
        if (previous == null || previous.Hash == refused.Hash) return null;
        // The previous pair goes back in front, so later starts (offline ones too) read it first.
        var sig = File.ReadAllBytes(Path.Combine(previousDir, "catalog.sig"));
        ContentCache.WriteCataloguePair(CurrentFolder(id), previous.Raw, sig);
        TryDeleteFolder(previousDir);
        var e = EntryOf(id);
        if (e.GoodHash == null)
        {
            e.GoodHash = previous.Hash;
            e.GoodVersion = previous.Version;
            Save();
        }
        fallbacks.Add(new Fallback(id, refused.Version, previous.Version, why));
        return previous;
    }

    /// <summary>The fall-backs made in this run and not yet told; each is handed out once.</summary>
    public IReadOnlyList<Fallback> TakeFallbacks()
    {
        lock (gate)
        {
            var list = fallbacks.ToArray();
            fallbacks.Clear();
            return list;
        }
    }

    // ---- taking a newer generation -------------------------------------------------------

    /// <summary>Why a freshly downloaded catalogue must not be taken (it was refused and nothing newer came), or null.</summary>
    internal string? RefusalOf(string id, Catalogue fresh)
    {
        lock (gate)
        {
            Load();
            var e = EntryOf(id);
            if (e.RefusedHash == null) return null;
            if (fresh.Hash == e.RefusedHash || fresh.Version <= e.RefusedVersion)
                return $"content version {e.RefusedVersion} was refused ({e.RefusedWhy}); waiting for a version newer than it";
            return null;
        }
    }

    /// <summary>True when <paramref name="remoteHash"/> is the refused catalogue's: no need to fetch it again.</summary>
    internal bool IsRefusedHash(string id, string remoteHash)
    {
        lock (gate)
        {
            Load();
            return EntryOf(id).RefusedHash == remoteHash;
        }
    }

    /// <summary>
    /// Called before a newer catalogue replaces <paramref name="inUse"/> on disk: a generation that
    /// started well moves to previous/ first; a trial that never did is simply replaced (previous/
    /// already holds the good one).
    /// </summary>
    internal void BeforeTake(string id, Catalogue? inUse)
    {
        lock (gate)
        {
            Load();
            var e = EntryOf(id);
            // The generation in use goes to previous/ when it started well, and also while nothing is
            // there yet (it may be running now and be vouched for later); an untried trial with a good
            // generation behind it is simply replaced.
            if (inUse != null && (inUse.Hash == e.GoodHash || !HasPrevious(id)))
            {
                var current = CurrentFolder(id);
                var sigPath = Path.Combine(current, "catalog.sig");
                if (File.Exists(sigPath))
                    ContentCache.WriteCataloguePair(PreviousFolder(id), inUse.Raw, File.ReadAllBytes(sigPath));
            }
            // The state file exists from the first catalogue taken on, so a cache without one is an old cache.
            Save();
        }
    }

    /// <summary>Bundle hashes the previous generation of <paramref name="id"/> needs (kept while it is there).</summary>
    internal IEnumerable<string> PreviousBundleHashes(string id)
    {
        var path = Path.Combine(PreviousFolder(id), "catalog.json");
        if (!File.Exists(path)) return [];
        try { return Catalogue.Parse(File.ReadAllBytes(path)).Bundles.Select(b => b.Hash).ToList(); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return []; }
    }

    // ---- the start mark and the good start ------------------------------------------------

    /// <summary>True when a catalogue in use has not started well yet.</summary>
    public bool IsTrial(string id, Catalogue inUse)
    {
        lock (gate)
        {
            Load();
            return EntryOf(id).GoodHash != inUse.Hash;
        }
    }

    /// <summary>True when <paramref name="inUse"/> is the refused generation (nothing older was there to take its place).</summary>
    public bool IsRefused(string id, Catalogue inUse)
    {
        lock (gate)
        {
            Load();
            return EntryOf(id).RefusedHash == inUse.Hash;
        }
    }

    /// <summary>True when the previous generation of <paramref name="id"/> is on disk.</summary>
    public bool HasPrevious(string id) => File.Exists(Path.Combine(PreviousFolder(id), "catalog.json"));

    /// <summary>
    /// Writes the start mark naming the trial catalogues, before the hot-fix entry is called; a
    /// start of good generations only writes nothing. Returns whether a mark was written.
    /// </summary>
    public bool MarkStart(IEnumerable<Catalogue> inUse)
    {
        var lines = new System.Text.StringBuilder();
        lock (gate)
        {
            Load();
            foreach (var c in inUse)
                if (EntryOf(c.Id).GoodHash != c.Hash) lines.Append(c.Id).Append(' ').Append(c.Hash).Append('\n');
        }
        if (lines.Length == 0) return false;
        // Not flushed to the device: a killed process leaves it in the page cache all the same.
        File.WriteAllText(MarkPath, lines.ToString());
        return true;
    }

    /// <summary>
    /// The good start: the catalogues in use become the good generations, the start mark goes
    /// and so do the previous generations. Returns the versions promoted (empty when all were good).
    /// Bundles that only a previous generation needed are left to <see cref="ContentCache.RemoveUnused"/>.
    /// </summary>
    public List<(string Id, long Version)> GoodStart(IEnumerable<Catalogue> inUse) => GoodStart(inUse, _ => null);

    /// <summary>
    /// As <see cref="GoodStart(IEnumerable{Catalogue})"/> for the catalogues <paramref name="started"/>;
    /// <paramref name="current"/> names the catalogue of each id in use now. Where a newer one has
    /// been taken meanwhile, the started one stays on disk as its previous generation.
    /// </summary>
    public List<(string Id, long Version)> GoodStart(IEnumerable<Catalogue> started, Func<string, Catalogue?> current)
    {
        var inUse = started;
        var promoted = new List<(string, long)>();
        lock (gate)
        {
            Load();
            bool changed = false;
            foreach (var c in inUse)
            {
                var e = EntryOf(c.Id);
                if (e.GoodHash == c.Hash && e.Deaths == 0) continue;
                if (e.GoodHash != c.Hash) promoted.Add((c.Id, c.Version));
                e.GoodHash = c.Hash;
                e.GoodVersion = c.Version;
                e.Deaths = 0;
                e.DeathsHash = null;
                // Something newer has started well: the refusal has done its work.
                if (e.RefusedVersion < c.Version) { e.RefusedHash = null; e.RefusedVersion = -1; e.RefusedWhy = null; }
                // The generation before the one that started well may go, unless the one that started is itself the previous now.
                if (current(c.Id) is not { } now || now.Hash == c.Hash) TryDeleteFolder(PreviousFolder(c.Id));
                changed = true;
            }
            if (changed) Save();
        }
        ContentCache.TryDelete(MarkPath);
        return promoted;
    }

    /// <summary>Forgets the refusal of <paramref name="id"/> (a player's retry when nothing older is there to run).</summary>
    public void ForgetRefusal(string id)
    {
        lock (gate)
        {
            Load();
            var e = EntryOf(id);
            e.RefusedHash = null;
            e.RefusedVersion = -1;
            e.RefusedWhy = null;
            e.Deaths = 0;
            e.DeathsHash = null;
            Save();
        }
    }

    public Status StatusOf(string id)
    {
        lock (gate)
        {
            Load();
            var e = EntryOf(id);
            return new Status(id, e.GoodHash != null ? e.GoodVersion : null, e.RefusedHash != null ? e.RefusedVersion : null,
                e.RefusedWhy, e.Deaths, HasPrevious(id));
        }
    }

    /// <summary>Bytes of the cached bundles and catalogues, for the log.</summary>
    public long DiskBytes()
    {
        long total = 0;
        foreach (var folder in new[] { "bundles", "catalogs" })
        {
            var dir = cache.Inside(folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                try { total += f.Length; } catch (IOException) { }
            }
        }
        return total;
    }

    // ---- the state file ---------------------------------------------------------------------

    Entry EntryOf(string id)
    {
        if (!state!.TryGetValue(id, out var e)) state[id] = e = new Entry();
        return e;
    }

    void Load()
    {
        if (state != null) return;
        state = new Dictionary<string, Entry>(StringComparer.Ordinal);
        lastMark = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(MarkPath))
                foreach (var line in File.ReadAllLines(MarkPath))
                {
                    var parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
                    if (parts.Length == 2 && Catalogue.IsSafeId(parts[0])) lastMark[parts[0]] = parts[1];
                }
            // Read once: the next mark is this run's own.
            ContentCache.TryDelete(MarkPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Warning($"[update] the start mark cannot be read: {e.Message}");
        }
        if (!File.Exists(StatePath)) return;
        stateFileFound = true;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(StatePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("catalogs", out var cats) || cats.ValueKind != JsonValueKind.Object)
            {
                ContentLog.Error($"[update] {StatePath} is not a generations record; the content generations start over.");
                return;
            }
            foreach (var p in cats.EnumerateObject())
            {
                if (!Catalogue.IsSafeId(p.Name) || p.Value.ValueKind != JsonValueKind.Object) continue;
                var v = p.Value;
                state[p.Name] = new Entry
                {
                    GoodHash = Text(v, "goodHash"),
                    GoodVersion = Number(v, "goodVersion", 0),
                    RefusedHash = Text(v, "refusedHash"),
                    RefusedVersion = Number(v, "refusedVersion", -1),
                    RefusedWhy = Text(v, "refusedWhy"),
                    DeathsHash = Text(v, "deathsHash"),
                    Deaths = (int)Math.Clamp(Number(v, "deaths", 0), 0, 1000),
                };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Unreadable bookkeeping must not stop the game: start over from what is on disk.
            ContentLog.Error($"[update] {StatePath} cannot be read ({e.Message}); the content generations start over.");
            state.Clear();
        }
    }

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static long Number(JsonElement e, string name, long fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : fallback;

    void Save()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(JsonText.Object(w =>
        {
            w.WriteStartObject("catalogs");
            foreach (var (id, e) in state!)
            {
                w.WriteStartObject(id);
                if (e.GoodHash != null) { w.WriteString("goodHash", e.GoodHash); w.WriteNumber("goodVersion", e.GoodVersion); }
                if (e.RefusedHash != null)
                {
                    w.WriteString("refusedHash", e.RefusedHash);
                    w.WriteNumber("refusedVersion", e.RefusedVersion);
                    w.WriteString("refusedWhy", e.RefusedWhy ?? "");
                }
                if (e.DeathsHash != null) { w.WriteString("deathsHash", e.DeathsHash); w.WriteNumber("deaths", e.Deaths); }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }));
        try
        {
            AtomicFile.WriteAllBytes(StatePath, bytes);
            stateFileFound = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"[update] the content generations cannot be saved: {ex.Message}");
        }
    }

    static void TryDeleteFolder(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ContentLog.Warning($"[update] cannot delete {dir}: {e.Message}"); }
    }
}
