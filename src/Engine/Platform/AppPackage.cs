using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The desktop form of an app package: "QPKG" + 4-byte little-endian signature length + an
/// ECDSA P-256 signature (IEEE P1363, 64 bytes) over the payload + the payload, a zip archive
/// of the new program with an "app.json" naming its version. Only packages signed with the key
/// in the setting App.PackagePublicKey (SubjectPublicKeyInfo, PEM or base64) are installed.
/// </summary>
public static class AppPackage
{
    static ReadOnlySpan<byte> Magic => "QPKG"u8;

    public static byte[] Build(byte[] payload, ECDsa privateKey)
    {
        var sig = privateKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var result = new byte[8 + sig.Length + payload.Length];
        Magic.CopyTo(result);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), sig.Length);
        sig.CopyTo(result, 8);
        payload.CopyTo(result, 8 + sig.Length);
        return result;
    }

    /// <summary>The payload when the package is well formed and signed by <paramref name="publicKey"/>; otherwise null and the reason.</summary>
    public static byte[]? Verify(ReadOnlySpan<byte> package, ECDsa? publicKey, out string reason)
    {
        reason = "";
        if (publicKey == null) { reason = "no trusted package key is configured"; return null; }
        if (package.Length < 8 || !package[..4].SequenceEqual(Magic)) { reason = "not a signed package"; return null; }
        int sigLen = BinaryPrimitives.ReadInt32LittleEndian(package[4..]);
        if (sigLen <= 0 || sigLen > 512 || 8 + sigLen > package.Length) { reason = "bad signature length"; return null; }
        var sig = package.Slice(8, sigLen);
        var payload = package[(8 + sigLen)..];
        if (!publicKey.VerifyData(payload, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            reason = "signature does not match";
            return null;
        }
        return payload.ToArray();
    }

    /// <summary>Reads a public key given as PEM or as base64 of the SubjectPublicKeyInfo; null when empty or broken.</summary>
    public static ECDsa? LoadPublicKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            Log.Error("[installer] the configured package key cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Verifies and unpacks a package into {persistent data}/Installed/{version}/ and records it
    /// in installed.json, the file the launcher reads to start the newest installed build.
    /// Returns the folder, or null (logged) when the package is refused.
    /// </summary>
    public static string? Install(string packagePath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(packagePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[installer] cannot read {packagePath}: {e.Message}");
            return null;
        }
        using var key = LoadPublicKey(Settings.Get("App.PackagePublicKey"));
        var payload = Verify(bytes, key, out var reason);
        if (payload == null)
        {
            Log.Error($"[installer] package {packagePath} refused: {reason}");
            return null;
        }
        try
        {
            using var zip = new ZipArchive(new MemoryStream(payload), ZipArchiveMode.Read);
            string version = "unknown";
            var manifest = zip.GetEntry("app.json");
            if (manifest != null)
            {
                using var s = manifest.Open();
                using var doc = JsonDocument.Parse(s);
                if (doc.RootElement.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) version = v.GetString()!;
            }
            if (version.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || version.Contains("..")) version = "unknown";
            var root = Path.GetFullPath(Path.Combine(App.PersistentDataPath, "Installed", version));
            var staging = root + ".partial";
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            Directory.CreateDirectory(staging);
            foreach (var entry in zip.Entries)
            {
                var target = Path.GetFullPath(Path.Combine(staging, entry.FullName));
                if (!target.StartsWith(staging + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException("entry leaves the install folder: " + entry.FullName);
                if (entry.FullName.EndsWith('/')) { Directory.CreateDirectory(target); continue; }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target, overwrite: true);
            }
            if (Directory.Exists(root)) Directory.Delete(root, true);
            Directory.Move(staging, root);
            var record = Path.Combine(App.PersistentDataPath, "Installed", "installed.json");
            File.WriteAllText(record, JsonSerializer.Serialize(new { version, path = root, installed = DateTime.UtcNow.ToString("o") }));
            Log.Info($"[installer] installed version {version} into {root}");
            return root;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"[installer] package {packagePath} could not be installed: {e.Message}");
            return null;
        }
    }
}
