using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Channels;
using Engine.IO;

namespace Engine;

/// <summary>
/// The local content cache: bundles under bundles/{sha256}.bundle, partial downloads under
/// partial/{sha256}.part, catalogues under catalogs/{id}/. Every file name comes from a checked
/// hash or catalogue id, and every path is checked to stay inside the cache folder.
/// </summary>
public sealed class ContentCache
{
    readonly ConcurrentDictionary<string, bool> verified = new(StringComparer.Ordinal);

    public ContentCache(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The current and previous generations of the catalogues kept here.</summary>
    public ContentGenerations Generations => LazyInitializer.EnsureInitialized(ref generations, () => new ContentGenerations(this));
    ContentGenerations? generations;

    /// <summary>A path under the cache root; throws when the parts would leave it.</summary>
    public string Inside(params string[] parts)
    {
        var full = Path.GetFullPath(Path.Combine([Root, .. parts]));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"refused: '{string.Join('/', parts)}' leaves the content cache");
        return full;
    }

    static string CheckHash(string hash) =>
        Catalogue.IsBundleHash(hash) ? hash : throw new UnauthorizedAccessException($"refused: '{hash}' is not a bundle hash");

    public string BundlePath(string hash) => Inside("bundles", CheckHash(hash) + ".bundle");
    public string PartialPath(string hash) => Inside("partial", CheckHash(hash) + ".part");

    public string CatalogueFolder(string id) =>
        Catalogue.IsSafeId(id) ? Inside("catalogs", id) : throw new UnauthorizedAccessException($"refused: catalogue id '{id}'");

    /// <summary>Checked in this run and still on disk.</summary>
    public bool IsVerified(string hash) => verified.ContainsKey(hash) && File.Exists(BundlePath(hash));

    /// <summary>Present with the right size and, checked once per run, the right hash. A mismatching file is deleted.</summary>
    public bool Has(CatalogueBundle b)
    {
        var path = BundlePath(b.Hash);
        if (verified.ContainsKey(b.Hash))
        {
            if (File.Exists(path)) return true;
            verified.TryRemove(b.Hash, out _);
        }
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        if (info.Length == b.Size && HashFile(path) == b.Hash)
        {
            verified[b.Hash] = true;
            return true;
        }
        ContentLog.Warning($"[content] cached bundle {b.Name} ({b.Hash[..12]}) does not match its hash; it is deleted and fetched again.");
        TryDelete(path);
        return false;
    }

    /// <summary>Moves a finished download into place (the hash has been checked by the caller).</summary>
    internal void Commit(string partialPath, CatalogueBundle b)
    {
        var dest = BundlePath(b.Hash);
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.Move(partialPath, dest, overwrite: true);
        verified[b.Hash] = true;
    }

    /// <summary>Opens a part file for writing; tests swap it to stand in for a failing disk.</summary>
    internal Func<string, bool, Stream> OpenPart { get; set; } = (path, append) =>
        new FileStream(path, append ? FileMode.Append : FreshFileMode(path), FileAccess.Write, FileShare.None, 1);

    /// <summary>
    /// How to start a file anew: a new one is created as such, since truncating one (even an empty
    /// one) makes some file systems push all its data out when it is closed, which costs
    /// milliseconds at the end of every large download.
    /// </summary>
    internal static FileMode FreshFileMode(string path) => File.Exists(path) ? FileMode.Create : FileMode.CreateNew;

    internal void Forget(string hash) => verified.TryRemove(hash, out _);

    /// <summary>Deletes cached and partial bundles that no catalogue in use lists any more; returns how many went.</summary>
    public int RemoveUnused(IReadOnlySet<string> keepHashes)
    {
        int removed = 0;
        foreach (var (folder, ext) in new[] { ("bundles", ".bundle"), ("partial", ".part") })
        {
            var dir = Inside(folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*" + ext))
            {
                var hash = Path.GetFileNameWithoutExtension(f);
                if (keepHashes.Contains(hash)) continue;
                Forget(hash);
                TryDelete(f);
                removed++;
            }
        }
        return removed;
    }

    public static string HashFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ContentLog.Warning($"[content] cannot delete {path}: {e.Message}"); }
    }

    /// <summary>
    /// Writes a catalogue and its signature so a failure (a full disk) leaves the old pair whole:
    /// both are written beside their places first and only then renamed, which needs no space.
    /// </summary>
    internal static void WriteCataloguePair(string dir, byte[] json, byte[] sig)
    {
        Directory.CreateDirectory(dir);
        using var jsonFile = AtomicFile.Prepare(Path.Combine(dir, "catalog.json"), json);
        using var sigFile = AtomicFile.Prepare(Path.Combine(dir, "catalog.sig"), sig);
        sigFile.Commit();
        jsonFile.Commit();
    }
}

/// <summary>What a bundle transfer must achieve: bytes within the stall time, and a minimum rate over each window.</summary>
internal readonly record struct TransferLimits(TimeSpan Stall, long MinBytesPerSecond, TimeSpan RateWindow);

/// <summary>
/// Fetches one bundle to partial/{hash}.part, resuming an earlier partial file with a range
/// request, hashing as it writes, and moving it into place only when the hash matches. A stalled
/// or dropped connection is retried from where it stopped; a hash mismatch starts over once.
/// A host slower than the minimum rate gets one more try; a full disk ends the fetch at once.
/// </summary>
internal static class BundleDownloader
{
    const int BufferSize = 1 << 17;
    // Buffers between the reads and the hash: enough that the hash's pauses (a busy core, the
    // collector) are taken up without stopping the reads.
    const int RingLength = 6;

    /// <summary>
    /// Writes buffers to the part file on one worker and hashes them on another, both in the order
    /// they are appended, and hands each buffer back for reading once it is on disk and in the
    /// hash. The reads, the writes and the hash each have a core: the slowest of them sets the pace.
    /// </summary>
    sealed class WriteAndHashBehind
    {
        readonly Stream file;
        readonly IncrementalHash hasher;
        readonly Channel<byte[]> free = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        readonly Channel<(byte[] Buffer, int Count)> toWrite = Channel.CreateUnbounded<(byte[], int)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        readonly Channel<(byte[] Buffer, int Count)> toHash = Channel.CreateUnbounded<(byte[], int)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        readonly Task writer, hashing;
        Exception? fault;

        public WriteAndHashBehind(Stream file, IncrementalHash hasher, byte[][] buffers)
        {
            this.file = file;
            this.hasher = hasher;
            foreach (var b in buffers) free.Writer.TryWrite(b);
            writer = Task.Run(Write);
            hashing = Task.Run(Hash);
        }

        async Task Write()
        {
            try
            {
                await foreach (var (buffer, count) in toWrite.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    file.Write(buffer, 0, count);
                    toHash.Writer.TryWrite((buffer, count));
                }
            }
            catch (Exception e)
            {
                // Nothing after a failed write reaches the disk, so the file stays a prefix of what was received.
                Fail(e);
            }
            finally { toHash.Writer.TryComplete(); }
        }

        async Task Hash()
        {
            try
            {
                await foreach (var (buffer, count) in toHash.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    hasher.AppendData(buffer, 0, count);
                    free.Writer.TryWrite(buffer);
                }
                free.Writer.TryComplete();
            }
            catch (Exception e) { Fail(e); }
        }

        void Fail(Exception e)
        {
            Interlocked.CompareExchange(ref fault, e, null);
            // The reader's next take fails with this instead of waiting for ever.
            free.Writer.TryComplete(e);
        }

        /// <summary>A buffer to read into: waits while every buffer is still queued; throws what a worker failed with.</summary>
        public async ValueTask<byte[]> TakeAsync(CancellationToken ct)
        {
            try { return await free.Reader.ReadAsync(ct).ConfigureAwait(false); }
            catch (ChannelClosedException) when (Volatile.Read(ref fault) is { } e)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
                throw;
            }
        }

        /// <summary>Queues <paramref name="count"/> received bytes for the disk and then the hash.</summary>
        public void Append(byte[] buffer, int count) => toWrite.Writer.TryWrite((buffer, count));

        /// <summary>
        /// Lets the workers write and hash what is queued and stop; throws what a worker failed
        /// with (a full disk), so no failed write passes unnoticed.
        /// </summary>
        public async Task FinishAsync()
        {
            toWrite.Writer.TryComplete();
            await writer.ConfigureAwait(false);
            await hashing.ConfigureAwait(false);
            if (Volatile.Read(ref fault) is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }
    }

    sealed class TooSlowException(string message) : Exception(message);

    internal static bool IsDiskFull(IOException e) => AtomicFile.IsDiskFull(e);

    public static async Task<bool> FetchAsync(HttpClient http, string url, CatalogueBundle b, ContentCache cache,
        Action<long> haveBytes, TransferLimits limits, CancellationToken ct)
    {
        var part = cache.PartialPath(b.Hash);
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        int transferFailures = 0, hashFailures = 0, slowFailures = 0;
        var buffer = new byte[BufferSize];
        var ring = new byte[RingLength][];
        for (int i = 0; i < ring.Length; i++) ring[i] = new byte[BufferSize];
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            long have = File.Exists(part) ? new FileInfo(part).Length : 0;
            if (have > b.Size) { ContentCache.TryDelete(part); have = 0; }
            haveBytes(have);
            bool awaitingReply = true;
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
            try
            {
                using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                stall.CancelAfter(limits.Stall);
                using var req = new HttpRequestMessage(HttpMethod.Get, url);
                if (have > 0) req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
                using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
                awaitingReply = false;
                if (resp.StatusCode == System.Net.HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    ContentCache.TryDelete(part);
                    if (++transferFailures > 3) return Fail(b, "the host refused the resume range");
                    continue;
                }
                if (!resp.IsSuccessStatusCode) return Fail(b, $"HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
                bool append = have > 0 && resp.StatusCode == System.Net.HttpStatusCode.PartialContent && resp.Content.Headers.ContentRange?.From == have;
                if (append)
                {
                    // The part already on disk counts towards the hash.
                    using var existing = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);
                    int n;
                    while ((n = existing.Read(buffer, 0, buffer.Length)) > 0) hasher.AppendData(buffer, 0, n);
                }
                else have = 0;
                bool tooLong = false;
                await using (var body = await resp.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
                await using (var fs = cache.OpenPart(part, append))
                {
                    // This loop only reads; the write and the hash follow a few buffers behind, in
                    // order, and the loop waits for them only when every buffer of the ring is queued.
                    var behind = new WriteAndHashBehind(fs, hasher, ring);
                    // The stall timer alone is re-armed by every byte, so a trickle would never end: the rate is checked per window.
                    long windowStart = System.Diagnostics.Stopwatch.GetTimestamp(), windowBytes = 0;
                    try
                    {
                        while (true)
                        {
                            var current = await behind.TakeAsync(ct).ConfigureAwait(false);
                            // The buffer is filled before it is handed on: the network hands out a
                            // few KiB per read, and a hash step and a write per read cost more than the bytes.
                            int n = 0;
                            try
                            {
                                while (n < current.Length)
                                {
                                    stall.CancelAfter(limits.Stall);
                                    int read = await body.ReadAsync(current.AsMemory(n), stall.Token).ConfigureAwait(false);
                                    if (read == 0) break;
                                    n += read;
                                    if (have + n > b.Size) break;
                                    // A trickle must still reach the rate check below.
                                    if (System.Diagnostics.Stopwatch.GetElapsedTime(windowStart) >= limits.RateWindow) break;
                                }
                            }
                            catch (Exception) when (n > 0 && have + n <= b.Size)
                            {
                                // A stall or a cut mid-buffer: what did arrive goes to disk too (the workers
                                // are drained below before the retry looks at the file), so the retry asks
                                // for the range after the last byte received, not after the last full buffer.
                                behind.Append(current, n);
                                have += n;
                                haveBytes(have);
                                throw;
                            }
                            if (n == 0) break;
                            if (have + n > b.Size) { tooLong = true; break; }
                            behind.Append(current, n);
                            have += n;
                            haveBytes(have);
                            windowBytes += n;
                            var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(windowStart);
                            if (elapsed >= limits.RateWindow && have < b.Size)
                            {
                                if (windowBytes < limits.MinBytesPerSecond * elapsed.TotalSeconds)
                                    throw new TooSlowException($"host too slow: {windowBytes} bytes in {elapsed.TotalSeconds:0.#} s, at least {limits.MinBytesPerSecond} bytes/s needed");
                                windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
                                windowBytes = 0;
                            }
                        }
                    }
                    finally
                    {
                        // The file is closed and the hasher read (or dropped) only once the workers have let go of them.
                        await behind.FinishAsync().ConfigureAwait(false);
                    }
                }
                if (tooLong) return FailAndDrop(part, b, "the host sent more bytes than the catalogue lists");
                if (have < b.Size)
                {
                    // The body ended early without an error: resume from what we have.
                    if (++transferFailures > 5) return Fail(b, "the connection keeps ending early");
                    ContentLog.Warning($"[content] download of bundle {b.Name} ended at {have} of {b.Size} bytes; resuming.");
                    continue;
                }
                var got = Convert.ToHexStringLower(hasher.GetHashAndReset());
                if (got != b.Hash)
                {
                    ContentCache.TryDelete(part);
                    ContentLog.Error($"[content] bundle {b.Name} failed its hash check (got {got[..12]}, expected {b.Hash[..12]}); fetching it again.");
                    if (++hashFailures > 1) return Fail(b, "the bundle does not match its hash");
                    continue;
                }
                cache.Commit(part, b);
                haveBytes(b.Size);
                return true;
            }
            catch (IOException e) when (IsDiskFull(e))
            {
                // Retrying cannot help; what is on disk stays for a resume once there is room.
                long kept = File.Exists(part) ? new FileInfo(part).Length : 0;
                return Fail(b, $"disk full ({e.Message}); the {kept} bytes already on disk are kept");
            }
            catch (TooSlowException e)
            {
                if (++slowFailures > 1) return Fail(b, e.Message);
                ContentLog.Warning($"[content] download of bundle {b.Name}: {e.Message}; trying once more.");
            }
            catch (Exception e) when (!ct.IsCancellationRequested && e is HttpRequestException or IOException or OperationCanceledException)
            {
                // "The operation was canceled." says nothing: name what timed out and after how long.
                string why = e is OperationCanceledException && stall.IsCancellationRequested
                    ? (awaitingReply ? $"no reply from the host within {limits.Stall.TotalSeconds:0.#} s" : $"no data from the host for {limits.Stall.TotalSeconds:0.#} s")
                    : e.Message;
                // A host that cannot be reached at all is not worth many tries; a transfer that broke off is.
                bool unreachable = e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError };
                if (++transferFailures > (unreachable ? 1 : 5)) return Fail(b, why);
                ContentLog.Warning($"[content] download of bundle {b.Name} was interrupted ({why}); resuming.");
                await Task.Delay(Math.Min(2000, 100 * transferFailures), ct).ConfigureAwait(false);
            }
        }
    }

    static bool Fail(CatalogueBundle b, string why)
    {
        ContentLog.Error($"[content] download of bundle {b.Name} failed: {why}");
        return false;
    }

    static bool FailAndDrop(string part, CatalogueBundle b, string why)
    {
        ContentCache.TryDelete(part);
        return Fail(b, why);
    }
}
