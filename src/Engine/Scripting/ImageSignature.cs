using System.Security.Cryptography;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// Publisher signatures of script images: ECDSA over the NIST P-256 curve with SHA-256, in the
/// fixed 64-byte (r || s) form, kept as a detached file next to the image. Public keys are
/// SubjectPublicKeyInfo, given either as PEM or as bare base64; private keys are PKCS#8 PEM files
/// that only the build tooling reads.
/// </summary>
public static class ImageSignature
{
    public const int SignatureLength = 64;
    const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>Signs <paramref name="image"/> with a P-256 private key.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> image, ECDsa privateKey)
    {
        RequireP256(privateKey);
        return privateKey.SignData(image, HashAlgorithmName.SHA256, Format);
    }

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature of <paramref name="image"/>
    /// under <paramref name="publicKey"/>. Never throws for bad input: anything malformed is a
    /// failed check.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> image, ReadOnlySpan<byte> signature, ECDsa publicKey)
    {
        if (signature.Length != SignatureLength) return false;
        try
        {
            RequireP256(publicKey);
            return publicKey.VerifyData(image, signature, HashAlgorithmName.SHA256, Format);
        }
        catch (CryptographicException) { return false; }
    }

    /// <summary>Reads a trusted public key from PEM ("BEGIN PUBLIC KEY") or base64 SubjectPublicKeyInfo text.</summary>
    /// <exception cref="CryptographicException">The text is not a P-256 public key.</exception>
    public static ECDsa ImportPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = ECDsa.Create();
        try
        {
            var trimmed = text.Trim();
            if (trimmed.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                if (trimmed.Contains("PRIVATE KEY", StringComparison.Ordinal))
                    throw new CryptographicException("A private key was given where a public key is expected.");
                key.ImportFromPem(trimmed);
            }
            else
            {
                byte[] der;
                try { der = Convert.FromBase64String(trimmed); }
                catch (FormatException) { throw new CryptographicException("The public key is neither PEM nor base64."); }
                key.ImportSubjectPublicKeyInfo(der, out int read);
                if (read != der.Length) throw new CryptographicException("Trailing bytes after the public key.");
            }
            RequireP256(key);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Makes a new P-256 key pair.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Public half as PEM text.</summary>
    public static string ExportPublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>Public half as bare base64 SubjectPublicKeyInfo (fits a one-line setting).</summary>
    public static string ExportPublicKeyBase64(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// Loads a PKCS#8 PEM private key file, or, when <paramref name="createIfMissing"/> is set and
    /// the file does not exist, makes a new key and writes it readable by the owner only.
    /// </summary>
    public static ECDsa LoadOrCreatePrivateKey(string path, bool createIfMissing)
    {
        if (File.Exists(path))
        {
            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
                RequireP256(key);
                return key;
            }
            catch
            {
                key.Dispose();
                throw;
            }
        }
        if (!createIfMissing) throw new FileNotFoundException("The signing key file does not exist.", path);

        var created = CreateKey();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var pem = created.ExportPkcs8PrivateKeyPem();
        // Never replaces a key that appeared meanwhile; owner-only from its creation.
        Engine.IO.AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(pem),
            new() { Overwrite = false, UnixMode = UnixFileMode.UserRead | UnixFileMode.UserWrite });
        return created;
    }

    static void RequireP256(ECDsa key)
    {
        var p = key.ExportParameters(false);
        if (p.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value && p.Curve.Oid?.FriendlyName is not ("nistP256" or "ECDSA_P256"))
            throw new CryptographicException("The key is not on the P-256 curve.");
    }
}
