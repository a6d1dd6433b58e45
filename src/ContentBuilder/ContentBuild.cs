/*
 * Packs a content folder into hash-named zip bundles and a signed JSON catalogue that lists them.
 * Run drives it: ReadConfig and Scan turn files into grouped assets, Fingerprint and the stored
 * BuildState decide which groups WriteBundle must pack, and Versioned picks the version and expiry
 * that WriteCatalogue renders. Bundles are written before the catalogue that names them, the build
 * state after both, and pruning comes last. Repeatable output depends on ordinal sorting and fixed
 * zip metadata throughout, because catalogue, bundles and fingerprints are compared by bytes or
 * hash.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.IO;

namespace ContentBuilder;

/// <summary>
/// Turns a content folder into a catalogue and bundles:
/// <list type="bullet">
/// <item>every file under the folder is an asset whose address is its relative path ("Assets/Export/...");
/// its kind comes from the extension; "x.png.meta.json" side files travel with "x.png" as "x.png.meta";</item>
/// <item>content.json names the catalogue and the bundle groups (address prefixes and labels); files in
/// no group go to a bundle named after their first folder below Assets/Export, labelled "default";</item>
/// <item>bundles are zip archives with sorted entries and fixed time stamps, so the same input gives the
/// same bytes and an unchanged bundle keeps its hash; a bundle whose inputs did not change is not rebuilt;</item>
/// <item>the catalogue is signed with a private key kept outside the repository (generated on first use);</item>
/// <item>it carries a version one above the catalogue it replaces and an expiry (the start of the build's UTC day
/// plus the validity); an unchanged catalogue is kept as it is until half its validity is left.</item>
/// </list>
/// </summary>
public sealed class ContentBuild
{
    public sealed class Options
    {
        public required string ContentFolder { get; init; }
        public required string OutputFolder { get; init; }
        /// <summary>The PKCS#8 PEM private key; made when missing. Default: the user's data folder.</summary>
        public string? KeyPath { get; init; }
        /// <summary>A settings JSON file to receive "Content.PublicKey" (created when missing).</summary>
        public string? SettingsPath { get; init; }
        /// <summary>Delete bundles in the output that the new catalogue no longer lists.</summary>
        public bool Prune { get; init; }
        /// <summary>The catalogue's version; default one above the catalogue in the output. It must rise.</summary>
        public long? Version { get; init; }
        /// <summary>How long clients accept the catalogue (default 365 days).</summary>
        public TimeSpan? ValidFor { get; init; }
        /// <summary>The build's time (default now), for the expiry.</summary>
        public DateTimeOffset? Now { get; init; }
    }

    /// <summary>
    /// Also sets the renewal point: Versioned replaces a catalogue once no more than half of the
    /// validity is left, 182.5 days with this default.
    /// </summary>
    public static readonly TimeSpan DefaultValidity = TimeSpan.FromDays(365);

    /// <summary>
    /// BundlesBuilt counts groups packed in this run, even when the resulting file was already on
    /// disk; with BundlesReused it adds up to the number of bundles.
    /// </summary>
    public sealed record Result(string CatalogueHash, int BundlesBuilt, int BundlesReused, int Assets, IReadOnlyList<string> Warnings, string PublicKey,
        long Version = 0, DateTimeOffset? Expires = null);

    /// <summary>
    /// Include holds address prefixes, not patterns; Labels are given to each asset that falls into
    /// the group.
    /// </summary>
    sealed record Group(string Name, List<string> Include, List<string> Labels);

    /// <summary>
    /// One file that gets its own catalogue entry. Scan fills in the group, labels and references;
    /// files in Extra are packed and fingerprinted with the asset but get no catalogue entry
    /// through it.
    /// </summary>
    sealed class SourceAsset
    {
        public required string Address;
        public required string FilePath;
        public required AssetKind Kind;
        public string Group = "";
        public List<string> Labels = new();
        public List<string> References = new();
        /// <summary>Extra entries this asset brings into its bundle: (entry name, file).</summary>
        public List<(string Entry, string File)> Extra = new();
    }

    /// <summary>
    /// Any constant would do for repeatable bytes, as long as it lies in the range zip time stamps
    /// can hold, which starts in 1980.
    /// </summary>
    static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The Create option makes the data folder when it is absent, so the path also works for a
    /// fresh user account.
    /// </summary>
    public static string DefaultKeyPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "ContentBuilder", "content-signing-key.pem");

    /// <summary>
    /// Looks at the last extension only, ignoring case: "A.PNG" is a Sprite and "x.prefab.txt" is
    /// Text. On false the kind is just the default value and must not be used.
    /// </summary>
    public static bool TryKindOf(string path, out AssetKind kind)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        switch (ext)
        {
            case ".prefab": kind = AssetKind.Template; return true;
            case ".scene": kind = AssetKind.Scene; return true;
            case ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga": kind = AssetKind.Sprite; return true;
            case ".spriteatlas": kind = AssetKind.SpriteAtlas; return true;
            case ".bytes" or ".dll" or ".pdb" or ".sig" or ".bin": kind = AssetKind.Data; return true;
            case ".txt" or ".json" or ".csv" or ".xml" or ".md" or ".lua" or ".story": kind = AssetKind.Text; return true;
            case ".wav" or ".ogg" or ".mp3": kind = AssetKind.Sound; return true;
            case ".mp4" or ".webm" or ".mkv" or ".mov": kind = AssetKind.Video; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>
    /// These formats are already compressed, so deflating them again would cost time for little
    /// gain. The test is on the entry name: "x.png" is stored, while its side entry "x.png.meta" is
    /// compressed.
    /// </summary>
    static bool StoredUncompressed(string entry)
    {
        var ext = Path.GetExtension(entry).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp3" or ".mp4" or ".webm" or ".mkv" or ".mov";
    }

    public static Result Run(Options o)
    {
        var warnings = new List<string>();
        var src = Path.GetFullPath(o.ContentFolder);
        var outDir = Path.GetFullPath(o.OutputFolder);
        if (!Directory.Exists(src)) throw new DirectoryNotFoundException($"content folder {src} does not exist");
        // Creates the output folder as well, which the state, catalogue and key files written
        // later rely on.
        Directory.CreateDirectory(Path.Combine(outDir, "bundles"));

        var (catalogueId, groups) = ReadConfig(src);
        var assets = Scan(src, groups, warnings);
        // Addresses are case-sensitive here, so a reference to "a.png" does not find "A.png".
        var byAddress = assets.ToDictionary(a => a.Address, StringComparer.Ordinal);

        // Bundle dependencies follow the references of templates and scenes.
        var bundleDeps = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // Each group gets an entry first, even with no dependencies: the keys drive the packing
        // loop below, and WriteCatalogue looks up every bundle name in this map.
        foreach (var a in assets) bundleDeps.TryAdd(a.Group, new SortedSet<string>(StringComparer.Ordinal));
        foreach (var a in assets)
            foreach (var r in a.References)
            {
                // A dangling reference is a warning and adds no dependency; the build goes on.
                if (!byAddress.TryGetValue(r, out var target))
                {
                    warnings.Add($"{a.Address} references '{r}', which is not in the content");
                    continue;
                }
                // Only direct references count. If bundle A refers to B and B to C, A lists B
                // alone. References inside one bundle need no entry.
                if (target.Group != a.Group) bundleDeps[a.Group].Add(target.Group);
            }

        var state = BuildState.Read(outDir);
        // Filled only with the groups of this build, so groups that no longer exist drop out of
        // the saved state.
        var newState = new BuildState();
        var bundleInfo = new SortedDictionary<string, (string Hash, long Size)>(StringComparer.Ordinal);
        int built = 0, reused = 0;
        foreach (var group in bundleDeps.Keys)
        {
            var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var a in assets.Where(x => x.Group == group))
            {
                // Entries are keyed by name, so an atlas texture that is also an asset of this
                // group is packed once. If the texture belongs to another group, both bundles
                // contain it.
                entries[a.Address] = a.FilePath;
                foreach (var (e, f) in a.Extra) entries[e] = f;
            }
            var fingerprint = Fingerprint(entries);
            // Reuse needs matching inputs and the earlier bundle still on disk at its recorded
            // size, so a deleted or truncated file is packed again.
            if (state.Bundles.TryGetValue(group, out var prev) && prev.Fingerprint == fingerprint &&
                File.Exists(BundleFile(outDir, prev.Hash)) && new FileInfo(BundleFile(outDir, prev.Hash)).Length == prev.Size)
            {
                bundleInfo[group] = (prev.Hash, prev.Size);
                newState.Bundles[group] = prev;
                reused++;
                continue;
            }
            var bytes = WriteBundle(entries);
            // The hash of the bytes is also the file name. A changed bundle therefore lands beside
            // its predecessor instead of replacing it, and the catalogue already on disk keeps
            // pointing at existing files.
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var file = BundleFile(outDir, hash);
            // The file may exist already, for example when the state file was lost but the inputs
            // pack to the same bytes as before.
            if (!File.Exists(file) || new FileInfo(file).Length != bytes.Length) AtomicFile.WriteAllBytes(file, bytes);
            bundleInfo[group] = (hash, bytes.Length);
            newState.Bundles[group] = new BuildState.Entry(fingerprint, hash, bytes.Length);
            built++;
        }

        var catPath = Path.Combine(outDir, "catalog.json");
        var sigPath = Path.Combine(outDir, "catalog.sig");
        // The writer is passed as a function because Versioned may render the catalogue twice:
        // once with the old version and expiry to detect a change, and once with new ones.
        var (version, expires, catalogue) = Versioned(o, catPath, (v, e) => WriteCatalogue(catalogueId, v, e, bundleInfo, bundleDeps, assets));
        var catalogueHash = Convert.ToHexStringLower(SHA256.HashData(catalogue));
        using var key = LoadOrCreateKey(o.KeyPath ?? DefaultKeyPath);
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

        // The stored signature must also verify against the current key, so switching to another
        // key signs an otherwise unchanged catalogue again.
        bool same = File.Exists(catPath) && File.ReadAllBytes(catPath).AsSpan().SequenceEqual(catalogue) &&
                    File.Exists(sigPath) && Catalogue.VerifySignature(catalogue, File.ReadAllText(sigPath), publicKey, out _);
        if (!same)
        {
            // Signatures are randomised; an unchanged catalogue keeps its signature so the output stays byte-identical.
            AtomicFile.WriteAllBytes(sigPath, Encoding.ASCII.GetBytes(Catalogue.Sign(catalogue, key)));
            // Written after the signature. If the run stops between the two, the pair on disk does
            // not match, and the next run finds that and writes both again.
            AtomicFile.WriteAllBytes(catPath, catalogue);
            AtomicFile.WriteAllBytes(Path.Combine(outDir, "catalog.hash"), Encoding.ASCII.GetBytes(catalogueHash));
        }
        AtomicFile.WriteAllBytes(Path.Combine(outDir, "content-public-key.txt"), Encoding.ASCII.GetBytes(publicKey));
        // Saved only after the bundles exist. A run that stops earlier leaves the old state, and
        // the next one merely packs the changed groups again.
        newState.Write(outDir);
        if (o.SettingsPath != null) MergeSetting(o.SettingsPath, "Content.PublicKey", publicKey);

        if (o.Prune)
        {
            // Reused bundles are in bundleInfo too, so they are kept. Deleting comes after the new
            // catalogue is in place, so the published one does not lose a bundle it lists.
            var keep = bundleInfo.Values.Select(b => b.Hash + ".bundle").ToHashSet(StringComparer.Ordinal);
            foreach (var f in Directory.GetFiles(Path.Combine(outDir, "bundles"), "*.bundle"))
                if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
        }
        return new Result(catalogueHash, built, reused, assets.Count, warnings, publicKey, version, expires);
    }

    /// <summary>
    /// The version and expiry to publish: the previous catalogue's when nothing else changed and
    /// it is far from expiry (the output stays byte-identical), otherwise a higher version and a fresh expiry.
    /// </summary>
    static (long Version, DateTimeOffset Expires, byte[] Bytes) Versioned(Options o, string catPath, Func<long, DateTimeOffset, byte[]> write)
    {
        var now = o.Now ?? DateTimeOffset.UtcNow;
        var validFor = o.ValidFor ?? DefaultValidity;
        Catalogue? prev = null;
        byte[]? prevBytes = null;
        if (File.Exists(catPath))
        {
            prevBytes = File.ReadAllBytes(catPath);
            // A catalogue that cannot be parsed counts as none: the numbering then starts at 1
            // unless a version was given.
            try { prev = Catalogue.Parse(prevBytes); }
            catch (FormatException) { prev = null; }
        }
        // With 365 days of validity, a catalogue with 183 days left may be kept and one with 182
        // is renewed. Asking for the version already published is accepted here, so repeating a
        // build with the same explicit version changes nothing.
        if (prev?.Expires is { } prevExpires && (o.Version == null || o.Version == prev.Version) && prevExpires - now > validFor / 2)
        {
            // Renders today's content under the old version and expiry; equal bytes prove that
            // nothing else changed.
            var same = write(prev.Version, prevExpires);
            if (same.AsSpan().SequenceEqual(prevBytes)) return (prev.Version, prevExpires, same);
        }
        // The addition binds tighter than the first ??, so an explicit version is used as given.
        // After version 7 the default is 8; an explicit 12 stays 12, while an explicit 7 with
        // changed content is refused below.
        long version = o.Version ?? (prev?.Version ?? 0) + 1;
        if (prev != null && version <= prev.Version)
            throw new InvalidDataException($"catalogue version {version} must be above the published version {prev.Version}");
        // Whole days, so builds on the same day agree byte for byte.
        var expires = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero) + validFor;
        return (version, expires, write(version, expires));
    }

    static string BundleFile(string outDir, string hash) => Path.Combine(outDir, "bundles", hash + ".bundle");

    static (string Id, List<Group> Groups) ReadConfig(string src)
    {
        var path = Path.Combine(src, "content.json");
        var groups = new List<Group>();
        string id = "main";
        // Without content.json the build still works: the id is "main" and DefaultGroup places
        // every asset.
        if (!File.Exists(path)) return (id, groups);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = doc.RootElement;
        if (r.TryGetProperty("catalogue", out var c) && c.GetString() is { } cid)
        {
            if (!Catalogue.IsSafeId(cid)) throw new InvalidDataException($"content.json: catalogue id '{cid}' is not allowed");
            id = cid;
        }
        if (r.TryGetProperty("groups", out var gs))
            foreach (var g in gs.EnumerateArray())
            {
                var name = g.GetProperty("name").GetString()!;
                if (!Catalogue.IsSafeId(name)) throw new InvalidDataException($"content.json: group name '{name}' is not allowed");
                // A group without "include" matches no file. Missing "labels" means "default", but
                // an explicit empty array leaves the assets unlabelled.
                groups.Add(new Group(name,
                    g.TryGetProperty("include", out var inc) ? inc.EnumerateArray().Select(x => x.GetString()!).ToList() : [],
                    g.TryGetProperty("labels", out var lb) ? lb.EnumerateArray().Select(x => x.GetString()!).ToList() : ["default"]));
            }
        return (id, groups);
    }

    /// <summary>
    /// Lists the assets in ordinal address order and assigns each to a group. Unknown file types
    /// are skipped with a warning, while a malformed template or scene, or an atlas without its
    /// texture, stops the build.
    /// </summary>
    static List<SourceAsset> Scan(string src, List<Group> groups, List<string> warnings)
    {
        var list = new List<SourceAsset>();
        // Forward slashes give the same addresses on every platform. A path with any segment
        // starting with a dot, such as ".git/config", is left out. Sorting removes the file
        // system's own order from the result.
        var files = Directory.GetFiles(src, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(src, f).Replace('\\', '/')))
            .Where(f => !f.Rel.Split('/').Any(p => p.StartsWith('.')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();
        // Holds files that do not become assets as well, so the side file and texture lookups
        // below can find them.
        var all = files.ToDictionary(f => f.Rel, f => f.Full, StringComparer.Ordinal);
        foreach (var (full, rel) in files)
        {
            // Must come before the kind check: ".json" and ".md" are known Text kinds, so these
            // files would otherwise be published as assets.
            if (rel == "content.json" || rel.EndsWith(".meta.json", StringComparison.Ordinal) || rel.EndsWith("README.md", StringComparison.Ordinal)) continue;
            if (!TryKindOf(rel, out var kind)) { warnings.Add($"{rel}: unknown kind of file, left out"); continue; }
            var a = new SourceAsset { Address = rel, FilePath = full, Kind = kind };
            // The first group in content.json with a matching prefix wins, so narrower groups
            // belong before broader ones. The match is on plain text: "Assets/Export/UI" also
            // takes "Assets/Export/UIExtra/a.png", which a closing slash prevents.
            var group = groups.FirstOrDefault(g => g.Include.Any(p => rel.StartsWith(p, StringComparison.Ordinal)));
            // Duplicates are removed and labels sorted so that reordering them in content.json
            // leaves the catalogue bytes alone.
            if (group != null) { a.Group = group.Name; a.Labels = group.Labels.Distinct().OrderBy(l => l, StringComparer.Ordinal).ToList(); }
            else { a.Group = DefaultGroup(rel); a.Labels = ["default"]; }
            // The side file loses its ".json" ending: "x.png.meta.json" is packed as "x.png.meta".
            // As a bundle entry it is part of the fingerprint, so editing it rebuilds the bundle.
            if (all.TryGetValue(rel + ".meta.json", out var meta)) a.Extra.Add((rel + ".meta", meta));
            switch (kind)
            {
                case AssetKind.Template or AssetKind.Scene:
                    try
                    {
                        // Parsing serves only to collect the referenced addresses and to reject a
                        // malformed file; the bundle receives the file's bytes unchanged.
                        using var doc = SavedTreeDocument.Parse(File.ReadAllBytes(full));
                        a.References.AddRange(doc.AssetAddresses);
                    }
                    catch (FormatException e) { throw new InvalidDataException($"{rel}: {e.Message}"); }
                    break;
                case AssetKind.SpriteAtlas:
                    var def = AtlasDefinition.Parse(File.ReadAllBytes(full), rel);
                    if (!all.TryGetValue(def.Texture, out var tex)) throw new InvalidDataException($"{rel}: texture '{def.Texture}' is not in the content");
                    // The texture travels in the atlas's own bundle and is not added to
                    // References, so it causes no dependency on the group that holds the texture
                    // as an asset.
                    a.Extra.Add((def.Texture, tex));
                    break;
            }
            list.Add(a);
        }
        return list;
    }

    /// <summary>
    /// Picks the first folder, after "Assets/Export" if present, in lower case:
    /// "Assets/Export/Prefabs/UI/A.prefab" gives "prefabs" and "Data/a.txt" gives "data". A file
    /// with no folder left, such as "Assets/Export/a.txt", goes to "misc", as does a folder name
    /// the catalogue does not allow.
    /// </summary>
    static string DefaultGroup(string rel)
    {
        var parts = rel.Split('/');
        int i = parts.Length > 2 && parts[0] == "Assets" && parts[1] == "Export" ? 2 : 0;
        var name = parts.Length > i + 1 ? parts[i].ToLowerInvariant() : "misc";
        return Catalogue.IsSafeId(name) ? name : "misc";
    }

    /// <summary>
    /// Hashes entry names and file contents in sorted order, so adding, removing, renaming or
    /// editing an entry changes the result, while touching a file's time stamp does not.
    /// </summary>
    static string Fingerprint(SortedDictionary<string, string> entries)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The fingerprint covers inputs, not the way WriteBundle packs them. After a change to the
        // packing, changing this text makes stored fingerprints mismatch, so the bundles are
        // rebuilt.
        h.AppendData("bundle-v1\n"u8);
        foreach (var (name, file) in entries)
        {
            h.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
            using var fs = File.OpenRead(file);
            // Each name ends in a newline and is followed by a hash of fixed length, which keeps
            // neighbouring entries from running together.
            h.AppendData(SHA256.HashData(fs));
        }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    static byte[] WriteBundle(SortedDictionary<string, string> entries)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because the zip directory is
        // written at that point; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, file) in entries)
            {
                var e = zip.CreateEntry(name, StoredUncompressed(name) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                // Entry metadata has to be set before Open: in Create mode it is frozen once
                // writing has begun.
                e.LastWriteTime = FixedTime;
                e.ExternalAttributes = 0;
                // Closed at the end of each pass, since an archive in Create mode allows only one
                // open entry at a time.
                using var dst = e.Open();
                using var fs = File.OpenRead(file);
                fs.CopyTo(dst);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Equal arguments must give equal bytes: Versioned compares the output with the file on disk
    /// to decide whether anything changed. Any new field has to be written in a stable order too.
    /// </summary>
    static byte[] WriteCatalogue(string id, long version, DateTimeOffset expires, SortedDictionary<string, (string Hash, long Size)> bundles,
        SortedDictionary<string, SortedSet<string>> deps, List<SourceAsset> assets)
    {
        using var ms = new MemoryStream();
        // The relaxed encoder leaves non-ASCII characters in addresses readable instead of writing
        // them as escape sequences.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Catalogue.FormatVersion);
            w.WriteString("id", id);
            w.WriteNumber("version", version);
            // Written in UTC to the whole second and free of the locale, so the value reads back
            // and renders again as the same text.
            w.WriteString("expires", expires.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteStartArray("bundles");
            foreach (var (name, (hash, size)) in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("hash", hash);
                w.WriteNumber("size", size);
                w.WriteStartArray("dependencies");
                foreach (var d in deps[name]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in assets.OrderBy(a => a.Address, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("address", a.Address);
                w.WriteString("kind", Catalogue.KindName(a.Kind));
                w.WriteString("bundle", a.Group);
                w.WriteStartArray("labels");
                foreach (var l in a.Labels) w.WriteStringValue(l);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Added after the writer has been disposed and so flushed. The newline is part of the
        // bytes that are hashed and signed.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Reads the signing key, or makes one (readable by the owner only) when the file does not exist.</summary>
    public static ECDsa LoadOrCreateKey(string path)
    {
        // The caller owns the returned key and must dispose it.
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            // A PEM file can hold an elliptic curve key of another size, for example 384 bits;
            // such a key is refused rather than replaced.
            if (key.KeySize != 256) throw new InvalidDataException($"{path} is not a P-256 key");
            return key;
        }
        key.Dispose();
        key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var pem = key.ExportPkcs8PrivateKeyPem();
        // UnixCreateMode is not supported on Windows, so the file is written plainly there and
        // takes its access rights from the folder.
        if (OperatingSystem.IsWindows()) File.WriteAllText(path, pem);
        else
        {
            // The permissions apply from the moment the file is created, so it is not briefly
            // readable by others. CreateNew fails instead of overwriting a key that appeared since
            // the check above.
            using var fs = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
            fs.Write(Encoding.ASCII.GetBytes(pem));
        }
        Console.Error.WriteLine($"A new signing key was made at {path}; keep it out of the repository.");
        return key;
    }

    static void MergeSetting(string settingsPath, string name, string value)
    {
        System.Text.Json.Nodes.JsonObject root;
        if (File.Exists(settingsPath))
        {
            // Comments and trailing commas are accepted on reading but are lost when the file is
            // rewritten below.
            var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settingsPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = node as System.Text.Json.Nodes.JsonObject ?? throw new InvalidDataException($"{settingsPath} is not a JSON object");
        }
        else root = new System.Text.Json.Nodes.JsonObject();
        // Returning early leaves a file that already holds the value untouched, with its comments
        // and layout.
        if (root[name]?.GetValue<string>() == value) return;
        root[name] = value;
        // GetFullPath gives a bare file name a folder, so GetDirectoryName has one to return.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!);
        AtomicFile.WriteAllBytes(settingsPath, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n"));
    }

    /// <summary>What the last build made of each bundle, so unchanged inputs are not packed again.</summary>
    sealed class BuildState
    {
        /// <summary>
        /// Fingerprint describes the inputs; Hash and Size describe the packed file, and Hash leads
        /// to its name through BundleFile.
        /// </summary>
        public sealed record Entry(string Fingerprint, string Hash, long Size);

        public readonly SortedDictionary<string, Entry> Bundles = new(StringComparer.Ordinal);

        /// <summary>
        /// The state only saves work: a missing file or entry means that the group is packed again.
        /// </summary>
        public static BuildState Read(string outDir)
        {
            var s = new BuildState();
            var path = Path.Combine(outDir, ".build-state.json");
            if (!File.Exists(path)) return s;
            // Malformed JSON, a missing property or a value of the wrong type ends the reading
            // quietly; entries read before that point are still used.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var hash = p.Value.GetProperty("hash").GetString()!;
                    // The hash becomes part of a file path in BundleFile, so an entry whose value
                    // does not have the form of a bundle hash is dropped and its bundle rebuilt.
                    if (!Catalogue.IsBundleHash(hash)) continue;
                    s.Bundles[p.Name] = new Entry(p.Value.GetProperty("fingerprint").GetString()!, hash, p.Value.GetProperty("size").GetInt64());
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
            return s;
        }

        /// <summary>
        /// The property names must match those in Read. The writer is disposed before ToArray so
        /// that its buffered text has reached the stream.
        /// </summary>
        public void Write(string outDir)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (name, e) in Bundles)
                {
                    w.WriteStartObject(name);
                    w.WriteString("fingerprint", e.Fingerprint);
                    w.WriteString("hash", e.Hash);
                    w.WriteNumber("size", e.Size);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(Path.Combine(outDir, ".build-state.json"), ms.ToArray());
        }
    }
}
