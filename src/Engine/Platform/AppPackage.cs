using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The desktop form of an app package: "QPKG" + 4-byte little-endian signature length + an
/// ECDSA P-256 signature (IEEE P1363, 64 bytes) over the payload + the payload, a zip archive
/// of the new program with an "app.json" naming its version. Only packages signed with the key
/// in the setting App.PackagePublicKey (SubjectPublicKeyInfo, PEM or base64) are installed (by
/// the platform's installer: on the desktop, Engine.Desktop.AppInstaller).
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
}
