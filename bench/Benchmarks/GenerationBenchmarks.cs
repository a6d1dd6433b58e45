using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks;

/// <summary>
/// What the content generations add to a start: deciding the generation in use (the state file
/// and the start mark read), writing the start mark before the entry, and the good start's
/// bookkeeping, beside the catalogue read (signature check and parse) a start does anyway; and a
/// frame after the good start against a frame while the watch still runs. The sample content's
/// catalogue is the one measured.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 50)]
[MemoryDiagnoser]
public class GenerationBenchmarks
{
    BenchContent site = null!;
    Catalogue catalogue = null!;
    byte[] raw = [];
    string signature = "", key = "", stateFile = "", trialState = "";
    ContentCache cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        site = new BenchContent("bench-generations", src => CopyDir(TestSupport.ContentSite.SampleContent, src));
        catalogue = Content.GetCatalogue("main")!;
        cache = Content.Cache;
        var dir = cache.CatalogueFolder("main");
        raw = File.ReadAllBytes(Path.Combine(dir, "catalog.json"));
        signature = File.ReadAllText(Path.Combine(dir, "catalog.sig"));
        key = Settings.Get("Content.PublicKey")!;
        stateFile = cache.Inside("generations.json");
        // The catalogue on trial: an older good generation is on record.
        trialState = "{\"catalogs\":{\"main\":{\"goodHash\":\"" + new string('0', 64) + "\",\"goodVersion\":0}}}";
        File.WriteAllText(stateFile, trialState);
    }

    [IterationSetup(Targets = [nameof(GoodStartBookkeeping), nameof(MarkBeforeEntry)])]
    public void Trial() => File.WriteAllText(stateFile, trialState);

    [GlobalCleanup]
    public void Cleanup() => site.Dispose();

    static void CopyDir(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    /// <summary>What every start pays already: the cached catalogue checked against its signature and parsed.</summary>
    [Benchmark(Baseline = true)]
    public Catalogue CatalogueRead()
    {
        if (!Catalogue.VerifySignature(raw, signature, key, out var problem)) throw new InvalidOperationException(problem);
        return Catalogue.Parse(raw);
    }

    /// <summary>The generation in use decided: state file and start mark read (a new bookkeeper, as each start has).</summary>
    [Benchmark]
    public Catalogue? ChooseGeneration() => new ContentGenerations(cache).Choose("main", catalogue, _ => null);

    /// <summary>The start mark written before the hot-fix entry (a trial generation).</summary>
    [Benchmark]
    public bool MarkBeforeEntry() => new ContentGenerations(cache).MarkStart([catalogue]);

    /// <summary>The good start: state written, mark and previous generation removed (bundles are pruned on the pool).</summary>
    [Benchmark]
    public int GoodStartBookkeeping() => new ContentGenerations(cache).GoodStart([catalogue]).Count;
}

/// <summary>A frame of the sample engine loop while the good-start watch runs and after it has ended.</summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class GoodStartFrameBenchmarks
{
    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(FrameAfterGoodStart))]
    public void AfterGoodStart()
    {
        host = new HeadlessHost();
        Settings.Set("Update.GoodStartFrames", "5");
        StartGuard.Watch();
        host.Frames(10);
        if (SceneObject.Find("GoodStartWatch") != null) throw new InvalidOperationException("the watch is still there after its frames");
    }

    [GlobalSetup(Target = nameof(FrameWhileWatching))]
    public void Watching()
    {
        host = new HeadlessHost();
        Settings.Set("Update.GoodStartFrames", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartGuard.Watch();
        host.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Settings.Set("Update.GoodStartFrames", null);
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameAfterGoodStart() => host.Frames(1);

    [Benchmark]
    public void FrameWhileWatching() => host.Frames(1);
}
