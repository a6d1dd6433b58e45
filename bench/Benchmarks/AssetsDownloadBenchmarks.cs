using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks;

/// <summary>
/// A 50 MB label (five 10 MB bundles, or one 50 MB bundle) from the local content host: the content system's download
/// (temporary file, hash check, move into the cache, main-thread progress) against a plain
/// HttpClient copy of the same bundles to disk. Run side by side, so the ratio is what counts.
/// The hash is the floor: SHA-256 of the same bytes in memory is measured beside them, and the
/// download is held to the slower of that and the plain copy.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30)]
[MemoryDiagnoser]
public class AssetsDownloadBenchmarks
{
    BenchContent? site;
    HttpClient plain = null!;
    List<CatalogueBundle> bundles = new();
    string plainTarget = "";
    byte[][] sources = [];

    /// <summary>How many bundles the 50 MB are split into.</summary>
    [Params(5, 1)]
    public int Bundles = 5;

    [GlobalSetup]
    public void Setup()
    {
        site = new BenchContent("bench-download", src =>
        {
            for (int i = 0; i < Bundles; i++)
            {
                var dir = Path.Combine(src, "Assets", "Export", "Pack" + i);
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, "Data.bytes"), RandomNumberGenerator.GetBytes(50_000_000 / Bundles));
            }
        });
        bundles = Content.GetCatalogue("main")!.Bundles.ToList();
        plain = new HttpClient();
        sources = bundles.Select(b => plain.GetByteArrayAsync(site.Server.BaseUrl + "/bundles/" + b.Hash + ".bundle").GetAwaiter().GetResult()).ToArray();
        plainTarget = Path.Combine(site.Folder, "plain");
        Directory.CreateDirectory(plainTarget);
    }

    void Run(IAsyncOperation op)
    {
        site!.Run(op);
    }

    [IterationSetup]
    public void EmptyCache()
    {
        foreach (var b in bundles)
        {
            var cached = Content.Cache.BundlePath(b.Hash);
            if (File.Exists(cached)) File.Delete(cached);
            Content.Cache.Forget(b.Hash);
            if (File.Exists(Path.Combine(plainTarget, b.Hash))) File.Delete(Path.Combine(plainTarget, b.Hash));
        }
    }

    [Benchmark(Baseline = true)]
    public async Task<long> PlainHttpClientToDisk()
    {
        long n = 0;
        foreach (var b in bundles)
        {
            using var resp = await plain.GetAsync(site!.Server.BaseUrl + "/bundles/" + b.Hash + ".bundle", HttpCompletionOption.ResponseHeadersRead);
            await using var body = await resp.Content.ReadAsStreamAsync();
            await using var fs = new FileStream(Path.Combine(plainTarget, b.Hash), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 17);
            await body.CopyToAsync(fs, 1 << 17);
            n += fs.Length;
        }
        return n;
    }

    /// <summary>The same copy three bundles at a time, as the content system fetches them: the fairer bar.</summary>
    [Benchmark]
    public async Task<long> PlainHttpClientToDiskThreeAtOnce()
    {
        long n = 0;
        await Parallel.ForEachAsync(bundles, new ParallelOptions { MaxDegreeOfParallelism = 3 }, async (b, ct) =>
        {
            using var resp = await plain.GetAsync(site!.Server.BaseUrl + "/bundles/" + b.Hash + ".bundle", HttpCompletionOption.ResponseHeadersRead, ct);
            await using var body = await resp.Content.ReadAsStreamAsync(ct);
            await using var fs = new FileStream(Path.Combine(plainTarget, b.Hash), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 17);
            await body.CopyToAsync(fs, 1 << 17, ct);
            Interlocked.Add(ref n, fs.Length);
        });
        return n;
    }

    /// <summary>SHA-256 of the bundles' bytes, already in memory: what the hash check costs alone.</summary>
    [Benchmark]
    public int Sha256InMemory()
    {
        int x = 0;
        foreach (var bytes in sources) x ^= SHA256.HashData(bytes)[0];
        return x;
    }

    [Benchmark]
    public long ContentDownloadDependencies()
    {
        var op = Content.DownloadDependencies("default");
        Run(op);
        if (!op.Succeeded) throw new InvalidOperationException(op.Error);
        return op.GetDownloadStatus().DownloadedBytes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Dispose();
        site?.Dispose();
        Settings.Set("Content.RemoteUrl", null);
        Settings.Set("Content.PublicKey", null);
    }
}
