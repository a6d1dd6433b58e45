/*
 * Measures what it takes to get a large script image ready, with signature check and loading timed
 * apart and together. Setup builds and signs one image, which all benchmarks reuse. The load
 * variants share LoadBind, which creates and disposes a domain on every call, so nothing carries
 * over between operations.
 */
using System.Reflection;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scripting;

namespace Benchmarks.Scripting;

/// <summary>
/// Start-up cost of a 2 MB hot-fix image: verifying its signature, reading and rewriting it
/// (the log call sites) and loading it into a fresh collectible context.
/// </summary>
[MemoryDiagnoser]
public class ScriptLoadBenchmarks
{
    byte[] dll = null!, pdb = null!, signature = null!;
    ECDsa key = null!, publicKey = null!;
    /// <summary>
    /// Lookup by name alone works only while the method has a single public overload; a second one
    /// would make GetMethod throw, here and for InfoFormat.
    /// </summary>
    static readonly MethodInfo Info = typeof(Log).GetMethod(nameof(Log.Info))!;
    static readonly MethodInfo InfoFormat = typeof(Log).GetMethod(nameof(Log.InfoFormat))!;

    [GlobalSetup]
    public void Setup()
    {
        (dll, pdb) = ScriptImages.Large(2 * 1024 * 1024);
        key = ImageSignature.CreateKey();
        publicKey = ImageSignature.ImportPublicKey(ImageSignature.ExportPublicKeyPem(key));
        // Covers the assembly bytes only; the symbols are not signed.
        signature = ImageSignature.Sign(dll, key);
        Console.WriteLine($"// image {dll.Length / 1024} KiB, symbols {pdb.Length / 1024} KiB");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        key.Dispose();
        publicKey.Dispose();
    }

    [Benchmark]
    public bool Verify() => ImageSignature.Verify(dll, signature, publicKey);

    [Benchmark]
    public int LoadRewriteAndBind() => LoadBind(dll, null);

    [Benchmark]
    public int LoadRewriteAndBindWithSymbols() => LoadBind(dll, pdb);

    [Benchmark(Baseline = true)]
    public int VerifyThenLoad()
    {
        // Throwing makes a failed check stop the run instead of passing as a fast result.
        if (!ImageSignature.Verify(dll, signature, publicKey)) throw new InvalidOperationException();
        return LoadBind(dll, pdb);
    }

    /// <summary>
    /// Loads first, then registers both log redirections, and reads the type and call site counts
    /// last. Their sum is returned so the result is used, and the domain's disposal is part of the
    /// measured time.
    /// </summary>
    static int LoadBind(byte[] image, byte[]? symbols)
    {
        using var d = new ScriptDomain();
        d.LoadAssembly(image, symbols);
        d.RegisterMethodRedirection(Info, typeof(HotfixManager).GetMethod(nameof(HotfixManager.DLog))!);
        d.RegisterMethodRedirection(InfoFormat, typeof(HotfixManager).GetMethod(nameof(HotfixManager.DLogFormat))!);
        int n = d.LoadedTypes.Count;
        return n + d.RedirectedCallSites;
    }
}
