/*
 * Runs the Content system end to end: each test builds sample content into a site, serves it from
 * a local host, and pumps a headless engine until the asynchronous operations finish. The usual
 * path is to check for catalogue updates, update the catalogue, measure or download by label, and
 * then load by address. Content and Settings are static, so a test acts on whichever host is
 * alive, and the site is created before that host. Two hosts opened one after the other on the
 * same data folder stand for two starts of the game. Failures are read from the operation's result
 * and from the captured log, not from exceptions.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>
/// The tests depend on names in the built sample: catalogue "main", label "default" and bundles
/// "texts", "sprites" and "sounds". Renaming one of them in the sample breaks assertions here.
/// </summary>
public class ContentSystemTests
{
    /// <summary>
    /// These strings serve both as addresses for loading and, for the template, as a path below the
    /// source folder. They must match the exported layout character for character.
    /// </summary>
    const string Template = "Assets/Export/Prefabs/UI/Shop.prefab";
    const string Atlas = "Assets/Export/SpriteAtlas/Common.spriteatlas";
    const string Coin = "Assets/Export/Sprites/Coin.png";

    /// <summary>A template of test components referencing a sprite, an atlas sprite and a text in other bundles.</summary>
    static void AddShop(string src)
    {
        var p = Path.Combine(src, Template);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        // In a $$ raw string single braces are plain JSON and double braces insert a value. The
        // panel refers to id 4 before that component appears further down under "Buy", so loading
        // this template also covers forward references. The persistent click calls "Clicked" on
        // that same component.
        File.WriteAllText(p, $$"""
        { "format": 1, "roots": [ { "name": "Shop", "id": 1, "components": [
            { "type": "Engine.Tests.Assets.Panel", "id": 2, "fields": {
                "title": "商店", "icon": { "asset": "{{Coin}}" }, "part": { "ref": 4 },
                "onClick": { "PersistentCalls": [ { "Target": { "ref": 4 }, "Method": "Clicked" } ] } } },
            { "type": "Engine.Tests.Assets.Holder", "id": 5, "fields": {
                "atlasSprite": { "asset": "{{Atlas}}", "sub": "shield" }, "note": { "asset": "Assets/Export/Texts/Welcome.txt" },
                "clip": { "asset": "Assets/Export/Sounds/Click.wav" } } } ],
          "children": [ { "name": "Buy", "id": 3, "components": [ { "type": "Engine.Tests.Assets.PanelPart", "id": 4 } ] } ] } ] }
        """);
    }

    /// <summary>
    /// Pass a data folder when a later host has to find the same cache; tests that need one start
    /// leave it out.
    /// </summary>
    static HeadlessHost Host(string? data = null) => new(dataFolder: data);

    /// <summary>
    /// Returns a path and creates nothing, so the folder exists once a host has used it. The caller
    /// deletes it in a finally block, after the hosts on it are disposed. The GUID keeps concurrent
    /// runs apart.
    /// </summary>
    static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "content-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Pumps the host until the operation ends, then hands back the same operation so that its
    /// result can be read in one expression. It doesn't check for success: a failed operation is
    /// returned too, and the caller must look at Succeeded or Result.
    /// </summary>
    static T Done<T>(HeadlessHost host, T op) where T : ContentOperation
    {
        host.Await(op);
        return op;
    }

    /// <summary>
    /// Fits a cache that doesn't yet hold the current catalogue, because it asserts that "main" is
    /// both offered and taken. A second start on the same data folder must call Initialize and the
    /// check itself, since nothing is offered then.
    /// </summary>
    static void FirstStart(HeadlessHost host)
    {
        Done(host, Content.Initialize());
        var check = Done(host, Content.CheckForCatalogueUpdates());
        Assert.Equal(["main"], check.Result);
        var update = Done(host, Content.UpdateCatalogues(check.Result!));
        Assert.Equal(["main"], update.Result);
    }

    /// <summary>
    /// The order matters: the size is measured before the download, when nothing is cached, and
    /// again afterwards, when it must be zero. The loads that follow therefore work from cached
    /// bundles.
    /// </summary>
    [Fact]
    public void FirstStartUpdatesTheCatalogue_MeasuresTheLabel_DownloadsIt_AndLoadsEveryKind()
    {
        using var site = new ContentSite(AddShop);
        using var host = Host();
        using var log = new LogCapture();
        FirstStart(host);
        var cat = Content.GetCatalogue("main")!;
        // The label reaches the whole catalogue, directly or through dependencies, so the size
        // still to be fetched equals the sum over all bundles.
        long all = cat.Bundles.Sum(b => b.Size);
        Assert.Equal(all, Done(host, Content.GetDownloadSize("default")).Result);

        var dl = Done(host, Content.DownloadDependencies("default"));
        Assert.True(dl.Succeeded);
        // The status is compared as one value: bytes received, bytes in total, and whether the
        // download is done.
        Assert.Equal(new DownloadStatus(all, all, true), dl.GetDownloadStatus());
        Assert.Equal(0, Done(host, Content.GetDownloadSize("default")).Result);
        // Nothing left to fetch: done at once, and the catalogue is unchanged on the host.
        Assert.True(Content.DownloadDependencies("default").IsDone);
        Assert.Empty(Done(host, Content.CheckForCatalogueUpdates()).Result!);

        var load = Done(host, Content.LoadAsync<SceneObject>(Template));
        Assert.True(load.Succeeded, load.Error);
        var template = load.Result!;
        Assert.False(template.ActiveInHierarchy); // templates never wake up
        var view = EngineObject.Instantiate(template);
        Assert.True(view.ActiveInHierarchy);
        var panel = view.GetComponent<Panel>()!;
        var holder = view.GetComponent<Holder>()!;
        Assert.Equal("商店", panel.title);
        Assert.Equal((32, 32), (panel.icon!.Texture.Width, panel.icon.Texture.Height));
        Assert.Equal("shield", holder.atlasSprite!.Name);
        // The rect starts at x = 32, not at the origin, which shows that "sub" picked one sprite
        // out of the atlas and not the whole picture.
        Assert.Equal(new Rect(32, 0, 32, 32), holder.atlasSprite.Rect);
        Assert.StartsWith("欢迎来到江湖", holder.note!.Text);
        Assert.Equal(22050, holder.clip!.Frequency);
        // A length of 0.05 s at 22050 Hz would be 1102.5 samples, which no clip can hold exactly,
        // so the comparison goes to three decimals.
        Assert.Equal(0.05f, holder.clip.Length, 3);
        // Runs the call stored in the template's JSON. The counter is read on the copy's own "Buy"
        // child, so this also proves that references inside a template are redirected to the copy
        // when it is instantiated.
        panel.onClick.Invoke();
        Assert.Equal(1, view.FindChild("Buy")!.GetComponent<PanelPart>()!.clicks);
        // AddressOf goes the other way, from a loaded object to the address it came from. A sprite
        // inside an atlas needs the atlas address plus its own name to be found again.
        Assert.Equal(new SavedAssetRef(Coin), Content.AddressOf(panel.icon));
        Assert.Equal(new SavedAssetRef(Atlas, "shield"), Content.AddressOf(holder.atlasSprite));

        var locations = Content.LoadLocations("default").Result!;
        Assert.Contains(Template, locations);
        // Locations come back in ordinal order, independent of the machine's culture. An unknown
        // label gives an empty list and not a null one.
        Assert.Equal(locations.Order(StringComparer.Ordinal), locations);
        Assert.Empty(Content.LoadLocations("nothing").Result!);

        var atlas = Done(host, Content.LoadAsync<SpriteAtlas>(Atlas));
        Assert.Equal(["sword", "shield"], atlas.Result!.Sprites.Select(s => s.Name));
        // The coin pixel at the centre is gold; the corner is transparent (rows are bottom first).
        var coin = Done(host, Content.LoadAsync<Sprite>(Coin)).Result!;
        // A pixel's index is row * width + column, so the centre of the 32 by 32 picture is 16 *
        // 32 + 16 = 528.
        Assert.Equal(new Color32(230, 180, 40, 255), coin.Texture.Pixels[16 * 32 + 16]);
        Assert.Equal(0, coin.Texture.Pixels[0].A);
        Assert.Empty(log.Errors);

        // Releasing the last handle of a template destroys the template, not the copies.
        load.Release();
        // One frame runs before the check, which leaves room for a destroy that is carried out
        // during the frame and not inside Release.
        host.Frames(1);
        Assert.True(template.IsDestroyed);
        Assert.True(EngineObject.Exists(view));
    }

    /// <summary>
    /// Bundles are cached under their content hash. Changing one text gives its bundle a new hash
    /// while the others keep theirs and are found in the cache, so a single bundle has to travel.
    /// </summary>
    [Fact]
    public void ARebuiltCatalogueDownloadsOnlyTheChangedBundle_AndDropsTheOldOneFromTheCache()
    {
        using var site = new ContentSite();
        using var host = Host();
        FirstStart(host);
        Assert.True(Done(host, Content.DownloadDependencies("default")).Succeeded);
        // A bundle keeps its name across rebuilds and changes its hash with its content. The entry
        // is taken before the update because the old hash is needed later to find the old file.
        var oldTexts = Content.GetCatalogue("main")!.Bundle("texts")!;

        site.Write("Assets/Export/Texts/Welcome.txt", "新的内容\n");
        site.Rebuild();
        var check = Done(host, Content.CheckForCatalogueUpdates());
        Assert.Equal(["main"], check.Result);
        Done(host, Content.UpdateCatalogues(check.Result!));
        var newTexts = Content.GetCatalogue("main")!.Bundle("texts")!;
        Assert.NotEqual(oldTexts.Hash, newTexts.Hash);
        // Equality with the size of this one bundle proves that the unchanged bundles were
        // recognised as already cached.
        Assert.Equal(newTexts.Size, Done(host, Content.GetDownloadSize("default")).Result);
        Assert.True(Done(host, Content.DownloadDependencies("default")).Succeeded);
        Assert.Equal("新的内容\n", Done(host, Content.LoadAsync<TextAsset>("Assets/Export/Texts/Welcome.txt")).Result!.Text);
        // The generation before stays whole until the new one has started well; then its bundle goes.
        Assert.True(File.Exists(Content.Cache.BundlePath(oldTexts.Hash)));
        var goodStart = Content.GoodStart();
        // The condition waits for the file to go as well as for the task to complete, so the two
        // may happen in either order. It gives up after 5 seconds, and the assertion then fails.
        Assert.True(host.RunUntil(() => goodStart.IsCompleted && !File.Exists(Content.Cache.BundlePath(oldTexts.Hash)), 5));
    }

    /// <summary>
    /// Neither load is awaited: an address that isn't in the catalogue, or has another kind, must
    /// be refused within the call itself and reported through the log, without an exception.
    /// </summary>
    [Fact]
    public void LoadsOfUnknownAddressesOrOfTheWrongKindAreEmptyAndLogged()
    {
        using var site = new ContentSite();
        using var host = Host();
        using var log = new LogCapture();
        FirstStart(host);
        var missing = Content.LoadAsync<SceneObject>("Assets/Export/Nope.prefab");
        var wrong = Content.LoadAsync<SceneObject>(Coin);
        bool called = false;
        // The operation has already ended here, and no frame runs before the assertion, so a
        // handler added late must be called during registration.
        missing.OnCompleted(op => called = true);
        Assert.True(missing.IsDone && wrong.IsDone && called);
        Assert.False(missing.Succeeded);
        Assert.Null(missing.Result);
        Assert.Null(wrong.Result);
        Assert.Contains(log.Errors, e => e.Contains("no asset at address 'Assets/Export/Nope.prefab'"));
        Assert.Contains(log.Errors, e => e.Contains("is a sprite, not a SceneObject"));
    }

    [Fact]
    public void DownloadReportsProgressOnTheMainThreadUpToTheTotal()
    {
        // Random bytes don't compress, so the bundle stays large however it is packed and the
        // transfer has enough chunks to report on.
        var big = RandomNumberGenerator.GetBytes(1_500_000);
        using var site = new ContentSite(src =>
        {
            Directory.CreateDirectory(Path.Combine(src, "Assets/Export/Data"));
            File.WriteAllBytes(Path.Combine(src, "Assets/Export/Data/Big.bytes"), big);
        });
        // The delay per chunk spreads the transfer over many frames. At full speed it could end
        // between two frames, and no value in the middle would be seen.
        site.Host.ChunkDelay = TimeSpan.FromMilliseconds(2);
        using var host = Host();
        FirstStart(host);
        var reports = new List<(DownloadStatus Status, bool Main)>();
        var dl = Content.DownloadDependencies("default");
        // Status and thread are recorded inside the handler, because both could have changed by
        // the time the test looks at them.
        dl.Progressed += op => reports.Add((op.GetDownloadStatus(), MainThread.IsMain));
        var seenInFrames = new List<float>();
        // The condition has a side effect: each time the host evaluates it, the current progress
        // is sampled before IsDone is tested. The list therefore shows what game code polling
        // every frame would see.
        Assert.True(host.RunUntil(() => { seenInFrames.Add(dl.Progress); return dl.IsDone; }, 30));
        Assert.True(dl.Succeeded);
        long total = Content.GetCatalogue("main")!.Bundles.Sum(b => b.Size);
        Assert.True(reports.Count >= 5, $"only {reports.Count} reports");
        Assert.All(reports, r => Assert.True(r.Main));
        Assert.All(reports, r => Assert.Equal(total, r.Status.TotalBytes));
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i].Status.DownloadedBytes >= reports[i - 1].Status.DownloadedBytes);
        // At least one sample must lie well inside the range; a jump from 0 straight to 1 would
        // satisfy the other assertions but not this one.
        Assert.Contains(seenInFrames, p => p is > 0.05f and < 0.95f);
        Assert.Equal(total, dl.GetDownloadStatus().DownloadedBytes);
        var data = Done(host, Content.LoadAsync<DataAsset>("Assets/Export/Data/Big.bytes")).Result!;
        Assert.Equal(big, data.Bytes);
    }

    [Fact]
    public void AnInterruptedDownloadResumesWithARangeRequest()
    {
        // Larger than twice any sample bundle (the intro clip, the map picture), so the cut lands in this one.
        var big = RandomNumberGenerator.GetBytes(2_000_000);
        using var site = new ContentSite(src => File.WriteAllBytes(Path.Combine(src, "Big.bytes"), big));
        using var host = Host();
        FirstStart(host);
        // The bundle holding the big file.
        var catalogue = Content.GetCatalogue("main")!;
        // An asset names its bundle, and the catalogue turns that name into the entry with hash
        // and size. Single throws if no address, or more than one, ends in "Big.bytes".
        var bundle = catalogue.Bundle(catalogue.Assets.Single(a => a.Address.EndsWith("Big.bytes", StringComparison.Ordinal)).Bundle)!;
        // Cuts a bundle response off at roughly one million bytes. Shorter bundles end before that
        // point and don't use up the single cut, and the resumed request is then left alone.
        site.Host.DropBundleResponsesAfter(bundle.Size / 2, times: 1);
        var dl = Done(host, Content.DownloadDependencies("default"));
        Assert.True(dl.Succeeded, dl.Error);
        var requests = site.Host.RequestLog.Where(r => r.Contains(bundle.Hash)).ToList();
        Assert.Equal(2, requests.Count);
        Assert.DoesNotContain("range=", requests[0]);
        Assert.Matches(@"range=bytes=\d+-$", requests[1]);
        // With "range=bytes=983040-", the part after "bytes=" is "983040-", and trimming the dash
        // leaves 983040.
        long resumedFrom = long.Parse(requests[1].Split("bytes=")[1].TrimEnd('-'));
        // Zero would mean a restart and not a resume. Above half would claim bytes the host never
        // sent. Anything between is accepted, since the client may not have stored everything that
        // was on its way when the line was cut.
        Assert.InRange(resumedFrom, 1, bundle.Size / 2);
        // Only the missing part travelled again.
        Assert.True(site.Host.BundleBytesSent < Content.GetCatalogue("main")!.Bundles.Sum(b => b.Size) + bundle.Size / 2 + 1);
        // A file whose hash equals its name shows that the two pieces were joined without a gap or
        // an overlap.
        Assert.Equal(bundle.Hash, ContentCache.HashFile(Content.Cache.BundlePath(bundle.Hash)));
        Assert.Equal(big, Done(host, Content.LoadAsync<DataAsset>("Big.bytes")).Result!.Bytes);
    }

    /// <summary>
    /// Damage is done on disk between two starts, so the second start must notice it by checking
    /// the content, not by remembering the download.
    /// </summary>
    [Fact]
    public void ACorruptedCachedBundleIsDeletedAndFetchedAgain_OnAFreshStart()
    {
        using var site = new ContentSite(AddShop);
        var data = NewDataFolder();
        try
        {
            // Declared outside the first host's block because the second start compares its
            // measured size with this entry.
            CatalogueBundle sprites;
            using (var host = Host(data))
            {
                FirstStart(host);
                Assert.True(Done(host, Content.DownloadDependencies("default")).Succeeded);
                sprites = Content.GetCatalogue("main")!.Bundle("sprites")!;
                var path = Content.Cache.BundlePath(sprites.Hash);
                var bytes = File.ReadAllBytes(path);
                // Flipping every bit of one byte is certain to change it, and the length stays the
                // same, so a check of the file size would not notice.
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(path, bytes);
            }
            using (var host = Host(data))
            {
                using var log = new LogCapture();
                Done(host, Content.Initialize());
                // The catalogue itself is current, so nothing is offered here. The damaged bundle
                // shows up one step later, when the download is measured and its full size is
                // counted as missing.
                Assert.Empty(Done(host, Content.CheckForCatalogueUpdates()).Result!);
                Assert.Equal(sprites.Size, Done(host, Content.GetDownloadSize("default")).Result);
                Assert.Contains(log.Lines, l => l.Text.Contains("does not match its hash"));
                Assert.True(Done(host, Content.DownloadDependencies("default")).Succeeded);
                Assert.NotNull(Done(host, Content.LoadAsync<Sprite>(Coin)).Result);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void ABundleThatFailsItsHashOnTheWireIsFetchedAgainThenGivenUp()
    {
        using var site = new ContentSite();
        using var host = Host();
        FirstStart(host);
        var texts = Content.GetCatalogue("main")!.Bundle("texts")!;
        // The host now serves other bytes of the same length under that hash.
        var served = Path.Combine(site.Output, "bundles", texts.Hash + ".bundle");
        var bytes = File.ReadAllBytes(served);
        // Changes the last byte and keeps the length, so the transfer completes normally and the
        // hash is what gives it away.
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(served, bytes);
        using var log = new LogCapture();
        var dl = Done(host, Content.DownloadDependencies("default"));
        Assert.False(dl.Succeeded);
        // Two requests are the first attempt plus one more. The failed bytes must not appear under
        // the bundle's final path, where they would count as cached.
        Assert.Equal(2, site.Host.RequestLog.Count(r => r.Contains(texts.Hash)));
        Assert.False(File.Exists(Content.Cache.BundlePath(texts.Hash)));
        Assert.Contains(log.Errors, e => e.Contains("failed its hash check"));
        // One bad bundle fails the whole operation, yet the good ones fetched alongside stay in
        // the cache and need not travel again.
        Assert.True(Content.Cache.Has(Content.GetCatalogue("main")!.Bundle("sounds")!));
    }

    /// <summary>
    /// The catalogue's text and its published hash are changed together while the signature is left
    /// as it was. The update check therefore offers the new catalogue, and the signature is the
    /// step that has to stop it.
    /// </summary>
    [Fact]
    public void ATamperedCatalogueIsRejectedAndTheCachedOneKept()
    {
        using var site = new ContentSite();
        using var host = Host();
        FirstStart(host);
        var before = Content.GetCatalogue("main")!;
        var served = Path.Combine(site.Output, "catalog.json");
        var text = File.ReadAllText(served).Replace("\"default\"", "\"other\"");
        File.WriteAllText(served, text);
        File.WriteAllText(Path.Combine(site.Output, "catalog.hash"), Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))));

        using var log = new LogCapture();
        var check = Done(host, Content.CheckForCatalogueUpdates());
        Assert.Equal(["main"], check.Result);
        var update = Done(host, Content.UpdateCatalogues(check.Result!));
        Assert.Empty(update.Result!);
        // The very same object must remain in use, and the bytes on disk must still be its own, so
        // neither memory nor cache took anything from the refused file.
        Assert.Same(before, Content.GetCatalogue("main"));
        Assert.Contains(log.Errors, e => e.Contains("catalogue main") && e.Contains("rejected") && e.Contains("signature does not match"));
        var cached = File.ReadAllBytes(Path.Combine(Content.Cache.CatalogueFolder("main"), "catalog.json"));
        Assert.Equal(before.Raw, cached);
    }

    [Theory]
    [InlineData(DevServer.Content.ContentFault.TamperedCatalogue)]
    [InlineData(DevServer.Content.ContentFault.TamperedBundles)]
    public void TheHostsFaultSwitchesAreCaughtByTheClient(DevServer.Content.ContentFault fault)
    {
        using var site = new ContentSite();
        using var host = Host();
        using var log = new LogCapture();
        // The fault is set before the first start, so there is no earlier catalogue to fall back
        // on. That is why the refused case ends with a null catalogue, unlike the test above.
        site.Host.Fault = fault;
        Done(host, Content.Initialize());
        var check = Done(host, Content.CheckForCatalogueUpdates());
        Assert.Equal(["main"], check.Result);
        var update = Done(host, Content.UpdateCatalogues(check.Result!));
        // The two faults surface at different stages. A changed catalogue already fails in the
        // update, so the test ends there; changed bundles pass the update and fail at the
        // download.
        if (fault == DevServer.Content.ContentFault.TamperedCatalogue)
        {
            Assert.Empty(update.Result!);
            Assert.Null(Content.GetCatalogue("main"));
            Assert.Contains(log.Errors, e => e.Contains("rejected") && e.Contains("signature does not match"));
            return;
        }
        var dl = Done(host, Content.DownloadDependencies("default"));
        Assert.False(dl.Succeeded);
        // Every bundle was altered, so none may have reached its final path, not even when others
        // failed first.
        Assert.All(Content.GetCatalogue("main")!.Bundles, b => Assert.False(File.Exists(Content.Cache.BundlePath(b.Hash))));
        Assert.Contains(log.Errors, e => e.Contains("failed its hash check"));
        // Served honestly again, the same cache fills.
        site.Host.Fault = DevServer.Content.ContentFault.None;
        Assert.True(Done(host, Content.DownloadDependencies("default")).Succeeded);
    }

    /// <summary>
    /// One host lives through the whole test. The address is changed under it, without a second
    /// Initialize, so success at the end proves that the setting is read again for each query.
    /// </summary>
    [Fact]
    public void TheRemoteSettingIsReadAgainBeforeEachQuery_AMalformedOneIsRefused()
    {
        using var site = new ContentSite();
        using var host = Host();
        using var log = new LogCapture();
        Settings.Set("Content.RemoteUrl", "file:///etc");
        Done(host, Content.Initialize());
        Assert.Empty(Done(host, Content.CheckForCatalogueUpdates()).Result!);
        Assert.Contains(log.Errors, e => e.Contains("Content.RemoteUrl 'file:///etc' is not an http(s) address"));
        // The back end came up later, on a port of its own.
        using var moved = new DevServer.Content.ContentHost(site.Output).Start();
        // The first server goes away while the second serves the same output folder, so whatever
        // succeeds from here on must have used the new address.
        site.GoOffline();
        Settings.Set("Content.RemoteUrl", moved.BaseUrl);
        Assert.Equal(["main"], Done(host, Content.CheckForCatalogueUpdates()).Result);
        Assert.Equal(["main"], Done(host, Content.UpdateCatalogues(["main"])).Result);
        Assert.True(Done(host, Content.DownloadDependencies("default")).Succeeded);
    }

    [Fact]
    public void ACatalogueSignedByAnotherKeyOrWithNoTrustedKeyIsRejected()
    {
        using var site = new ContentSite();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The client is told to trust a different P-256 key from the one the site signs with. The
        // setting holds the public key as Base64 of its SubjectPublicKeyInfo form.
        Settings.Set("Content.PublicKey", Convert.ToBase64String(other.ExportSubjectPublicKeyInfo()));
        using (var host = Host())
        {
            using var log = new LogCapture();
            Done(host, Content.Initialize());
            Assert.Empty(Done(host, Content.UpdateCatalogues(["main"])).Result!);
            Assert.Null(Content.GetCatalogue("main"));
            Assert.Contains(log.Errors, e => e.Contains("signature does not match the trusted key"));
        }
        // Null clears the setting. With no key to compare against, the catalogue must be refused
        // and not accepted unchecked. UpdateCatalogues is the first call on this host, so it has
        // to work without Initialize before it.
        Settings.Set("Content.PublicKey", null);
        using (var host = Host())
        {
            using var log = new LogCapture();
            Assert.Empty(Done(host, Content.UpdateCatalogues(["main"])).Result!);
            Assert.Contains(log.Errors, e => e.Contains("no trusted public key"));
        }
    }

    [Fact]
    public void WithNoNetworkTheGameStartsFromTheCache()
    {
        using var site = new ContentSite(AddShop);
        var data = NewDataFolder();
        try
        {
            using (var host = Host(data))
            {
                FirstStart(host);
                Assert.True(Done(host, Content.DownloadDependencies("default")).Succeeded);
            }
            site.GoOffline();
            using (var host = Host(data))
            {
                using var log = new LogCapture();
                Done(host, Content.Initialize());
                Assert.Equal(["main"], Content.CatalogueIds);
                // An unreachable host gives an empty list and a warning, not a failure. Callers
                // can't tell from the list alone whether nothing is new or nobody answered.
                Assert.Empty(Done(host, Content.CheckForCatalogueUpdates()).Result!);
                Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("cannot reach the content host"));
                Assert.Equal(0, Done(host, Content.GetDownloadSize("default")).Result);
                Assert.True(Content.DownloadDependencies("default").IsDone);
                var view = Done(host, Content.LoadAsync<SceneObject>(Template)).Result!;
                // The icon lives in another bundle than the template, so finding it set proves
                // that dependencies are also taken from the cache.
                Assert.NotNull(EngineObject.Instantiate(view).GetComponent<Panel>()!.icon);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// The catalogue is cached here but no bundle is, so the load finds the address and then has to
    /// fetch its bundle from a host that is gone.
    /// </summary>
    [Fact]
    public void OfflineWithNothingCachedLoadsFailCleanly()
    {
        using var site = new ContentSite();
        using var host = Host();
        FirstStart(host);
        site.GoOffline();
        var load = Done(host, Content.LoadAsync<TextAsset>("Assets/Export/Texts/Welcome.txt"), 60);
        Assert.False(load.Succeeded);
        Assert.Null(load.Result);
    }

    /// <summary>
    /// Overload for operations that may retry before they give up and so need their own limit. The
    /// timeout has no default, which keeps calls with two arguments on the other overload.
    /// </summary>
    static T Done<T>(HeadlessHost host, T op, float timeout) where T : ContentOperation
    {
        host.Await(op, timeout);
        return op;
    }

    /// <summary>
    /// Each name leaves the root differently. "bundles/../../x" starts inside, but the first ".."
    /// returns to the root and the second goes above it. "/etc/passwd" is rooted, and Path.Combine
    /// drops what stands before a rooted path.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("../../../../tmp/x")]
    [InlineData("bundles/../../x")]
    [InlineData("/etc/passwd")]
    public void CachePathsThatLeaveTheCacheAreRefused(string name)
    {
        var root = Path.Combine(Path.GetTempPath(), "cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new ContentCache(root);
            Assert.Throws<UnauthorizedAccessException>(() => cache.Inside(name));
            Assert.Throws<UnauthorizedAccessException>(() => cache.BundlePath(name));
            Assert.Throws<UnauthorizedAccessException>(() => cache.CatalogueFolder(name));
            // A name of 64 hexadecimal digits has the form of a real hash and must be accepted,
            // which shows that the refusals above aren't a blanket no.
            Assert.StartsWith(cache.Root, cache.BundlePath(new string('a', 64)));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ASignedCatalogueWhosePathsWouldEscapeTheCacheIsRejectedWhole()
    {
        using var site = new ContentSite();
        // This is the key the site signs with, so the signature below is valid and the refusal has
        // to come from checking the catalogue's content.
        using var key = ContentBuilder.ContentBuild.LoadOrCreateKey(site.KeyPath);
        var evil = Encoding.UTF8.GetBytes("""
            { "format": 1, "id": "main", "bundles": [ { "name": "x", "hash": "../../../outside", "size": 1 } ], "assets": [] }
            """);
        File.WriteAllBytes(Path.Combine(site.Output, "catalog.json"), evil);
        // The published hash file is left as it was. It plays no part here, because the test calls
        // UpdateCatalogues directly and doesn't ask for updates first.
        File.WriteAllText(Path.Combine(site.Output, "catalog.sig"), Catalogue.Sign(evil, key));
        using var host = Host();
        using var log = new LogCapture();
        Assert.Empty(Done(host, Content.UpdateCatalogues(["main"])).Result!);
        Assert.Null(Content.GetCatalogue("main"));
        Assert.Contains(log.Errors, e => e.Contains("rejected") && e.Contains("hash that is not 64 lower-case hex"));
        Assert.False(Directory.Exists(Path.Combine(Content.Cache.Root, "..", "..", "outside")));
    }

    /// <summary>
    /// Each JSON breaks one rule, and the message must name it. The hashes in the last two cases
    /// have the accepted 64-digit form, so parsing gets as far as the unknown dependency and the
    /// negative size.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "id": "../up", "bundles": [], "assets": [] }""", "id")]
    [InlineData("""{ "format": 2, "id": "main" }""", "format")]
    [InlineData("""{ "format": 1, "id": "main", "bundles": [], "assets": [ { "address": "a", "kind": "sprite", "bundle": "none" } ] }""", "unknown bundle")]
    [InlineData("""{ "format": 1, "id": "main", "bundles": [ { "name": "a", "hash": "0000000000000000000000000000000000000000000000000000000000000000", "size": 1, "dependencies": ["b"] } ] }""", "unknown bundle 'b'")]
    [InlineData("""{ "format": 1, "id": "main", "bundles": [ { "name": "a", "hash": "0000000000000000000000000000000000000000000000000000000000000000", "size": -1 } ] }""", "size")]
    public void MalformedCataloguesAreRefused(string json, string fault)
    {
        var e = Assert.Throws<FormatException>(() => Catalogue.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(fault, e.Message);
    }
}

/// <summary>
/// The field names are the keys in the template's "fields" object, and the JSON names the type with
/// its namespace. Renaming either here without changing AddShop breaks the load test.
/// </summary>
public class Holder : Component
{
    public Sprite? atlasSprite;
    public TextAsset? note;
    public AudioClip? clip;
}

public class ContentSceneAndMediaTests
{
    [Fact]
    public void ASavedSceneLoadsByAddressAndBecomesActive_VideoAndTextKindsLoad()
    {
        // These bytes begin like the "ftyp" box of an MP4 file. The test compares them as they
        // are, so no playable video is needed.
        var video = new byte[] { 0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3 };
        using var site = new ContentSite(src =>
        {
            var dir = Path.Combine(src, "Assets/Export/Scenes");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "Town.scene"), """
                { "format": 1, "roots": [
                  { "name": "Map", "id": 1, "components": [ { "type": "Engine.Tests.Assets.Panel", "id": 2, "fields": { "icon": { "asset": "Assets/Export/Sprites/Coin.png" } } } ] },
                  { "name": "Npc", "id": 3, "active": false } ] }
                """);
            Directory.CreateDirectory(Path.Combine(src, "Assets/Export/Video"));
            File.WriteAllBytes(Path.Combine(src, "Assets/Export/Video/Intro.mp4"), video);
        });
        using var host = new HeadlessHost();
        host.Await(Content.UpdateCatalogues(["main"]));
        var load = Content.LoadSceneAsync("Assets/Export/Scenes/Town.scene");
        host.Await(load);
        host.Frames(1);
        Assert.True(load.Succeeded, load.Error);
        Assert.Same(load.Result, Scenes.Active);
        Assert.Equal("Town", Scenes.ActiveName);
        var map = SceneObject.Find("Map")!;
        Assert.True(map.GetComponent<Panel>()!.icon != null);
        // Find skips inactive objects, so "Npc" isn't found, and the root count of 2 on the next
        // line shows that it was created all the same.
        Assert.Null(SceneObject.Find("Npc"));
        Assert.Equal(2, load.Result!.RootObjects.Count);

        VideoClip? clip = null;
        var v = Content.LoadAsync<VideoClip>("Assets/Export/Video/Intro.mp4", c => clip = c);
        host.Await(v);
        Assert.Equal("Intro", clip!.Name);
        // A video is handed over as a file on disk and not as bytes in memory. The file keeps its
        // ".mp4" extension although bundles are stored under other names.
        Assert.Equal(video, File.ReadAllBytes(clip.FilePath));
        Assert.EndsWith(".mp4", clip.FilePath);

        // A scene address is not a template, and a template address is not a scene.
        Assert.False(Content.LoadAsync<SceneObject>("Assets/Export/Scenes/Town.scene").Succeeded);
        Assert.False(Content.LoadSceneAsync("Assets/Export/Sprites/Coin.png").Succeeded);
    }

    /// <summary>
    /// Both loads start before either is awaited, so the second request arrives while the first may
    /// still be running and has to join it.
    /// </summary>
    [Fact]
    public void ConcurrentLoadsOfOneAddressShareTheAsset_AndReleaseCountsHandles()
    {
        using var site = new ContentSite();
        using var host = new HeadlessHost();
        host.Await(Content.UpdateCatalogues(["main"]));
        const string view = "Assets/Export/Prefabs/UI/SampleView.prefab";
        var a = Content.LoadAsync<SceneObject>(view);
        var b = Content.LoadAsync<SceneObject>(view);
        host.Await(a);
        host.Await(b);
        Assert.Same(a.Result, b.Result);
        Assert.Equal(3, Content.LoadedCount); // the view, the coin sprite and the atlas
        // The sample view's close button is wired to hide its own copy.
        var copy = EngineObject.Instantiate(a.Result!);
        var close = copy.FindChild("CloseButton")!;
        Assert.Equal("shield", close.GetComponent<Engine.UI.Image>()!.Sprite!.Name);
        close.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        // The click hides the copy, which shows that the button's stored target was redirected
        // from the template to the copy.
        Assert.False(copy.ActiveSelf);
        Assert.True(a.Result!.GetComponent<Engine.UI.UIRect>() != null);
        a.Release();
        host.Frames(1);
        // Two handles were taken on one asset. The first release leaves one, so the template must
        // survive the frame; the second leaves none, and it goes.
        Assert.False(a.Result!.IsDestroyed);
        b.Release();
        b.Release(); // a second release is only a warning
        host.Frames(1);
        Assert.True(a.Result!.IsDestroyed);
        Assert.Equal(0, Content.LoadedCount); // the sprite and atlas it referenced went with it
    }
}
