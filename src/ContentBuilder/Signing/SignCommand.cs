/*
 * Turns command-line arguments into a detached signature file, plus optional public-key outputs,
 * and reports the result as an exit code. Run has Parse turn the arguments into a dictionary,
 * loads or creates the key, then reuses or replaces the signature before exporting the public
 * half. The key handling, signing and verifying are delegated to ImageSignature. Outputs other
 * than the private key go through WriteAtomically, which leaves a file alone when its bytes
 * already match.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Engine.IO;
using Engine.Scripting;

namespace ContentBuilder.Signing;

/// <summary>
/// Signs a file (the hot-fix image) with an ECDSA P-256 private key, writing a detached
/// 64-byte signature. With --create-key a missing key file is generated (owner-only); the
/// public half can be written as PEM and as a settings fragment the game reads.
/// </summary>
public static class SignCommand
{
    static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    public const string Usage =
        "sign --key <private-key.pem> --in <file> [--out <file.sig>] [--create-key] " +
        "[--public-key-out <public.pem>] [--settings-out <settings.json>]";

    /// <summary>
    /// Returns 0 on success, 2 for bad arguments and 1 for I/O, access or cryptographic failures;
    /// other exceptions reach the caller. The signature is written before the public-key outputs,
    /// so a failure in those returns 1 with the new signature already in place.
    /// </summary>
    public static int Run(string[] args)
    {
        Dictionary<string, string?> o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("sign: " + e.Message);
            Console.Error.WriteLine("usage: ContentBuilder " + Usage);
            return 2;
        }
        if (!o.TryGetValue("key", out var keyPath) || keyPath is null || !o.TryGetValue("in", out var input) || input is null)
        {
            Console.Error.WriteLine("sign: --key and --in are required.");
            Console.Error.WriteLine("usage: ContentBuilder " + Usage);
            return 2;
        }
        var output = o.GetValueOrDefault("out") ?? input + ".sig";
        try
        {
            // Has to be read before the key is loaded, because creating a key makes the file exist
            // and the message below would never print.
            bool existed = File.Exists(keyPath);
            using var key = ImageSignature.LoadOrCreatePrivateKey(keyPath, o.ContainsKey("create-key"));
            if (!existed) Console.WriteLine($"sign: made a new signing key at {keyPath}");
            var data = File.ReadAllBytes(input);
            // ECDSA signatures differ on every signing; keeping one that still verifies keeps
            // an unchanged image's outputs unchanged, so content rebuilds stay incremental.
            byte[] signature;
            bool kept = false;
            // Verification uses the current key and data, so a changed input or a different key
            // fails here and leads to a new signature.
            if (File.Exists(output) && File.ReadAllBytes(output) is var existing && ImageSignature.Verify(data, existing, key))
                (signature, kept) = (existing, true);
            else
            {
                signature = ImageSignature.Sign(data, key);
                WriteAtomically(output, signature);
            }

            if (o.GetValueOrDefault("public-key-out") is { } pubPath)
                WriteAtomically(pubPath, System.Text.Encoding.ASCII.GetBytes(ImageSignature.ExportPublicKeyPem(key) + "\n"));
            if (o.GetValueOrDefault("settings-out") is { } settingsPath)
            {
                var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["Hotfix.PublicKey"] = ImageSignature.ExportPublicKeyBase64(key) },
                    IndentedJson);
                WriteAtomically(settingsPath, System.Text.Encoding.UTF8.GetBytes(json + "\n"));
            }
            Console.WriteLine(kept ? $"sign: {output} still signs {input}; kept" : $"sign: {input} -> {output} ({signature.Length} bytes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Console.Error.WriteLine("sign: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Maps option names without their dashes to values; "--in a.bin --create-key" gives in =
    /// "a.bin" and create-key = null, so flags must be tested with ContainsKey. A repeated option
    /// keeps its last value, and the argument after a valued option is taken as it stands, even if
    /// it starts with dashes.
    /// </summary>
    static Dictionary<string, string?> Parse(string[] args)
    {
        var flags = new HashSet<string> { "create-key" };
        var valued = new HashSet<string> { "key", "in", "out", "public-key-out", "settings-out" };
        var result = new Dictionary<string, string?>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{args[i]}'.");
            var name = args[i][2..];
            if (flags.Contains(name)) { result[name] = null; continue; }
            if (!valued.Contains(name)) throw new ArgumentException($"unknown option --{name}.");
            if (i + 1 >= args.Length) throw new ArgumentException($"--{name} needs a value.");
            result[name] = args[++i];
        }
        return result;
    }

    static void WriteAtomically(string path, byte[] bytes)
    {
        // A bare name such as "a.sig" has an empty directory part; the full path supplies the real
        // folder to create.
        var full = Path.GetFullPath(path);
        // Returning early keeps the timestamp of an unchanged file.
        if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) return;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(full, bytes);
    }
}
