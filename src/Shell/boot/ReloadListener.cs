using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using test;

/// <summary>
/// The game's side of the edit loop (the local back end's --watch): one request at a time waits
/// at the version service's /reload (setting LiveReload.Url) for the next outcome of a change.
/// A published change is taken at once: the catalogue and bundles are fetched, the changed
/// addresses are forgotten by the loader, an open view whose saved tree changed closes and opens
/// again with its data, script code hears of every other changed address through
/// <see cref="AssetChanged"/> (a flowchart restarts), a screen that follows a table or an image
/// it showed (<see cref="Follow(Component, IEnumerable{string}, Action{Action})"/>) draws again
/// from the new one, and new hot-fix code is swapped in at the end of the frame. A change that was not published
/// shows its file, line and reason in a toast and in the log. Each reload taken logs
/// "[reload] what file in N ms", from the file's change to the frame that shows it.
/// Without the setting nothing listens.
/// </summary>
public sealed class ReloadListener : Component
{
    string url = "";
    HotfixManager manager = null!;
    long serial = -1;

    /// <summary>Raised on the main thread for every changed address taken that is not a view's saved tree or the code.</summary>
    public static event Action<string>? AssetChanged;

    /// <summary>Reloads taken since the start (for tests and diagnostics).</summary>
    public static int Taken { get; private set; }

    /// <summary>A screen's hold on assets it showed: what it runs when one of them is reloaded, while it exists.</summary>
    sealed record Follower(Component Owner, HashSet<string> Addresses, Action<Action> Reload);

    static readonly List<Follower> followers = new();
    static ReloadListener? current;

    /// <summary>Screens following reloaded assets now (for tests and diagnostics).</summary>
    public static int Following { get { Prune(); return followers.Count; } }

    /// <summary>
    /// Has <paramref name="reload"/> run on the main thread when any of <paramref name="addresses"/>
    /// (tables, images, atlases) is reloaded, for as long as <paramref name="owner"/> exists: a
    /// screen that read a table or an image once draws again from the new one. It runs once per
    /// reload however many of the addresses changed, after the loader forgot them (a load then
    /// reads the new asset); it is given a callback to call once it has drawn the change (or given
    /// up), and the reload is reported at the end of that frame. Without the edit loop nothing is
    /// kept and nothing runs.
    /// </summary>
    public static void Follow(Component owner, IEnumerable<string> addresses, Action<Action> reload)
    {
        if (!EngineObject.Exists(current)) return;
        Prune();
        followers.Add(new Follower(owner, new HashSet<string>(addresses, StringComparer.Ordinal), reload));
    }

    /// <summary>As above, for a reload that draws the change at once.</summary>
    public static void Follow(Component owner, IEnumerable<string> addresses, Action reload) =>
        Follow(owner, addresses, shown => { reload(); shown(); });

    /// <summary>
    /// Shows the sprite at <paramref name="address"/> on <paramref name="image"/> and, under the
    /// edit loop, again from the new picture each time it is reloaded, while the image exists.
    /// </summary>
    public static void ShowSprite(Engine.UI.Image image, string address)
    {
        void Load(Action? shown) => Content.LoadAsync<Sprite>(address, s =>
        {
            if (s != null && EngineObject.Exists(image)) image.Sprite = s;
            shown?.Invoke();
        });
        Load(null);
        Follow(image, [address], shown => Load(shown));
    }

    /// <summary>Forgets the holds of screens that are gone (and with them the code that made them).</summary>
    static void Prune() => followers.RemoveAll(f => !EngineObject.Exists(f.Owner));

    /// <summary>Starts listening on the hot-fix host's persistent object when the setting LiveReload.Url names the back end's /reload.</summary>
    public static ReloadListener? Attach(HotfixManager manager)
    {
        var url = Settings.Get("LiveReload.Url");
        if (string.IsNullOrWhiteSpace(url)) return null;
        var listener = manager.GetComponent<ReloadListener>();
        if (listener != null) return listener;
        listener = manager.SceneObject.AddComponent<ReloadListener>();
        listener.url = url;
        listener.manager = manager;
        current = listener;
        listener.StartRoutine(listener.Listen());
        Log.Info("[reload] listening at " + url);
        return listener;
    }

    sealed record Notice(long Serial, long ContentVersion, long ChangedAt, List<string> Changed, string? ProblemFile, int ProblemLine, string? ProblemReason);

    IEnumerator Listen()
    {
        while (true)
        {
            float asked = Time.RealtimeSinceStartup;
            var request = WebRequest.Get(url + "?after=" + serial.ToString(CultureInfo.InvariantCulture));
            request.Timeout = 60;
            var op = request.Send();
            while (!op.IsDone) yield return null;
            Notice? notice = null;
            if (request.ResponseCode == 200 && request.Error == null)
            {
                try { notice = Parse(request.Text); }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    Log.Warning("[reload] unreadable answer from " + url + ": " + e.Message);
                }
            }
            request.Dispose();
            bool news = notice != null && serial >= 0 && notice.Serial > serial;
            bool first = false;
            if (notice != null)
            {
                // The first answer (at once) says where the loop stands; the wait for news follows it straight away.
                if (serial < 0) { serial = notice.Serial; first = true; }
                else if (news) serial = notice.Serial;
            }
            if (news) yield return Take(notice!);
            // Never more than one request a second when the answers bring nothing.
            else if (!first && Time.RealtimeSinceStartup - asked < 1) yield return Wait.Realtime(1);
        }
    }

    static Notice Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        var changed = new List<string>();
        foreach (var c in r.GetProperty("changed").EnumerateArray()) changed.Add(c.GetString() ?? "");
        string? file = null, reason = null;
        int line = 0;
        if (r.TryGetProperty("problem", out var p))
        {
            file = p.GetProperty("file").GetString();
            line = p.GetProperty("line").GetInt32();
            reason = p.GetProperty("reason").GetString();
        }
        return new Notice(r.GetProperty("serial").GetInt64(), r.GetProperty("contentVersion").GetInt64(), r.GetProperty("changedAt").GetInt64(), changed, file, line, reason);
    }

    IEnumerator Take(Notice n)
    {
        if (n.ProblemReason != null)
        {
            var where = n.ProblemLine > 0 ? $"{n.ProblemFile}:{n.ProblemLine}" : n.ProblemFile;
            Log.Error($"[reload] not taken: {where}: {n.ProblemReason}");
            Toasts.Show($"重载失败 {where}: {n.ProblemReason}", 6f);
            if (TestEvents.Enabled) TestEvents.ReportAfterFrame("reload-refused " + where);
            yield break;
        }
        var update = Content.UpdateCatalogues(["main"]);
        yield return update;
        bool taken = update.Result?.Contains("main") == true;
        update.Release();
        var inUse = Content.GetCatalogue("main");
        if (!taken || inUse == null || inUse.Version < n.ContentVersion)
        {
            Log.Error($"[reload] content version {n.ContentVersion} was not taken");
            Toasts.Show($"重载失败: 内容版本 {n.ContentVersion} 未能取得", 6f);
            yield break;
        }
        var download = Content.DownloadDependencies(GameStarter.assetsLabel);
        yield return download;
        bool whole = download.Succeeded;
        download.Release();
        if (!whole)
        {
            Log.Error($"[reload] content version {n.ContentVersion} did not download whole");
            yield break;
        }
        Content.ForgetLoaded(n.Changed);
        Content.ForgetLoaded([GameStarter.codeKey]);

        const string uiFolder = "Assets/Export/Prefabs/UI/";
        bool code = false;
        var assets = new List<string>();
        foreach (var address in n.Changed)
        {
            if (address.StartsWith("Assets/Export/Code/", StringComparison.Ordinal)) { code = true; continue; }
            if (address.StartsWith(uiFolder, StringComparison.Ordinal) && address.EndsWith(".prefab", StringComparison.Ordinal)
                && TestUIManager.ViewNamed(Path.GetFileNameWithoutExtension(address)) is { } id)
            {
                string file = address;
                if (TestUIManager.Instance.ReloadView(id, () => StartRoutine(Shown("view", file, n.ChangedAt)))) continue;
                Report("view", file, n.ChangedAt); // not on screen: the next open reads the new tree
                continue;
            }
            try { AssetChanged?.Invoke(address); }
            catch (Exception e) { Log.CaughtException(e, "reload of " + address); }
            assets.Add(address);
        }
        Redraw(assets, n.ChangedAt);
        if (code) yield return SwapCode(n.ChangedAt);
    }

    /// <summary>
    /// Runs the reload of every live screen following a changed asset, once each (named by the
    /// first of its addresses that changed). An asset is reported at the end of the frame in
    /// which the last of its followers drew it; one nobody follows, at the end of this frame.
    /// </summary>
    void Redraw(List<string> assets, long changedAt)
    {
        Prune();
        var due = new List<(Follower Follower, string Address)>();
        foreach (var f in followers)
            if (assets.Find(f.Addresses.Contains) is { } first) due.Add((f, first));
        var waiting = assets.Distinct(StringComparer.Ordinal).ToDictionary(a => a, a => due.Count(d => d.Address == a), StringComparer.Ordinal);
        foreach (var (address, count) in waiting)
            if (count == 0) StartRoutine(Shown(KindOf(address), address, changedAt));
        foreach (var (follower, address) in due)
        {
            bool done = false;
            void Drawn()
            {
                if (done) return;
                done = true;
                if (--waiting[address] == 0 && EngineObject.Exists(this)) StartRoutine(Shown(KindOf(address), address, changedAt));
            }
            try { follower.Reload(Drawn); }
            catch (Exception e)
            {
                Log.CaughtException(e, "reload of " + address + " in " + follower.Owner.GetType().Name);
                Drawn();
            }
        }
    }

    static string KindOf(string address)
    {
        if (address.StartsWith("Assets/Export/Story/", StringComparison.Ordinal)) return "flowchart";
        if (address.StartsWith("Assets/Export/Config/", StringComparison.Ordinal)) return "table";
        var ext = Path.GetExtension(address).ToLowerInvariant();
        if (ext is ".png" or ".jpg" or ".spriteatlas") return "image";
        return "asset";
    }

    IEnumerator SwapCode(long changedAt)
    {
        var load = Content.LoadAsync<SceneObject>(GameStarter.codeKey);
        yield return load;
        var reference = load.Result?.GetComponent<CodeReference>();
        if (reference?.HotfixDll == null)
        {
            load.Release();
            Log.Error("[reload] the new content has no usable code object");
            yield break;
        }
        var image = new HotfixManager.Image(reference.HotfixDll.Bytes, reference.HotfixPdb?.Bytes, reference.HotfixSignature?.Bytes);
        load.Release();
        bool done = false;
        HotfixManager.SwapReport? report = null;
        string? failure = null;
        void Ok(HotfixManager.SwapReport r) { report = r; done = true; }
        void Failed(string why) { failure = why; done = true; }
        manager.Swapped += Ok;
        manager.SwapFailed += Failed;
        // The game's code takes the offer and swaps when its views are at rest, going back into
        // its scene with the player; code that does not take it within a second is swapped here.
        manager.OfferSwap(image);
        float until = Time.RealtimeSinceStartup + 1;
        while (!done && manager.HasPendingSwap && Time.RealtimeSinceStartup < until) yield return null;
        if (!done && manager.HasPendingSwap) manager.SwapBetweenScenes(r => { if (r == null) done = true; });
        while (!done && manager.HasPendingSwap) yield return null;
        float settle = Time.RealtimeSinceStartup + 5;
        while (!done && Time.RealtimeSinceStartup < settle) yield return null;
        manager.Swapped -= Ok;
        manager.SwapFailed -= Failed;
        AfterSwap(report, failure, changedAt);
    }

    /// <summary>
    /// After a swap: the new code's first frame is reported; code that was not swapped in (it did
    /// not verify or load, or its entry threw: the old code came back, and the content watch
    /// refused that content version) is named with its reason in a toast and the log.
    /// </summary>
    void AfterSwap(HotfixManager.SwapReport? report, string? failure, long changedAt)
    {
        Prune(); // the old code's screens are gone: their holds must not keep its image loaded
        if (report == null)
        {
            var why = failure ?? "it was not swapped in";
            Log.Error($"[reload] not taken: Hotfix.dll: {why}; the old code runs on");
            Toasts.Show("重载失败 Hotfix.dll: " + why, 6f);
            if (TestEvents.Enabled) TestEvents.ReportAfterFrame("reload-refused Hotfix.dll");
            return;
        }
        if (report.OldDomain != null) oldImages.Add(report.OldDomain);
        // The swap restarts the entry, which reopens the game's views: report after that frame.
        MainThread.Post(() => new SceneObject("ReloadReport").AddComponent<ReloadReport>().Begin("code", "Hotfix.dll", changedAt));
    }

    IEnumerator Shown(string what, string file, long changedAt)
    {
        yield return Wait.EndOfFrame;
        Report(what, file, changedAt);
    }

    internal static void Report(string what, string file, long changedAt)
    {
        long ms = Math.Max(0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - changedAt);
        Taken++;
        Log.Info($"[reload] {what} {file} in {ms} ms");
        if (MemoryEvery > 0 && Taken % MemoryEvery == 0) ReportMemory();
        if (TestEvents.Enabled) TestEvents.Report($"reload {what} {file}");
    }

    /// <summary>Every how many reloads the memory in use is logged (setting LiveReload.MemoryEvery; 0, the default: never).</summary>
    public static int MemoryEvery => Settings.GetInt("LiveReload.MemoryEvery", 0);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    // The script images swapped out, to tell whether they were collected.
    static readonly List<WeakReference> oldImages = new();

    /// <summary>
    /// Logs the managed heap after full collections, the process's resident memory (after the
    /// collector gave its free pages back), and how many
    /// of the swapped-out script images are still alive (an unloaded image is collectible: none
    /// should stay but the one just swapped out, while its last frames finish).
    /// </summary>
    static void ReportMemory()
    {
        // An unloaded load context goes over a few collections (its finalizers free it in steps).
        for (int i = 0; i < 10 && (i < 2 || oldImages.Exists(w => w.IsAlive)); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        oldImages.RemoveAll(w => !w.IsAlive);
        // The heap's free pages go back to the system, so the resident figure is what is in use.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        long untrimmed = Environment.WorkingSet;
        if (OperatingSystem.IsLinux()) _ = MallocTrim(0);
        long resident = Environment.WorkingSet;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[reload] memory after {0} reloads: managed {1:0.0} MB, resident {2:0.0} MB, old code images alive {3}, untrimmed {4:0.0} MB",
            Taken, managed / 1048576.0, resident / 1048576.0, oldImages.Count, untrimmed / 1048576.0));
    }
}

/// <summary>Reports a reload at the end of the first frame after it was made, then goes.</summary>
public sealed class ReloadReport : Component
{
    string what = "", file = "";
    long changedAt;

    public void Begin(string what, string file, long changedAt)
    {
        this.what = what;
        this.file = file;
        this.changedAt = changedAt;
        StartRoutine(AtFrameEnd());
    }

    IEnumerator AtFrameEnd()
    {
        yield return Wait.EndOfFrame;
        ReloadListener.Report(what, file, changedAt);
        Destroy(SceneObject);
    }
}
