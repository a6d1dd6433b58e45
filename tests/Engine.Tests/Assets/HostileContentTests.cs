/*
 * Puts the content client in front of hosts that are slow, silent, endless or out of date, and of
 * disks that fill up. Each failure must end in bounded time with a clear log line and leave the
 * cache usable. Misbehaving replies are written byte by byte by handlers given to HostileHost,
 * while the real catalogue and bundles come from a ContentSite's output folder. Limits are lowered
 * through static settings for one test body and cleared afterwards. Handlers run beside the test,
 * so what they share with it is read under a lock or through Volatile.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>Content hosts that trickle, never stop or roll back, and a disk that fills up.</summary>
public class HostileContentTests
{
    /// <summary>
    /// Returns nothing, unlike the helper of the same name in the other tests. Callers that need
    /// the typed result wrap it in Also.
    /// </summary>
    static void Done(HeadlessHost host, IAsyncOperation op, float seconds = 20) => host.Await(op, seconds);

    /// <summary>
    /// Sets the values, runs the body and clears them even if an assertion throws, because settings
    /// outlive the test. They are set to null and not to their earlier value. Hosts are created
    /// inside the body so that they live entirely under these settings.
    /// </summary>
    static void WithSettings(Action body, params (string Key, string Value)[] settings)
    {
        foreach (var (k, v) in settings) Settings.Set(k, v);
        try { body(); }
        finally { foreach (var (k, _) in settings) Settings.Set(k, null); }
    }

    /// <summary>
    /// Trickle sends the body one byte at a time; Stall sends the headers and then no body at all.
    /// </summary>
    public enum Bundles { Trickle, Stall }

    [Theory]
    // One byte every 200 ms: under the minimum rate, tried once more, then reported.
    [InlineData(Bundles.Trickle, "host too slow: ", 2)]
    // Headers, then nothing: the stall time-out says what and how long, and the transfer is resumed five times.
    [InlineData(Bundles.Stall, "no data from the host for 1 s", 6)]
    public void A_trickling_or_stalled_bundle_fails_in_bounded_time_with_a_clear_line(Bundles how, string line, int requests)
    {
        using var site = new ContentSite();
        using var hostile = new HostileHost(async (path, s, ct) =>
        {
            var file = Path.Combine(site.Output, path.TrimStart('/'));
            // Catalogue files are answered properly, so the update succeeds and the misbehaviour
            // is met in the download alone.
            if (!path.StartsWith("/bundles/", StringComparison.Ordinal))
            {
                await HostileHost.Reply(s, "text/plain", File.ReadAllBytes(file), ct);
                return;
            }
            var bytes = File.ReadAllBytes(file);
            // The headers promise the full length, so the client has reason to go on waiting for
            // the rest of the body.
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), ct);
            for (int i = 0; i < bytes.Length; i++)
            {
                if (how == Bundles.Stall) await Task.Delay(Timeout.Infinite, ct);
                // One byte every 200 ms is about 5 bytes per second, against the required 1000.
                // Data does keep arriving, so the 10 s stall time-out isn't what ends this case.
                await s.WriteAsync(bytes.AsMemory(i, 1), ct);
                await Task.Delay(200, ct);
            }
        });
        WithSettings(() =>
        {
            using var host = new HeadlessHost();
            using var log = new LogCapture();
            Done(host, Content.UpdateCatalogues(["main"]));
            var texts = Content.GetCatalogue("main")!.Bundle("texts")!;
            var sw = Stopwatch.StartNew();
            // With 16 parallel downloads allowed, the bundles fail side by side. If they had to
            // queue, their waiting times would add up and break the limit below.
            var dl = Content.DownloadDependencies("default");
            Done(host, dl, 30);
            Console.WriteLine($"{how} host: download failed after {sw.ElapsedMilliseconds} ms (window 1 s at 1000 bytes/s, stall time-out {(how == Bundles.Stall ? 1 : 10)} s)");
            Assert.False(dl.Succeeded);
            // A stall costs six transfers of 1 s each plus any pauses between them, hence 15 s. A
            // trickle costs two windows of 1 s, hence 8 s, which is below its stall time-out of 10
            // s.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(how == Bundles.Stall ? 15 : 8), $"took {sw.Elapsed}");
            Assert.Contains(log.Errors, e => e.Contains($"bundle {texts.Name} failed: {line}"));
            // A time-out that works by cancelling the request would surface with this text; the
            // log must give the real reason instead.
            Assert.DoesNotContain(log.Texts, t => t.Contains("The operation was canceled"));
            lock (hostile.Requests) Assert.Equal(requests, hostile.Requests.Count(r => r.Contains(texts.Hash)));
        }, ("Content.RemoteUrl", hostile.BaseUrl), ("Content.MinBytesPerSecond", "1000"), ("Content.RateWindowSeconds", "1"),
           ("Content.TimeoutSeconds", how == Bundles.Stall ? "1" : "10"), ("Content.ParallelDownloads", "16"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the host answers the resume with the whole bundle: the part file starts again
    public void A_bundle_that_stalls_part_way_resumes_after_the_last_byte_received(bool hostHonoursRange)
    {
        // The first transfer of the bundle sends 16 KiB, far less than a read buffer, and then nothing.
        const int firstPart = 16 * 1024;
        var big = RandomNumberGenerator.GetBytes(200_000);
        using var site = new ContentSite(src => File.WriteAllBytes(Path.Combine(src, "Big.bytes"), big));
        var ranges = new List<string>();
        // Null until the catalogue is known, and during that time the handler answers every
        // request in full. It is written by the test and read by the handlers, hence the Volatile
        // access.
        string? target = null;
        using var hostile = new HostileHost(async (path, head, s, ct) =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(site.Output, path.TrimStart('/')));
            if (Volatile.Read(ref target) is not { } hash || !path.Contains(hash, StringComparison.Ordinal))
            {
                await HostileHost.Reply(s, "application/octet-stream", bytes, ct);
                return;
            }
            var range = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase));
            // One entry per request for the target bundle, in order of arrival, with an empty
            // string where no range was asked for.
            lock (ranges) ranges.Add(range ?? "");
            if (range == null)
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"), ct);
                await s.WriteAsync(bytes.AsMemory(0, firstPart), ct);
                // Keeps the connection open and silent, so the client's own 1 s time-out has to
                // end the transfer, not a closed connection.
                await Task.Delay(Timeout.Infinite, ct);
                return;
            }
            // HTTP lets a server ignore a range and answer 200 with the whole body. Appending that
            // to the 16 KiB already stored would spoil the file, so the client has to start the
            // part again.
            if (!hostHonoursRange)
            {
                await HostileHost.Reply(s, "application/octet-stream", bytes, ct);
                return;
            }
            // "Range: bytes=16384-" gives 16384. The reply then carries the bytes from there to
            // length - 1, because the end of a Content-Range is inclusive, and its Content-Length
            // is the total minus 16384.
            int from = int.Parse(range["Range: bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            await s.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{bytes.Length - 1}/{bytes.Length}\r\nContent-Length: {bytes.Length - from}\r\nConnection: close\r\n\r\n"), ct);
            await s.WriteAsync(bytes.AsMemory(from), ct);
        });
        WithSettings(() =>
        {
            using var host = new HeadlessHost();
            Done(host, Content.UpdateCatalogues(["main"]));
            var catalogue = Content.GetCatalogue("main")!;
            // The "is var name" pattern matches whatever the value is and serves to name the
            // bundle inside the expression. The hash is published after the catalogue update and
            // before the download, so the first request for this bundle is already the one that
            // stalls.
            Volatile.Write(ref target, catalogue.Assets.Single(a => a.Address.EndsWith("Big.bytes", StringComparison.Ordinal)).Bundle is var name
                ? catalogue.Bundle(name)!.Hash : null);
            var dl = Content.DownloadDependencies("default");
            Done(host, dl, 30);
            Assert.True(dl.Succeeded, dl.Error);
            // Exactly two requests, the second starting at byte 16384, prove that everything
            // received before the stall had reached the part file, although it was less than a
            // read buffer.
            lock (ranges) Assert.Equal(["", $"Range: bytes={firstPart}-"], ranges);
            var load = Content.LoadAsync<DataAsset>("Big.bytes");
            Done(host, load);
            Assert.Equal(big, load.Result!.Bytes);
        }, ("Content.RemoteUrl", hostile.BaseUrl), ("Content.TimeoutSeconds", "1"));
    }

    /// <summary>
    /// Endless sends a body without a stated end; Silent accepts the request and doesn't even send
    /// headers.
    /// </summary>
    public enum Misbehaviour { Endless, Silent }

    [Theory]
    [InlineData("/catalog.json", Misbehaviour.Endless, "catalogue larger than 1048576 bytes")]
    [InlineData("/catalog.sig", Misbehaviour.Endless, "catalogue signature larger than 512 bytes")]
    [InlineData("/catalog.hash", Misbehaviour.Endless, "catalogue hash larger than 512 bytes")]
    [InlineData("/catalog.json", Misbehaviour.Silent, "catalogue request to {url}/catalog.json timed out after 1 s")]
    public void Catalogue_replies_are_capped_in_size_and_time(string target, Misbehaviour how, string line)
    {
        // The cap lets the handler finish even if the client reads on. At 256 MiB it is four times
        // the 64 MiB allowed below, so a client that collected the whole reply would fail the
        // allocation check.
        const long sendAtMost = 256L * 1024 * 1024;
        var small = Encoding.ASCII.GetBytes("""{ "format": 1, "id": "main", "bundles": [], "assets": [] }""");
        using var hostile = new HostileHost(async (path, s, ct) =>
        {
            if (path != target)
            {
                await HostileHost.Reply(s, "text/plain", path == "/catalog.json" ? small : Encoding.ASCII.GetBytes("AAAA"), ct);
                return;
            }
            if (how == Misbehaviour.Silent)
            {
                await Task.Delay(Timeout.Infinite, ct);
                return;
            }
            await HostileHost.OpenEndedHeaders(s, ct);
            var chunk = new byte[64 * 1024];
            // An opening bracket is legal JSON at every position, so the reply looks like an
            // unfinished document and not like a syntax error in the first byte.
            Array.Fill(chunk, (byte)'[');
            for (long sent = 0; sent < sendAtMost; sent += chunk.Length) await s.WriteAsync(chunk, ct);
        });
        WithSettings(() =>
        {
            using var host = new HeadlessHost();
            using var log = new LogCapture();
            // Counts managed allocations of the whole process, on all threads and including memory
            // already freed. The handler's own 64 KiB chunk is part of the difference.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var sw = Stopwatch.StartNew();
            // The hash file is fetched when checking for updates, the catalogue and its signature
            // when updating, so the target decides which operation meets the bad reply.
            IAsyncOperation op = target == "/catalog.hash" ? Content.CheckForCatalogueUpdates() : Content.UpdateCatalogues(["main"]);
            Done(host, op);
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Console.WriteLine($"{target} {how}: refused after {sw.ElapsedMilliseconds} ms, {allocated / (1024 * 1024)} MiB allocated");
            // The host's address is known at run time and an attribute takes constants, so the
            // expected line carries "{url}" until here.
            Assert.Contains(log.Texts, t => t.Contains(line.Replace("{url}", hostile.BaseUrl)));
            Assert.Null(Content.GetCatalogue("main"));
            Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated");
        }, ("Content.RemoteUrl", hostile.BaseUrl), ("Content.PublicKey", "AAAA"), ("Content.MaxCatalogueBytes", "1048576"), ("Content.TimeoutSeconds", "1"));
    }

    [Fact]
    public void An_older_or_expired_signed_catalogue_is_refused_and_the_cached_content_still_loads()
    {
        using var site = new ContentSite();
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        string Served(string name) => Path.Combine(site.Output, name);
        // The files of version 1 are read into memory now because the rebuild below writes version
        // 2 over them.
        var v1 = new[] { "catalog.json", "catalog.sig", "catalog.hash" }.ToDictionary(n => n, n => File.ReadAllBytes(Served(n)));
        Assert.Equal(1, site.Build.Version);

        site.Write("Assets/Export/Texts/Welcome.txt", "第二版\n");
        Assert.Equal(2, site.Rebuild().Version);
        Assert.Equal(["main"], Content.UpdateCatalogues(["main"]).Also(op => Done(host, op)).Result);
        var v2 = Content.GetCatalogue("main")!;
        Assert.Equal(2, v2.Version);
        Assert.True(v2.Expires > DateTimeOffset.UtcNow.AddDays(300));
        Assert.True(Content.DownloadDependencies("default").Also(op => Done(host, op)).Succeeded);

        // The host rolls back to version 1, then to a version 3 that has expired: both validly signed.
        using var key = ContentBuilder.ContentBuild.LoadOrCreateKey(site.KeyPath);
        // Edits the raw text of version 2. Replace leaves the text alone when it finds nothing, so
        // the spacing and the date format must match what the builder writes. The version goes up
        // to 3 so that age can't be the reason for refusal and the expiry has to be.
        var expired = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(v2.Raw)
            .Replace("\"version\": 2", "\"version\": 3")
            .Replace($"\"expires\": \"{v2.Expires!.Value.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}\"", "\"expires\": \"2020-01-01T00:00:00Z\""));
        Assert.Equal(3, Catalogue.Parse(expired).Version);
        // In each case catalogue, signature and hash belong together. The check therefore offers
        // the update and the signature passes, which leaves version or expiry as the ground for
        // refusal.
        var cases = new (Dictionary<string, byte[]> Files, string Refusal)[]
        {
            (v1, "refused: version 1 is older than the cached version 2"),
            (new() { ["catalog.json"] = expired, ["catalog.sig"] = Encoding.ASCII.GetBytes(Catalogue.Sign(expired, key)),
                     ["catalog.hash"] = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(SHA256.HashData(expired))) },
             "refused: it expired at 2020-01-01 00:00:00Z"),
        };
        foreach (var (files, refusal) in cases)
        {
            foreach (var (name, bytes) in files) File.WriteAllBytes(Served(name), bytes);
            var check = Content.CheckForCatalogueUpdates().Also(op => Done(host, op));
            Assert.Equal(["main"], check.Result);
            var update = Content.UpdateCatalogues(check.Result!).Also(op => Done(host, op));
            Assert.Empty(update.Result!);
            Assert.Contains(log.Errors, e => e.Contains("catalogue main") && e.Contains(refusal) && e.Contains("the cached catalogue is kept"));
            Assert.Same(v2, Content.GetCatalogue("main"));
            // Memory and disk are both checked, since a refusal that had already overwritten the
            // cached file would show up at the next start.
            Assert.Equal(v2.Raw, File.ReadAllBytes(Path.Combine(Content.Cache.CatalogueFolder("main"), "catalog.json")));
        }
        // Nothing of version 2 was dropped from the cache: it loads without the host.
        site.GoOffline();
        Assert.All(v2.Bundles, b => Assert.True(Content.Cache.Has(b)));
        var text = Content.LoadAsync<TextAsset>("Assets/Export/Texts/Welcome.txt").Also(op => Done(host, op));
        Assert.Equal("第二版\n", text.Result!.Text);
    }

    [Fact]
    public void Catalogues_without_version_or_expiry_still_load_as_version_zero()
    {
        var legacy = Catalogue.Parse(Encoding.UTF8.GetBytes("""{ "format": 1, "id": "main", "bundles": [], "assets": [] }"""));
        // A missing version reads as 0 and a missing expiry as null, which is distinct from a date
        // in the past. The casts give the tuple the same element types as the catalogue's
        // properties.
        Assert.Equal((0L, (DateTimeOffset?)null), (legacy.Version, legacy.Expires));
        var current = Catalogue.Parse(Encoding.UTF8.GetBytes("""{ "format": 1, "id": "main", "version": 12, "expires": "2030-06-01T12:00:00Z", "bundles": [], "assets": [] }"""));
        Assert.Equal((12L, new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero)), (current.Version, current.Expires!.Value));
    }

    [Fact]
    public void A_catalogue_update_that_cannot_be_written_leaves_the_cached_pair_whole()
    {
        using var site = new ContentSite();
        var data = Path.Combine(Path.GetTempPath(), "content-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            string folder;
            using (var host = new HeadlessHost(dataFolder: data))
            {
                Done(host, Content.UpdateCatalogues(["main"]));
                Assert.Equal(1, Content.GetCatalogue("main")!.Version);
                site.Write("Assets/Export/Texts/Welcome.txt", "第二版\n");
                site.Rebuild();
                // The disk fills up after the new catalogue was written, before its signature.
                folder = Content.Cache.CatalogueFolder("main");
                // The hook receives the path about to be written; an exception it returns makes
                // that write fail, and null lets it pass. It is static, so the finally below must
                // clear it or later writes would fail too.
                Engine.IO.AtomicFile.Fault = target => target.EndsWith("catalog.sig", StringComparison.Ordinal) ? new IOException("No space left on device", 28) : null;
                using var log = new LogCapture();
                try { Assert.Empty(Content.UpdateCatalogues(["main"]).Also(op => Done(host, op)).Result!); }
                finally { Engine.IO.AtomicFile.Fault = null; }
                Assert.Contains(log.Lines, l => l.Text.Contains("catalogue main could not be updated"));
                // An aborted update must also clear away its temporary files.
                Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
            }
            // The next start still trusts the cached catalogue: its signature matches its bytes.
            site.GoOffline();
            using (var host = new HeadlessHost(dataFolder: data))
            {
                using var log = new LogCapture();
                Done(host, Content.Initialize());
                // Version 1 loading without an error shows that the catalogue and signature on
                // disk still match. Had the new catalogue stayed beside the old signature, this
                // start would have refused it.
                Assert.Equal(1, Content.GetCatalogue("main")!.Version);
                Assert.Empty(log.Errors);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>A part file on a disk that fills after a few bytes.</summary>
    sealed class FillingStream(Stream inner, long room) : Stream
    {
        /// <summary>
        /// Counts what this instance has passed on. Each opening of the part file gets a new
        /// instance and so has the full room again.
        /// </summary>
        long written;
        /// <summary>
        /// Other ways of writing in the Stream base class end up in this method, so overriding this
        /// one is enough. It stores what fits before it throws: with 36,160 bytes of room left and
        /// 81,920 to write, 36,160 reach the file.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int fits = (int)Math.Min(count, room - written);
            inner.Write(buffer, offset, fits);
            written += fits;
            if (fits < count) throw new IOException("No space left on device", 28);
        }
        public override void Flush() => inner.Flush();
        /// <summary>
        /// Closing the inner stream releases the real file, so that its length can be read and it
        /// can be opened again for the resume.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(200_000)]
    [InlineData(-1)] // the disk fills on the last write, after the last byte has been read
    public void A_full_disk_fails_the_download_at_once_and_keeps_what_is_on_disk_for_a_resume(int roomOrShortOfAll)
    {
        var big = RandomNumberGenerator.GetBytes(600_000);
        using var site = new ContentSite(src => File.WriteAllBytes(Path.Combine(src, "Big.bytes"), big));
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Done(host, Content.UpdateCatalogues(["main"]));
        // The bundle holding the big file (the sample content has large pictures of its own).
        var catalogue = Content.GetCatalogue("main")!;
        var bundle = catalogue.Bundle(catalogue.Assets.Single(a => a.Address.EndsWith("Big.bytes", StringComparison.Ordinal)).Bundle)!;
        // A positive value is the room itself. A negative one is counted back from the bundle's
        // size, so -1 leaves room for all bytes but the last.
        long room = roomOrShortOfAll > 0 ? roomOrShortOfAll : bundle.Size + roomOrShortOfAll;
        var normal = Content.Cache.OpenPart;
        // The usual opener is kept in a local first; a lambda that read the property again would
        // call itself without end. Other bundles still get a plain stream.
        Content.Cache.OpenPart = (path, append) => path.Contains(bundle.Hash) ? new FillingStream(normal(path, append), room) : normal(path, append);

        var dl = Content.DownloadDependencies("default").Also(op => Done(host, op));
        Assert.False(dl.Succeeded);
        Assert.Contains(log.Errors, e => e.Contains($"bundle {bundle.Name} failed: disk full") && e.Contains($"{room} bytes already on disk are kept"));
        // A full disk isn't a network fault, so trying again at once can't help: there must be no
        // resume and just one request.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("resuming"));
        Assert.Single(site.Host.RequestLog, r => r.Contains(bundle.Hash));
        // The part file holds exactly the bytes that fitted, which is what the later range request
        // builds on.
        Assert.Equal(room, new FileInfo(Content.Cache.PartialPath(bundle.Hash)).Length);

        // Room again: the download resumes from what was kept.
        Content.Cache.OpenPart = normal;
        Assert.True(Content.DownloadDependencies("default").Also(op => Done(host, op)).Succeeded);
        // Last picks the newest request for this bundle; with 200,000 bytes kept, it must contain
        // "range=bytes=200000-".
        Assert.Contains($"range=bytes={room}-", site.Host.RequestLog.Last(r => r.Contains(bundle.Hash)));
        Assert.Equal(big, Content.LoadAsync<DataAsset>("Big.bytes").Also(op => Done(host, op)).Result!.Bytes);
    }
}

static class OperationExtensions
{
    /// <summary>
    /// Runs an action on an operation and returns the same operation with its static type. A wait
    /// that returns nothing can thus stand in the middle of an expression that goes on to read
    /// Result.
    /// </summary>
    public static T Also<T>(this T op, Action<T> then)
    {
        then(op);
        return op;
    }
}
