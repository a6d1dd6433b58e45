/*
 * Tests the content build end to end and the small HTTP host that serves its output. Every test
 * works in its own temporary folder, on a copy of the sample content, so it may edit sources
 * freely. Build runs ContentBuild with one key file for the whole test; a new output name gives an
 * independent build, while repeating a name lets the build reuse what is already there. The tests
 * read the published catalogue back from disk instead of relying only on the returned result.
 */
using ContentBuilder;
using DevServer.Content;

namespace Engine.Tests.Assets;

public class ContentBuilderTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "builder-" + Guid.NewGuid().ToString("N"));
    string Src => Path.Combine(dir, "src");
    string Key => Path.Combine(dir, "key.pem");

    public ContentBuilderTests()
    {
        ContentSite.CopyDir(ContentSite.SampleContent, Src);
    }

    public void Dispose() => Directory.Delete(dir, true);

    ContentBuild.Result Build(string output, bool prune = false, string? settings = null) =>
        ContentBuild.Run(new ContentBuild.Options { ContentFolder = Src, OutputFolder = Path.Combine(dir, output), KeyPath = Key, Prune = prune, SettingsPath = settings });

    /// <summary>
    /// Signatures are left out because an ECDSA signature may differ each time the same bytes are
    /// signed. The build state is bookkeeping and not part of the published content.
    /// </summary>
    static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".sig", StringComparison.Ordinal) && !f.EndsWith(".build-state.json", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    [Fact]
    public void SameInputGivesTheSameBytes_AndTheSignatureVerifiesWithTheWrittenKey()
    {
        var a = Build("a");
        var b = Build("b");
        Assert.Equal(a.CatalogueHash, b.CatalogueHash);
        var fa = Files(Path.Combine(dir, "a"));
        var fb = Files(Path.Combine(dir, "b"));
        // The names are compared first, so the lookup below cannot miss and a file present in only
        // one build is noticed.
        Assert.Equal(fa.Keys.Order(), fb.Keys.Order());
        foreach (var (name, bytes) in fa) Assert.True(bytes.AsSpan().SequenceEqual(fb[name]), name + " differs");

        var raw = File.ReadAllBytes(Path.Combine(dir, "a", "catalog.json"));
        var cat = Catalogue.Parse(raw);
        Assert.Equal("main", cat.Id);
        Assert.Equal(a.CatalogueHash, File.ReadAllText(Path.Combine(dir, "a", "catalog.hash")));
        // The signature is checked over the raw file bytes, not over a catalogue parsed and
        // written again.
        Assert.True(Catalogue.VerifySignature(raw, File.ReadAllText(Path.Combine(dir, "a", "catalog.sig")), a.PublicKey, out _));
        Assert.Equal(a.PublicKey, File.ReadAllText(Path.Combine(dir, "a", "content-public-key.txt")));
        // Bundles are named by the hash of their content, so hashing the file must give back its
        // own name.
        foreach (var bundle in cat.Bundles)
            Assert.Equal(bundle.Hash, ContentCache.HashFile(Path.Combine(dir, "a", "bundles", bundle.Hash + ".bundle")));
        // The views pull in the sprite and atlas bundles, and the sounds of their buttons.
        Assert.Equal(["atlases", "sounds", "sprites"], cat.Bundle("ui")!.Dependencies.Order());
        Assert.Equal(AssetKind.SpriteAtlas, cat.Find("Assets/Export/SpriteAtlas/Common.spriteatlas")!.Kind);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Key));
    }

    [Fact]
    public void AChangedFileRebuildsOnlyItsBundle_UnchangedOnesKeepTheirHash()
    {
        var first = Build("out");
        var before = Catalogue.Parse(File.ReadAllBytes(Path.Combine(dir, "out", "catalog.json")));
        var sigBefore = File.ReadAllText(Path.Combine(dir, "out", "catalog.sig"));
        var again = Build("out");
        // With nothing changed, the second build makes no bundle and reuses as many as the first
        // one built.
        Assert.Equal((0, first.BundlesBuilt), (again.BundlesBuilt, again.BundlesReused));
        // An identical signature shows that the unchanged catalogue kept its old one instead of
        // being signed again.
        Assert.Equal(sigBefore, File.ReadAllText(Path.Combine(dir, "out", "catalog.sig")));

        File.AppendAllText(Path.Combine(Src, "Assets/Export/Texts/Welcome.txt"), "更多\n");
        var third = Build("out", prune: true);
        Assert.Equal(1, third.BundlesBuilt);
        var after = Catalogue.Parse(File.ReadAllBytes(Path.Combine(dir, "out", "catalog.json")));
        foreach (var b in before.Bundles)
        {
            if (b.Name == "texts") Assert.NotEqual(b.Hash, after.Bundle(b.Name)!.Hash);
            else Assert.Equal(b.Hash, after.Bundle(b.Name)!.Hash);
        }
        // With pruning on, the bundle file that only the previous catalogue named is removed.
        Assert.False(File.Exists(Path.Combine(dir, "out", "bundles", before.Bundle("texts")!.Hash + ".bundle")));
        Assert.NotEqual(sigBefore, File.ReadAllText(Path.Combine(dir, "out", "catalog.sig")));
    }

    [Fact]
    public void TheCatalogueVersionRisesWithEachChange_AndAnUnchangedOneIsReSignedNearItsExpiry()
    {
        var day = new DateTimeOffset(2026, 3, 10, 15, 30, 0, TimeSpan.Zero);
        // The clock is passed in, so the test can step through a year of validity. All calls share
        // one output folder, because the next version follows from what was published there.
        ContentBuild.Result At(DateTimeOffset now, long? version = null) =>
            ContentBuild.Run(new ContentBuild.Options { ContentFolder = Src, OutputFolder = Path.Combine(dir, "out"), KeyPath = Key, Now = now, Version = version });
        Catalogue Published() => Catalogue.Parse(File.ReadAllBytes(Path.Combine(dir, "out", "catalog.json")));

        var first = At(day);
        // Validity is 365 days with the time of day dropped: a build at 15:30 expires at midnight.
        Assert.Equal((1L, new DateTimeOffset(2027, 3, 10, 0, 0, 0, TimeSpan.Zero)), (first.Version, first.Expires!.Value));
        Assert.Equal((1L, first.Expires), (Published().Version, Published().Expires));
        // On day 100 there are still 265 of 365 days left, more than half, so nothing is signed
        // again.
        Assert.Equal(first.CatalogueHash, At(day.AddDays(100)).CatalogueHash); // unchanged, far from expiry: same bytes

        File.AppendAllText(Path.Combine(Src, "Assets/Export/Texts/Welcome.txt"), "又一行\n");
        // The changed text gives version 2 on day 101, which also restarts the validity, now
        // ending on day 466.
        Assert.Equal(2, At(day.AddDays(101)).Version);
        var renewed = At(day.AddDays(300));                                   // unchanged, under half its validity left
        // On day 300 only about 166 days are left, under half of 365, so the same content is
        // published again as version 3, valid until day 665.
        Assert.Equal((3L, new DateTimeOffset(2028, 1, 4, 0, 0, 0, TimeSpan.Zero)), (renewed.Version, renewed.Expires!.Value));
        Assert.Equal(9, At(day.AddDays(300), version: 9).Version);            // a chosen version that rises
        Assert.Equal(9, At(day.AddDays(300), version: 9).Version);            // the same again: kept as it is
        Assert.Throws<InvalidDataException>(() => At(day.AddDays(300), version: 5));
        // The refused lower version must not have touched the published catalogue.
        Assert.Equal(9, Published().Version);
    }

    [Fact]
    public void ThePublicKeyIsMergedIntoTheGameSettings_TheKeyIsReusedAcrossBuilds()
    {
        var settings = Path.Combine(dir, "settings.json");
        // An unrelated setting is put in first, to show that the key is merged into the file and
        // does not replace it.
        File.WriteAllText(settings, """{ "App.Version": "1.2.9" }""");
        var a = Build("a", settings: settings);
        var b = Build("b", settings: settings);
        Assert.Equal(a.PublicKey, b.PublicKey);
        var text = File.ReadAllText(settings);
        Assert.Contains("\"App.Version\": \"1.2.9\"", text);
        // The key is searched for as literal text, so a JSON writer that escaped a plus sign in it
        // would fail here.
        Assert.Contains(a.PublicKey, text);
        // The private key made on first use is the owner's alone, and by default lives outside the repository.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Key));
        Assert.False(ContentBuild.DefaultKeyPath.StartsWith(Path.GetDirectoryName(ContentSite.SampleContent)!, StringComparison.Ordinal));
    }

    [Fact]
    public void ATemplateNamingMissingContentIsReported()
    {
        File.WriteAllText(Path.Combine(Src, "Assets/Export/Prefabs/UI/Broken.prefab"),
            """{ "roots": [ { "name": "B", "components": [ { "type": "X", "fields": { "s": { "asset": "Assets/Export/Gone.png" } } } ] } ] }""");
        // A missing asset does not stop the build; the warning has to name both the template and
        // the path it asks for.
        var r = Build("out");
        Assert.Contains(r.Warnings, w => w.Contains("Broken.prefab") && w.Contains("Assets/Export/Gone.png"));
    }

    /// <summary>
    /// Both ends are inclusive. An end beyond the file is clamped, so 90-500 of 100 bytes gives 90
    /// to 99, and a bare -10 means the last ten bytes, again 90 to 99.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-", 100, 0, 99)]
    [InlineData("bytes=10-19", 100, 10, 19)]
    [InlineData("bytes=90-500", 100, 90, 99)]
    [InlineData("bytes=-10", 100, 90, 99)]
    public void HostRangesAreParsed(string header, long length, long from, long to)
    {
        Assert.True(ContentHost.TryParseRange(header, length, out var f, out var t));
        Assert.Equal((from, to), (f, t));
    }

    /// <summary>
    /// For 100 bytes the last valid start is 99, so a range from 100 is refused. So are a reversed
    /// range, several ranges at once, another unit and a start that is not a number.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-")]
    [InlineData("bytes=5-2")]
    [InlineData("bytes=0-1,4-5")]
    [InlineData("items=0-1")]
    [InlineData("bytes=x-")]
    public void UnsatisfiableRangesAreRefused(string header)
    {
        Assert.False(ContentHost.TryParseRange(header, 100, out _, out _));
    }

    [Fact]
    public async Task TheHostServesOnlyCatalogueFilesAndBundles()
    {
        Build("out");
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "x");
        using var host = new ContentHost(Path.Combine(dir, "out")).Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(host.BaseUrl + "/catalog.json")).StatusCode);
        // The build state and public key file do lie in the served folder, so existing there is
        // not enough to be served; secret.txt lies one level above it.
        foreach (var path in new[] { "/../secret.txt", "/%2e%2e/secret.txt", "/.build-state.json", "/content-public-key.txt", "/bundles/../catalog.json.tmp" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(host.BaseUrl + path)).StatusCode);
    }

    [Fact]
    public async Task AHostWithAFaultServesIt_TheSameByteOfEveryRange()
    {
        Build("out");
        using var host = new ContentHost(Path.Combine(dir, "out"), fault: ContentHost.ParseFault("bundles")!.Value).Start();
        Assert.Equal(ContentFault.TamperedBundles, host.Fault);
        Assert.StartsWith("http://127.0.0.1:", host.BaseUrl);
        // The largest bundle is taken, so there is room on both sides of the altered middle byte.
        var bundle = Directory.GetFiles(Path.Combine(dir, "out", "bundles")).OrderByDescending(f => new FileInfo(f).Length).First();
        var honest = File.ReadAllBytes(bundle);
        var url = host.BaseUrl + "/bundles/" + Path.GetFileName(bundle);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var whole = await http.GetByteArrayAsync(url);
        Assert.Equal(honest.Length, whole.Length);
        // Exactly one position differs, the middle one; the length is unchanged, so only a check
        // of the content can notice it.
        Assert.Equal([honest.Length / 2], Enumerable.Range(0, honest.Length).Where(i => whole[i] != honest[i]));
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        // The range starts one byte before the altered one, which therefore comes second in the
        // reply. A fault placed relative to the range instead of the file would not match the
        // whole download.
        req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(honest.Length / 2 - 1, null);
        var tail = await (await http.SendAsync(req)).Content.ReadAsByteArrayAsync();
        Assert.Equal(whole[(honest.Length / 2 - 1)..], tail);
        host.Stop();
        Assert.False(host.IsRunning);
    }
}
