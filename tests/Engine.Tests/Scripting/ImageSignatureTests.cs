/*
 * Checks the signing of script images: creating keys, exporting and importing public keys,
 * signing, verifying, and the command that does this on files. Signing needs the private key,
 * while verification needs only the public half, which travels as PEM or Base64 text. The
 * file-based tests work in a uniquely named temporary directory and delete it in a finally block,
 * so a failed check leaves nothing behind.
 */
using System.Security.Cryptography;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class ImageSignatureTests
{
    /// <summary>
    /// A fixed pattern, the low byte of i * 31, so that each run signs the same content; index 9,
    /// for instance, gives 279 - 256 = 23.
    /// </summary>
    static readonly byte[] Image = Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray();

    [Fact]
    public void A_signature_verifies_only_for_the_same_bytes_and_the_same_key()
    {
        using var key = ImageSignature.CreateKey();
        using var other = ImageSignature.CreateKey();
        var sig = ImageSignature.Sign(Image, key);
        Assert.Equal(ImageSignature.SignatureLength, sig.Length);

        // One key is exported as PEM and the other as Base64, so the import is exercised with both
        // forms.
        using var pub = ImageSignature.ImportPublicKey(ImageSignature.ExportPublicKeyPem(key));
        using var otherPub = ImageSignature.ImportPublicKey(ImageSignature.ExportPublicKeyBase64(other));
        Assert.True(ImageSignature.Verify(Image, sig, pub));
        Assert.False(ImageSignature.Verify(Image, sig, otherPub));

        var tampered = (byte[])Image.Clone();
        // Flips a single bit, the smallest change an image can have.
        tampered[1234] ^= 1;
        Assert.False(ImageSignature.Verify(tampered, sig, pub));
        // A shortened or empty signature gives false, not an exception, so a caller has one result
        // to handle for a bad signature.
        Assert.False(ImageSignature.Verify(Image, sig[..63], pub));
        Assert.False(ImageSignature.Verify(Image, new byte[64], pub));
        Assert.False(ImageSignature.Verify(Image, [], pub));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not Base64, valid Base64 whose three bytes
    /// are no key, and the same payload inside correct PEM labels.
    /// </summary>
    [Theory]
    [InlineData("not a key")]
    [InlineData("AAAA")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")]
    public void Malformed_public_keys_are_refused(string text)
    {
        Assert.ThrowsAny<CryptographicException>(() => ImageSignature.ImportPublicKey(text));
    }

    [Fact]
    public void Private_keys_and_keys_on_other_curves_are_not_trusted_keys()
    {
        using var key = ImageSignature.CreateKey();
        // A private key contains the public half too, but the import still refuses it, so a
        // private key cannot end up where a public one belongs.
        Assert.ThrowsAny<CryptographicException>(() => ImageSignature.ImportPublicKey(key.ExportPkcs8PrivateKeyPem()));
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The encoding is valid here; the curve is what gets the key refused.
        Assert.ThrowsAny<CryptographicException>(() => ImageSignature.ImportPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
    }

    [Fact]
    public void A_missing_key_file_is_made_once_for_the_owner_only_and_then_reused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sigkeys-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "nested", "key.pem");
        try
        {
            // Even the parent directories are missing at this point, and the error is still
            // FileNotFoundException. The next call has to create them along with the key.
            Assert.Throws<FileNotFoundException>(() => ImageSignature.LoadOrCreatePrivateKey(path, createIfMissing: false));
            string first, second;
            using (var k = ImageSignature.LoadOrCreatePrivateKey(path, createIfMissing: true)) first = ImageSignature.ExportPublicKeyBase64(k);
            using (var k = ImageSignature.LoadOrCreatePrivateKey(path, createIfMissing: true)) second = ImageSignature.ExportPublicKeyBase64(k);
            // Equal public halves show that the second call read the stored key, since a newly
            // made one would differ.
            Assert.Equal(first, second);
            // Unix file modes are not supported on Windows, so the owner-only check runs
            // elsewhere.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_sign_command_writes_a_signature_and_public_key_files_the_host_accepts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "signcmd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var image = Path.Combine(dir, "Hotfix.dll");
            File.WriteAllBytes(image, Image);
            string Out(string n) => Path.Combine(dir, n);
            // Exit code 2 answers a call without --key. Code 1 answers a key file that does not
            // exist, and no signature is written in that case.
            Assert.Equal(2, ContentBuilder.Signing.SignCommand.Run(["--in", image]));
            Assert.Equal(1, ContentBuilder.Signing.SignCommand.Run(["--key", Out("none.pem"), "--in", image]));  // no key, no --create-key
            Assert.False(File.Exists(Out("Hotfix.dll.sig")));

            string[] args = ["--create-key", "--key", Out("key.pem"), "--in", image, "--public-key-out", Out("pub.pem"), "--settings-out", Out("s.json")];
            Assert.Equal(0, ContentBuilder.Signing.SignCommand.Run(args));
            var pem = File.ReadAllText(Out("pub.pem"));
            var first = File.ReadAllBytes(Out("Hotfix.dll.sig"));
            var written = File.GetLastWriteTimeUtc(Out("s.json"));
            Assert.Equal(0, ContentBuilder.Signing.SignCommand.Run(args));
            Assert.Equal(pem, File.ReadAllText(Out("pub.pem")));  // the key is made once and reused
            // An unchanged image keeps its outputs as they are (ECDSA would give a new signature each time).
            Assert.Equal(first, File.ReadAllBytes(Out("Hotfix.dll.sig")));
            Assert.Equal(written, File.GetLastWriteTimeUtc(Out("s.json")));
            // Puts in a signature that does not verify; the next run must then sign again although
            // the image is unchanged.
            File.WriteAllBytes(Out("Hotfix.dll.sig"), new byte[64]);
            Assert.Equal(0, ContentBuilder.Signing.SignCommand.Run(args));
            Assert.NotEqual(new byte[64], File.ReadAllBytes(Out("Hotfix.dll.sig")));

            using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Out("s.json")));
            var fromSettings = settings.RootElement.GetProperty("Hotfix.PublicKey").GetString()!;
            // PEM labels of private keys contain the word PRIVATE, so its absence shows that no
            // such block went into either public output.
            Assert.DoesNotContain("PRIVATE", File.ReadAllText(Out("s.json")) + pem);
            var signature = File.ReadAllBytes(Out("Hotfix.dll.sig"));
            // The PEM file and the settings value must each import to the key that matches the
            // signature.
            foreach (var text in new[] { pem, fromSettings })
            {
                using var key = ImageSignature.ImportPublicKey(text);
                Assert.True(ImageSignature.Verify(Image, signature, key));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
