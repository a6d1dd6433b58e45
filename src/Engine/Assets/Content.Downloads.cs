namespace Engine;

// Downloads by label: what a label needs, what the cache lacks, and one shared fetch per bundle.
public static partial class Content
{
    /// <summary>The bundles (with their sources) that assets carrying <paramref name="label"/> need, once each.</summary>
    static List<(CatalogueBundle Bundle, string BaseUrl)> Needed(string label)
    {
        var list = new List<(CatalogueBundle, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in locations)
        {
            if (!catalogues.TryGetValue(l.Id, out var cat)) continue;
            foreach (var b in cat.BundlesFor(label))
                if (seen.Add(b.Hash)) list.Add((b, l.BaseUrl));
        }
        // Catalogues without a remote (none configured) still count for loads from the cache.
        foreach (var (id, cat) in catalogues)
            if (!locations.Any(l => l.Id == id))
                foreach (var b in cat.BundlesFor(label))
                    if (seen.Add(b.Hash)) list.Add((b, ""));
        return list;
    }

    /// <summary>Bytes of the bundles <paramref name="label"/> needs that the cache lacks (0 when all are present).</summary>
    public static ContentOperation<long> GetDownloadSize(string label)
    {
        EnsureInitialized();
        var op = new ContentOperation<long>("download size of " + label);
        var needed = Needed(label);
        if (needed.Count == 0) ContentLog.Warning($"[content] no content carries the label '{label}'.");
        var c = Cache;
        // Every bundle was checked in this run already: nothing to ask the disk, and no frame to wait.
        if (needed.Count > 0 && needed.All(n => c.IsVerified(n.Bundle.Hash)))
        {
            op.Result = 0;
            op.Finish(true, null);
            return op;
        }
        Run(op, async gen =>
        {
            long size = 0;
            foreach (var (b, _) in needed)
                if (!c.Has(b)) size += b.Size;
            await ToMain(gen);
            op.Result = size;
            op.Finish(true, null);
        });
        return op;
    }

    /// <summary>
    /// Downloads every bundle <paramref name="label"/> needs that the cache lacks. The operation
    /// is done when all have been tried; <see cref="ContentOperation.Succeeded"/> tells whether all arrived.
    /// When everything is already cached it is done at once.
    /// </summary>
    public static DownloadOperation DownloadDependencies(string label)
    {
        EnsureInitialized();
        var op = new DownloadOperation("download " + label);
        var needed = Needed(label);
        var c = Cache;
        // Bundles already checked in this run count as present without touching the disk again.
        if (needed.All(n => c.IsVerified(n.Bundle.Hash)))
        {
            op.Finish(true, null);
            return op;
        }
        int postPending = 0;
        Run(op, async gen =>
        {
            var missing = needed.Where(n => !c.Has(n.Bundle)).ToList();
            long total = missing.Sum(m => m.Bundle.Size);
            long done = 0;
            var current = new long[missing.Count];
            void Report()
            {
                if (Interlocked.Exchange(ref postPending, 1) == 1) return;
                MainThread.Post(() =>
                {
                    Volatile.Write(ref postPending, 0);
                    long sum = Interlocked.Read(ref done);
                    for (int i = 0; i < current.Length; i++) sum += Interlocked.Read(ref current[i]);
                    if (gen == generation && !op.IsDone) op.SetStatus(Math.Min(sum, total), total);
                });
            }
            Report();
            bool allOk = true;
            // A few bundles at a time keeps the link busy while finished ones are hashed and moved.
            var slots = Enumerable.Range(0, missing.Count);
            await Parallel.ForEachAsync(slots, new ParallelOptions { MaxDegreeOfParallelism = ParallelDownloads }, async (i, _) =>
            {
                var (b, baseUrl) = missing[i];
                var f = StartFetch(b, baseUrl);
                Action moved = () => { Interlocked.Exchange(ref current[i], Interlocked.Read(ref f.Have)); Report(); };
                f.Moved += moved;
                bool ok = await f.Task.ConfigureAwait(false);
                f.Moved -= moved;
                Interlocked.Exchange(ref current[i], 0);
                if (ok) Interlocked.Add(ref done, b.Size);
                else allOk = false;
                Report();
            }).ConfigureAwait(false);
            await ToMain(gen);
            op.SetStatus(done, total);
            op.Finish(allOk, allOk ? null : "some bundles could not be downloaded");
        });
        return op;
    }

    /// <summary>One fetch per bundle hash at a time; later askers share it.</summary>
    static Fetch StartFetch(CatalogueBundle b, string baseUrl)
    {
        lock (fetchGate)
        {
            if (fetches.TryGetValue(b.Hash, out var running)) return running;
            var f = new Fetch();
            var c = Cache;
            if (string.IsNullOrEmpty(baseUrl))
            {
                ContentLog.Error($"[content] bundle {b.Name} is not cached and no content host is configured.");
                f.Task = Task.FromResult(false);
                return f;
            }
            var url = baseUrl + "/bundles/" + b.Hash + ".bundle";
            fetches[b.Hash] = f;
            f.Task = Task.Run(async () =>
            {
                try
                {
                    return await BundleDownloader.FetchAsync(http, url, b, c, have =>
                    {
                        Interlocked.Exchange(ref f.Have, have);
                        f.Moved?.Invoke();
                    }, Limits, CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
                {
                    ContentLog.Error($"[content] download of bundle {b.Name} failed: {e.Message}");
                    return false;
                }
                finally
                {
                    lock (fetchGate) fetches.Remove(b.Hash);
                }
            });
            return f;
        }
    }
}
