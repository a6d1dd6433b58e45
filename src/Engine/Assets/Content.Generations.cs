using System.Globalization;

namespace Engine;

// The generations of the catalogues in use: trial, start mark, good start and fall-back.
public static partial class Content
{
    /// <summary>The catalogues in use that have not started well yet.</summary>
    public static IReadOnlyList<Catalogue> TrialCatalogues
    {
        get
        {
            EnsureInitialized();
            var g = Cache.Generations;
            return catalogues.Values.Where(c => g.IsTrial(c.Id, c)).ToList();
        }
    }

    /// <summary>True when every trial catalogue in use has a previous generation to fall back to (and there is a trial).</summary>
    public static bool CanFallBack
    {
        get
        {
            var trials = TrialCatalogues;
            return trials.Count > 0 && trials.All(c => Cache.Generations.HasPrevious(c.Id));
        }
    }

    /// <summary>Catalogues in use that were refused with nothing older to run instead (a first start that failed).</summary>
    public static IReadOnlyList<Catalogue> RefusedInUse
    {
        get
        {
            EnsureInitialized();
            var g = Cache.Generations;
            return catalogues.Values.Where(c => g.IsRefused(c.Id, c)).ToList();
        }
    }

    /// <summary>Forgets the refusals of the catalogues in use, so they are tried again (a player's retry).</summary>
    public static void ForgetRefusals()
    {
        EnsureInitialized();
        foreach (var id in catalogues.Keys) Cache.Generations.ForgetRefusal(id);
    }

    /// <summary>Writes the start mark before the hot-fix entry when a trial catalogue is in use; see <see cref="ContentGenerations.MarkStart"/>.</summary>
    public static bool MarkStart()
    {
        EnsureInitialized();
        try { return Cache.Generations.MarkStart(catalogues.Values); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"[update] the start mark cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The good start: the catalogues in use become current, the previous generations and the
    /// bundles only they listed go (on the pool), and the disk use is logged. Returns the task of
    /// that clean-up (finished at once when nothing changed).
    /// </summary>
    public static Task GoodStart() => GoodStart(CataloguesInUse);

    /// <summary>The catalogues in use now (a snapshot: newer content taken later does not change it).</summary>
    public static IReadOnlyList<Catalogue> CataloguesInUse
    {
        get
        {
            EnsureInitialized();
            return catalogues.Values.ToList();
        }
    }

    /// <summary>
    /// The good start of the catalogues <paramref name="started"/> (those the running code started
    /// with: newer ones taken while it ran are not vouched for by it).
    /// </summary>
    public static Task GoodStart(IReadOnlyList<Catalogue> started)
    {
        EnsureInitialized();
        var c = Cache;
        var promoted = c.Generations.GoodStart(started, id => catalogues.TryGetValue(id, out var now) ? now : null);
        if (promoted.Count == 0) return Task.CompletedTask;
        var names = string.Join(", ", promoted.Select(p => string.Format(CultureInfo.InvariantCulture, "{0} version {1}", p.Id, p.Version)));
        var clean = RemoveUnusedBundles();
        return clean.ContinueWith(t =>
        {
            int removed = t.IsCompletedSuccessfully ? t.CompletedResult() : 0;
            ContentLog.Info(string.Format(CultureInfo.InvariantCulture,
                "[update] content {0} started well and is now current; one generation kept, {1} old bundles removed, {2:0.0} MB of content on disk",
                names, removed, c.Generations.DiskBytes() / 1e6));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Refuses every trial catalogue in use (remembered with <paramref name="why"/>) and switches
    /// to its previous generation where there is one. Returns the fall-backs made (also those made
    /// while the cached catalogues were read, not told before); empty when there was nothing to
    /// fall back to. Assets loaded from the refused generation stay as they are until released.
    /// </summary>
    public static IReadOnlyList<ContentGenerations.Fallback> FallBack(string why)
    {
        EnsureInitialized();
        var c = Cache;
        foreach (var cat in TrialCatalogues)
        {
            var previous = c.Generations.Refuse(cat.Id, cat, why, dir => ReadCachedAt(cat.Id, dir));
            if (previous != null) catalogues[cat.Id] = previous;
            else ContentLog.Error($"[update] content version {cat.Version} of catalogue {cat.Id} is refused ({why}) and there is no earlier version to fall back to.");
        }
        return c.Generations.TakeFallbacks();
    }

    /// <summary>
    /// Refuses every trial catalogue in use on disk only: the running game keeps what it has loaded
    /// and the next start reads the previous generation. Returns the fall-backs that start will make.
    /// </summary>
    public static IReadOnlyList<ContentGenerations.Fallback> FallBackAtNextStart(string why, IReadOnlyList<Catalogue>? started = null)
    {
        EnsureInitialized();
        var c = Cache;
        foreach (var cat in (started ?? catalogues.Values.ToList()).Where(k => c.Generations.IsTrial(k.Id, k)))
            c.Generations.Refuse(cat.Id, cat, why, dir => ReadCachedAt(cat.Id, dir));
        return c.Generations.TakeFallbacks();
    }

    /// <summary>Fall-backs made while the cached catalogues were read (a trial that died twice), each handed out once.</summary>
    public static IReadOnlyList<ContentGenerations.Fallback> TakeFallbacks()
    {
        EnsureInitialized();
        return Cache.Generations.TakeFallbacks();
    }
}
