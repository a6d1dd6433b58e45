/*
 * Exercises how the game adopts, refuses and falls back between content versions by running whole
 * starts through a BootRig and checking logs, messages, recorded events and cached status. Start
 * builds a rig on the two shared folders, and Run drives it and returns an Outcome snapshot. What
 * one start leaves on disk is the input of the next, so the order of Start calls within a test is
 * the scenario. The last test drives a rig by hand, because it must act on the screen after the
 * failure.
 */
using DevServer.ContentStaging;
using Engine;

namespace Shell.Tests.Boot;

/// <summary>
/// Starts of the game, one after another on one data folder, against a local back end that
/// publishes good and broken content generations: the newest generation stays on trial until a
/// good start, a failing one gives way to the generation before it, and the player is told once.
/// </summary>
public sealed class ContentGenerationTests : IDisposable
{
    /// <summary>
    /// Both folders outlive the individual rigs, which is what carries the cache and the published
    /// versions from one start to the next. xUnit builds a new instance per test case, so the
    /// random suffix also gives every case an empty game folder, and its first start has nothing
    /// older.
    /// </summary>
    readonly string game = Path.Combine(Path.GetTempPath(), "generations-game-" + Guid.NewGuid().ToString("N"));
    readonly string backend = Path.Combine(Path.GetTempPath(), "generations-backend-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Told comes from the starter's own event and Toasts from the platform tool calls, so a test
    /// can check both that the fallback was raised and that it reached the player.
    /// </summary>
    sealed record Outcome(List<string> Lines, List<string> Told, List<string> Toasts, ContentGenerations.Status Status, bool EntryRan, string? RetryTips,
                          List<(string Id, IReadOnlyDictionary<string, string> Parameters)> Recorded, List<string> Errors)
    {
        public List<string> FellBack => Lines.Where(l => l.StartsWith("[update] fell back to", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// One start: a fresh back end on the shared back-end folder, the update screen from the first
    /// scene, and the chain run until the entry returned (and, on new content, the good start).
    /// </summary>
    Outcome Start(string? hotfixFault = null, string? contentFault = null, Action<BootRig>? before = null,
                  int goodStartFrames = 20, bool waitForGoodStart = true, bool expectEntry = true)
    {
        var options = new Dictionary<string, string>();
        if (hotfixFault != null) options["hotfix-fault"] = hotfixFault;
        using var rig = new BootRig(dataFolder: game, backendData: backend, contentFault: contentFault, backendOptions: options);
        // Set once the rig exists but before Run starts the view. The same window serves the
        // before callback, which can publish or stop content ahead of the game's first frames.
        Settings.Set("Update.GoodStartFrames", goodStartFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        before?.Invoke(rig);
        var recorded = new List<(string, IReadOnlyDictionary<string, string>)>();
        // A named local function lets the finally block remove the very delegate that was added.
        // Recorded is a static event, so a handler left behind after a failed assertion would go
        // on collecting from later starts.
        void OnRecorded(string id, IReadOnlyDictionary<string, string> p) => recorded.Add((id, p));
        Analytics.Recorded += OnRecorded;
        try { return Run(rig, recorded, waitForGoodStart, expectEntry); }
        finally { Analytics.Recorded -= OnRecorded; }
    }

    static Outcome Run(BootRig rig, List<(string, IReadOnlyDictionary<string, string>)> recorded, bool waitForGoodStart, bool expectEntry)
    {
        var view = rig.Start();
        var told = new List<string>();
        string? retry = null;
        bool complete = false;
        view.gameStarter!.OnFellBack += told.Add;
        view.gameStarter.OnGameStartUpComplate += () => complete = true;
        view.gameStarter.OnStartUpFailedRetry += (tips, _) => retry = tips;
        // Either outcome ends the wait, so a start that asks for a retry fails at the expectEntry
        // check below instead of running out the limit.
        Assert.True(rig.Host.RunUntil(() => complete || retry != null, 30), "the start neither reached the entry nor asked for a retry");
        // The entry returning is not yet a good start. The wait is skipped when no watch was set
        // up, as then there is no such line to wait for.
        if (complete && waitForGoodStart && view.gameStarter.goodStartWatch != null)
            Assert.True(rig.Host.RunUntil(() => rig.Log.HasPrefix("[update] content main version"), 30), "no good start");
        Assert.Equal(expectEntry, rig.EntryRan);
        var toasts = rig.Tools.Calls.Where(c => c.Method == "showToast").Select(c => (string)c.Args[0]!).ToList();
        // Copied and read while the rig is still alive, since Start disposes it as soon as this
        // returns. Content.Cache is global, so the status must be taken before another start.
        return new Outcome(rig.Log.Texts.ToList(), told, toasts, Content.Cache.Generations.StatusOf("main"), rig.EntryRan, retry, recorded, rig.Log.Errors.ToList());
    }

    string CachedCatalogue => Path.Combine(game, "data", "content", "catalogs", "main", "catalog.json");

    [Theory]
    [InlineData("entry-throws", "the hot-fix entry threw")]
    [InlineData("load-fails", "the hot-fix image did not load")]
    public void A_broken_generation_falls_back_once_is_not_taken_again_and_a_newer_good_one_replaces_both(string fault, string why)
    {
        var first = Start();
        long v1 = first.Status.GoodVersion!.Value;
        Assert.Empty(first.FellBack);

        var broken = Start(fault);
        var line = Assert.Single(broken.FellBack);
        // The failed version is still reported after the fallback, as RefusedVersion. Within this
        // one start the game tries v2, refuses it and runs v1, which is why the entry is still
        // expected to have run.
        long v2 = broken.Status.RefusedVersion!.Value;
        Assert.True(v2 > v1);
        Assert.StartsWith($"[update] fell back to content version {v1} of catalogue main: version {v2} was refused ({why}", line);
        Assert.Equal([StartGuard.FellBackTips], broken.Told);
        Assert.Contains(StartGuard.FellBackTips, broken.Toasts);
        var recorded = Assert.Single(broken.Recorded, r => r.Id == StartGuard.AnalyticsEvent);
        Assert.Equal(v2.ToString(System.Globalization.CultureInfo.InvariantCulture), recorded.Parameters["refused"]);
        Assert.Equal(v1, broken.Status.GoodVersion);
        // After falling back, v1 is the version in use and nothing older is kept behind it.
        Assert.False(broken.Status.HasPrevious);
        // The start fell back as it should and runs healthy: the refusal is a warning, not an error.
        Assert.Empty(broken.Errors);
        // The two faults leave different traces: a throwing entry logs its own message, while an
        // image that does not load logs that the hot-fix assembly cannot be loaded.
        Assert.Contains(broken.Lines, l => l.Contains(fault == "entry-throws" ? "published with --hotfix-fault entry-throws" : "热更程序集无法加载", StringComparison.Ordinal));

        // The same broken generation is offered again: not fetched, not tried, nothing told.
        var again = Start(fault);
        Assert.Empty(again.FellBack);
        Assert.Empty(again.Told);
        // The logged text says that the catalogue needs no update, which shows the refused version
        // was turned down before any download.
        Assert.Contains("[addressable]<color=green>不需要更新catalog</color>", again.Lines);

        // Offline: the content host is gone, the cached generation starts.
        var offline = Start(fault, before: rig => rig.Backend.Content!.Stop());
        Assert.Empty(offline.FellBack);
        Assert.Equal(v1, offline.Status.GoodVersion);

        // A newer good build: taken, started well, and the generations before it go.
        var fixedUp = Start();
        long v3 = fixedUp.Status.GoodVersion!.Value;
        Assert.True(v3 > v2);
        Assert.Null(fixedUp.Status.RefusedVersion);
        Assert.False(fixedUp.Status.HasPrevious);
        Assert.Contains(fixedUp.Lines, l => l.StartsWith($"[update] content main version {v3} started well", StringComparison.Ordinal));
        Assert.Empty(fixedUp.FellBack);
    }

    [Fact]
    public void A_new_generation_whose_starts_die_twice_before_the_good_start_gives_way_to_the_previous_one()
    {
        long v1 = Start().Status.GoodVersion!.Value;
        // A fixed number makes all three starts offer the same version, although each has a fresh
        // back end and must publish again, and lets the log lines be matched exactly.
        const long v50 = 50;
        void PublishNewer(BootRig rig)
        {
            var built = BackendContent.Build(rig.Backend.ContentSource, rig.Backend.CodeFolder, backend, HotfixFault.None, v50, "content-v50");
            rig.Backend.PublishContent(built.OutputFolder, v50);
        }
        var mark = Path.Combine(game, "data", "content", "start.mark");
        // Each start ends (as a killed process would) after the entry and before the good start.
        var died = Start(before: PublishNewer, goodStartFrames: 1_000_000, waitForGoodStart: false);
        Assert.Empty(died.FellBack);
        Assert.True(File.Exists(mark));
        var diedAgain = Start(before: PublishNewer, goodStartFrames: 1_000_000, waitForGoodStart: false);
        Assert.Contains("[update] the last start of content version 50 ended before its good start (1 in a row).", diedAgain.Lines);
        Assert.Empty(diedAgain.FellBack);

        var third = Start(before: PublishNewer);
        var line = Assert.Single(third.FellBack);
        Assert.Equal($"[update] fell back to content version {v1} of catalogue main: version 50 was refused (the game ended 2 times in a row before a good start)", line);
        Assert.Equal([StartGuard.FellBackTips], third.Told);
        Assert.Equal(v1, third.Status.GoodVersion);
        Assert.Equal(v50, third.Status.RefusedVersion);
    }

    [Fact]
    public void A_new_generation_that_cannot_be_downloaded_whole_leaves_the_previous_one_whole_and_running()
    {
        var first = Start();
        var good = File.ReadAllBytes(CachedCatalogue);
        // Every bundle of the new generation arrives changed: its code bundle never lands.
        var broken = Start("entry-throws", contentFault: "bundles");
        var line = Assert.Single(broken.FellBack);
        Assert.Contains("the code object did not load", line);
        Assert.Equal(good, File.ReadAllBytes(CachedCatalogue));
        var catalogue = Catalogue.Parse(good);
        // A second cache object opened on the same folder judges the bundles by what is on disk,
        // independent of the running game's own cache.
        var cache = new ContentCache(Path.Combine(game, "data", "content"));
        Assert.All(catalogue.Bundles, b => Assert.True(cache.Has(b), $"bundle {b.Name} of the previous generation is missing or changed"));
        Assert.Equal(first.Status.GoodVersion, broken.Status.GoodVersion);
    }

    [Fact]
    public void A_first_start_that_fails_with_nothing_older_says_so_and_retries_only_when_asked()
    {
        const string cannotStart = "[update] the content in use cannot start";
        var options = new Dictionary<string, string> { ["hotfix-fault"] = "entry-throws" };
        using var rig = new BootRig(dataFolder: game, backendData: backend, backendOptions: options);
        var view = rig.Start();
        Assert.True(rig.Host.RunUntil(() => view.alertPanel!.ActiveSelf, 30));
        Assert.Equal(StartGuard.NothingToFallBackTips, view.alertText!.Text);
        Assert.Equal(StartGuard.NothingToFallBackTips, view.loadingTips!.Text);
        // Extra frames give an unasked retry time to happen; the count of one failure line below
        // shows that none did.
        rig.Host.Frames(30);
        Assert.Single(rig.Log.Texts, t => t.StartsWith(cannotStart, StringComparison.Ordinal));
        Assert.Contains(rig.Log.Errors, t => t.Contains("published with --hotfix-fault entry-throws", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("[update] fell back to", StringComparison.Ordinal));

        view.OnClickAlertBtn();
        Assert.False(view.alertPanel!.ActiveSelf);
        // The back end still serves the broken version, so the retry fails too: the second failure
        // line proves that the click really ran the start again, and the alert returns.
        Assert.True(rig.Host.RunUntil(() => rig.Log.Texts.Count(t => t.StartsWith(cannotStart, StringComparison.Ordinal)) == 2, 30));
        Assert.True(view.alertPanel.ActiveSelf);
        Assert.Contains("[update] retrying the start at the player's request", rig.Log.Texts);
    }

    public void Dispose()
    {
        foreach (var dir in new[] { game, backend })
        {
            // Each folder has its own try, so one that is locked does not keep the other from
            // being deleted. A folder that was never created raises DirectoryNotFoundException,
            // which is an IOException.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
