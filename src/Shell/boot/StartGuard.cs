using System.Globalization;
using Engine;
using vessa.platform;

/// <summary>
/// What the boot chain says and records when a content generation is given up, and the watch
/// that decides the good start: the hot-fix entry has returned and the game has drawn
/// Update.GoodStartFrames frames (default 120) after it with no unhandled error. Then the new
/// generation becomes current (see <see cref="ContentGenerations"/>).
/// </summary>
public static class StartGuard
{
    public const string FellBackTips = "新版本内容启动失败，已恢复到上一版本";
    public const string FailedInFramesTips = "新版本内容运行出错，下次启动将恢复到上一版本";
    public const string NothingToFallBackTips = "游戏内容启动失败，且没有可用的旧版本。请点击确认重试";
    public const string AnalyticsEvent = "内容回退";

    /// <summary>Frames after the entry that make a good start (setting Update.GoodStartFrames, default 120).</summary>
    public static int GoodStartFrames => Math.Max(1, Settings.GetInt("Update.GoodStartFrames", 120));

    /// <summary>Logs, records and returns the player's text for fall-backs; null when there were none.</summary>
    public static string? Tell(IReadOnlyList<ContentGenerations.Fallback> fallbacks)
    {
        if (fallbacks.Count == 0) return null;
        foreach (var f in fallbacks)
        {
            // An information line: it begins with its tag wherever the log is shown.
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[update] fell back to content version {0} of catalogue {1}: version {2} was refused ({3})", f.Version, f.Id, f.RefusedVersion, f.Why));
            Record(f.Id, f.RefusedVersion, f.Version, f.Why);
        }
        return FellBackTips;
    }

    internal static void Record(string id, long refused, long? version, string why) =>
        Analytics.Record(AnalyticsEvent, new Dictionary<string, string>
        {
            ["catalog"] = id,
            ["refused"] = refused.ToString(CultureInfo.InvariantCulture),
            ["version"] = version?.ToString(CultureInfo.InvariantCulture) ?? "",
            ["why"] = why,
        });

    /// <summary>Starts watching for the good start, on its own persistent object that goes when the watch ends.</summary>
    public static GoodStartWatch Watch()
    {
        var o = new SceneObject("GoodStartWatch");
        o.KeepAcrossScenes();
        return o.AddComponent<GoodStartWatch>();
    }
}

/// <summary>
/// Counts frames after the hot-fix entry and listens for unhandled errors meanwhile. After the
/// last frame it declares the good start and destroys itself, so it costs nothing afterwards.
/// </summary>
public sealed class GoodStartWatch : Component
{
    int frames;
    Exception? failure;
    string? failureContext;

    /// <summary>Raised once: true for a good start, false when an unhandled error came first.</summary>
    public event Action<bool>? Finished;

    // What the running code started with: content taken while it runs is not vouched for by it.
    IReadOnlyList<Catalogue> started = [];

    protected override void OnCreate()
    {
        started = Content.CataloguesInUse;
        Log.ExceptionCaught += OnException;
    }

    void OnException(Exception e, string? context)
    {
        if (failure != null) return;
        failure = e;
        failureContext = context;
    }

    protected override void OnUpdate()
    {
        if (failure != null)
        {
            End(false);
            return;
        }
        if (++frames < StartGuard.GoodStartFrames) return;
        End(true);
    }

    void End(bool good)
    {
        Log.ExceptionCaught -= OnException;
        Enabled = false;
        if (good)
        {
            _ = Content.GoodStart(started);
            // The mark is gone: no later frame does anything for the guard.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[update] good start after {0} frames", frames));
        }
        else
        {
            var why = $"an unhandled error in frame {frames + 1} after the entry: {failureContext}: {failure!.GetType().Name}: {failure.Message}";
            var trials = Content.TrialCatalogues.Where(t => started.Any(s => s.Hash == t.Hash)).ToList();
            // The game keeps running on what it has; the next start takes the previous generation.
            var fallbacks = Content.FallBackAtNextStart(why, started);
            foreach (var t in trials)
            {
                var to = fallbacks.FirstOrDefault(f => f.Id == t.Id);
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[update] content version {0} of catalogue {1} is refused ({2}); {3}", t.Version, t.Id, why,
                    to != null ? $"the next start falls back to version {to.Version}" : "there is no earlier version to fall back to"));
                StartGuard.Record(t.Id, t.Version, to?.Version, why);
            }
            if (trials.Count > 0) PlatformTools.instance.ShowTips(StartGuard.FailedInFramesTips);
        }
        Finished?.Invoke(good);
        EngineObject.Destroy(SceneObject);
    }

    protected override void OnDestroy() => Log.ExceptionCaught -= OnException;
}
