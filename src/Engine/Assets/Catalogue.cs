using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Kinds of content an address can hold.</summary>
public enum AssetKind { Template, Scene, Sprite, SpriteAtlas, Data, Text, Sound, Video }

/// <summary>A content bundle: an archive of assets, fetched and cached by its SHA-256.</summary>
public sealed record CatalogueBundle(string Name, string Hash, long Size, IReadOnlyList<string> Dependencies);

/// <summary>One address in a catalogue: its kind, the bundle holding it and its labels.</summary>
public sealed record CatalogueAsset(string Address, AssetKind Kind, string Bundle, IReadOnlyList<string> Labels);

/// <summary>
/// The content catalogue: addresses and labels mapped to bundles. JSON, UTF-8:
/// <code>
/// { "format": 1, "id": "main", "version": 7, "expires": "2027-12-25T00:00:00Z",
///   "bundles": [ { "name": "ui", "hash": "64 lower-case hex (SHA-256 of the bundle file)", "size": 1234,
///                  "dependencies": ["sprites"] } ],
///   "assets":  [ { "address": "Assets/Export/Prefabs/UI/Login.prefab", "kind": "template",
///                  "bundle": "ui", "labels": ["default"] } ] }
/// </code>
/// "version" rises with every published catalogue and "expires" (UTC, ISO 8601) ends its use; both
/// are covered by the signature, so an older or a stale catalogue cannot be passed off as current.
/// A catalogue without them counts as version 0 with no expiry.
/// Next to it the host serves catalog.hash (hex SHA-256 of the JSON bytes) and catalog.sig
/// (base64 ECDSA P-256 / SHA-256 signature of the JSON bytes, 64-byte r||s form). Bundles are
/// fetched from bundles/{hash}.bundle; no name or path from the catalogue ever reaches the file
/// system, and a catalogue whose id or hashes are not of the safe forms is rejected whole.
/// </summary>
public sealed class Catalogue
{
    public const int FormatVersion = 1;
    static readonly Regex SafeId = new("^[A-Za-z0-9_.-]{1,64}$", RegexOptions.CultureInvariant);
    static readonly Regex Sha256Hex = new("^[0-9a-f]{64}$", RegexOptions.CultureInvariant);

    readonly Dictionary<string, CatalogueBundle> bundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, CatalogueAsset> assets = new(StringComparer.Ordinal);

    Catalogue(string id, byte[] raw)
    {
        Id = id;
        Raw = raw;
        Hash = Convert.ToHexStringLower(SHA256.HashData(raw));
    }

    public string Id { get; }

    /// <summary>Publication number; a catalogue with a lower one than the cached catalogue is refused.</summary>
    public long Version { get; private set; }

    /// <summary>After this a downloaded catalogue is refused; null when it never expires.</summary>
    public DateTimeOffset? Expires { get; private set; }

    /// <summary>The exact bytes the signature covers.</summary>
    public byte[] Raw { get; }

    /// <summary>Hex SHA-256 of <see cref="Raw"/>, what catalog.hash holds.</summary>
    public string Hash { get; }

    public IReadOnlyCollection<CatalogueBundle> Bundles => bundles.Values;
    public IReadOnlyCollection<CatalogueAsset> Assets => assets.Values;

    public CatalogueAsset? Find(string address) => assets.TryGetValue(address, out var a) ? a : null;
    public CatalogueBundle? Bundle(string name) => bundles.TryGetValue(name, out var b) ? b : null;

    public static bool IsSafeId(string? id) => id != null && SafeId.IsMatch(id) && id != "." && id != "..";
    public static bool IsBundleHash(string? hash) => hash != null && Sha256Hex.IsMatch(hash);

    /// <summary>Bundles needed by the assets carrying <paramref name="label"/> (or at that address), with their dependencies.</summary>
    public List<CatalogueBundle> BundlesFor(string label)
    {
        var result = new List<CatalogueBundle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in assets.Values)
            if (a.Address == label || a.Labels.Contains(label)) AddWithDependencies(a.Bundle, result, seen);
        return result;
    }

    /// <summary>The bundle of one asset and everything it depends on.</summary>
    public List<CatalogueBundle> BundlesForAsset(CatalogueAsset a)
    {
        var result = new List<CatalogueBundle>();
        AddWithDependencies(a.Bundle, result, new HashSet<string>(StringComparer.Ordinal));
        return result;
    }

    void AddWithDependencies(string name, List<CatalogueBundle> result, HashSet<string> seen)
    {
        if (!seen.Add(name) || !bundles.TryGetValue(name, out var b)) return;
        result.Add(b);
        foreach (var d in b.Dependencies) AddWithDependencies(d, result, seen);
    }

    static readonly Dictionary<string, AssetKind> kindNames = new(StringComparer.Ordinal)
    {
        ["template"] = AssetKind.Template, ["scene"] = AssetKind.Scene, ["sprite"] = AssetKind.Sprite,
        ["atlas"] = AssetKind.SpriteAtlas, ["data"] = AssetKind.Data, ["text"] = AssetKind.Text,
        ["sound"] = AssetKind.Sound, ["video"] = AssetKind.Video,
    };

    public static string KindName(AssetKind k) => k switch
    {
        AssetKind.Template => "template",
        AssetKind.Scene => "scene",
        AssetKind.Sprite => "sprite",
        AssetKind.SpriteAtlas => "atlas",
        AssetKind.Data => "data",
        AssetKind.Text => "text",
        AssetKind.Sound => "sound",
        _ => "video",
    };

    public static bool TryParseKind(string? s, out AssetKind kind)
    {
        kind = default;
        return s != null && kindNames.TryGetValue(s, out kind);
    }

    /// <summary>Parses and checks a catalogue; throws <see cref="FormatException"/> naming the first fault.</summary>
    public static Catalogue Parse(byte[] raw)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(raw); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the catalogue is not a JSON object");
            if (!root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.Number || fmt.GetInt32() != FormatVersion)
                throw new FormatException("unsupported catalogue format");
            var id = Str(root, "id");
            if (!IsSafeId(id)) throw new FormatException($"catalogue id '{id}' is not allowed");
            var c = new Catalogue(id!, raw);
            if (root.TryGetProperty("version", out var ver))
            {
                if (ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt64(out var v) || v < 0)
                    throw new FormatException("catalogue version is not a whole number of zero or more");
                c.Version = v;
            }
            if (root.TryGetProperty("expires", out var exp))
            {
                if (exp.ValueKind != JsonValueKind.String || !DateTimeOffset.TryParse(exp.GetString(), System.Globalization.CultureInfo.InvariantCulture,
                        System.Globalization.DateTimeStyles.AssumeUniversal, out var when))
                    throw new FormatException("catalogue expiry is not an ISO 8601 time");
                c.Expires = when.ToUniversalTime();
            }
            foreach (var b in Array(root, "bundles"))
            {
                var name = Str(b, "name") ?? throw new FormatException("a bundle has no name");
                var hash = Str(b, "hash");
                if (!IsBundleHash(hash)) throw new FormatException($"bundle '{name}' has a hash that is not 64 lower-case hex digits");
                if (!b.TryGetProperty("size", out var sz) || !sz.TryGetInt64(out var size) || size < 0)
                    throw new FormatException($"bundle '{name}' has no valid size");
                var deps = Array(b, "dependencies").Select(d => d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new FormatException("a dependency is not a name")).ToList();
                if (!c.bundles.TryAdd(name, new CatalogueBundle(name, hash!, size, deps)))
                    throw new FormatException($"bundle '{name}' is listed twice");
            }
            foreach (var b in c.bundles.Values)
                foreach (var d in b.Dependencies)
                    if (!c.bundles.ContainsKey(d)) throw new FormatException($"bundle '{b.Name}' depends on unknown bundle '{d}'");
            foreach (var a in Array(root, "assets"))
            {
                var address = Str(a, "address");
                if (string.IsNullOrEmpty(address)) throw new FormatException("an asset has no address");
                if (!TryParseKind(Str(a, "kind"), out var kind)) throw new FormatException($"asset '{address}' has an unknown kind");
                var bundle = Str(a, "bundle");
                if (bundle == null || !c.bundles.ContainsKey(bundle)) throw new FormatException($"asset '{address}' names unknown bundle '{bundle}'");
                var labels = Array(a, "labels").Where(l => l.ValueKind == JsonValueKind.String).Select(l => l.GetString()!).ToList();
                if (!c.assets.TryAdd(address, new CatalogueAsset(address, kind, bundle, labels)))
                    throw new FormatException($"address '{address}' is listed twice");
            }
            return c;
        }
    }

    static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static IEnumerable<JsonElement> Array(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" is not an array");
        return v.EnumerateArray().ToList();
    }

    /// <summary>Checks <paramref name="signatureText"/> (base64) over <paramref name="raw"/> against a base64 SubjectPublicKeyInfo key.</summary>
    public static bool VerifySignature(byte[] raw, string? signatureText, string? publicKeyBase64, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(publicKeyBase64)) { problem = "no trusted public key is configured (setting Content.PublicKey)"; return false; }
        if (string.IsNullOrWhiteSpace(signatureText)) { problem = "the signature is missing"; return false; }
        try
        {
            var sig = Convert.FromBase64String(signatureText.Trim());
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            if (ecdsa.VerifyData(raw, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return true;
            problem = "the signature does not match the trusted key";
            return false;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            problem = "the signature or the trusted key cannot be read (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Signs catalogue bytes with a private key (the content builder's side); returns base64.</summary>
    public static string Sign(byte[] raw, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
}
