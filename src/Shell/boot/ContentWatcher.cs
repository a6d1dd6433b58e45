using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// Newer content while the game runs: every Update.CheckSeconds (default 60; 0 turns it off) the
/// channel document is asked again; when it announces a content version above the one in use
/// (and not refused), the catalogue and its bundles are fetched in the background and the new
/// code object's verified image is offered to the hot-fix host, which swaps it in at the game's
/// next scene change. The swapped-in generation is then on trial like a new start: marked, and
/// made current by its good start, or refused if its entry throws.
/// </summary>
public sealed class ContentWatcher : Component
{
    string channelUrl = "";
    HotfixManager manager = null!;
    bool fetching;

    /// <summary>Seconds between two looks at the channel document (setting Update.CheckSeconds, default 60; 0 or less: never).</summary>
    public static float CheckSeconds => Settings.GetFloat("Update.CheckSeconds", 60);

    /// <summary>Starts watching on the hot-fix host's persistent object (once).</summary>
    public static ContentWatcher? Attach(HotfixManager manager, string channelUrl)
    {
        if (CheckSeconds <= 0) return null;
        var watcher = manager.GetComponent<ContentWatcher>() ?? manager.SceneObject.AddComponent<ContentWatcher>();
        watcher.channelUrl = channelUrl;
        if (watcher.manager == null)
        {
            watcher.manager = manager;
            manager.Swapped += watcher.OnSwapped;
            manager.SwapFailed += watcher.OnSwapFailed;
            watcher.StartRoutine(watcher.Watch());
        }
        return watcher;
    }

    protected override void OnDestroy()
    {
        if (manager == null) return;
        manager.Swapped -= OnSwapped;
        manager.SwapFailed -= OnSwapFailed;
    }

    IEnumerator Watch()
    {
        while (true)
        {
            yield return Wait.Realtime(Math.Max(0.5f, CheckSeconds));
            if (fetching || manager.HasPendingSwap || manager.AppDomain == null) continue;
            fetching = true;
            yield return Look();
            fetching = false;
        }
    }

    IEnumerator Look()
    {
        bool answered = false;
        ChannelInfo? info = null;
        HttpProxy.instance.SendGetRequest<ChannelInfo>(channelUrl, (ok, reply) =>
        {
            answered = true;
            info = ok ? reply : null;
        });
        float until = Time.RealtimeSinceStartup + Math.Max(1, Settings.GetInt("Http.TimeoutSeconds", 30));
        while (!answered && Time.RealtimeSinceStartup < until) yield return null;
        if (info?.contentVersion is not long published) yield break;
        var inUse = Content.GetCatalogue("main");
        if (inUse == null || published <= inUse.Version) yield break;
        var refused = Content.Cache.Generations.StatusOf("main").RefusedVersion;
        if (refused is long r && published <= r) yield break;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[update] content version {0} is published (running {1}); fetching it", published, inUse.Version));

        var check = Content.CheckForCatalogueUpdates();
        yield return check;
        var ids = check.Result ?? [];
        check.Release();
        if (ids.Count == 0) yield break;
        var update = Content.UpdateCatalogues(ids);
        yield return update;
        bool taken = update.Result?.Contains("main") == true;
        update.Release();
        if (!taken) yield break;
        var download = Content.DownloadDependencies(GameStarter.assetsLabel);
        yield return download;
        bool whole = download.Succeeded;
        download.Release();
        if (!whole)
        {
            Log.Warning("[update] the newer content did not download whole; it is tried at the next start");
            yield break;
        }
        var load = Content.LoadAsync<SceneObject>(GameStarter.codeKey);
        yield return load;
        var reference = load.Result?.GetComponent<CodeReference>();
        if (reference?.HotfixDll != null)
            manager.OfferSwap(new HotfixManager.Image(reference.HotfixDll.Bytes, reference.HotfixPdb?.Bytes, reference.HotfixSignature?.Bytes));
        else Log.Warning("[update] the newer content has no usable code object; it is tried at the next start");
        load.Release();
    }

    void OnSwapped(HotfixManager.SwapReport report)
    {
        // The new code runs now: a death or an error before its good start counts against it.
        if (Content.MarkStart()) StartGuard.Watch();
    }

    void OnSwapFailed(string why)
    {
        if (Content.TrialCatalogues.Count == 0) return;
        StartGuard.Tell(Content.FallBack(why));
    }
}
