using System.Collections;
using System.Globalization;
using Engine;
using vessa.platform;

/// <summary>
/// Takes the shell from a cold start to a running hot-fix domain: channel document, app version
/// (and package update), content catalogue and download, then the code object and the hot-fix
/// entry. Each step starts from the completion of the one before; the events let the update
/// screen ask the player before a download on a metered network and show progress.
/// Also answers the engine's late-bound sprite-atlas requests for the whole game.
/// </summary>
public class GameStarter : Component
{
    public delegate void NeedUpdateHandle(bool needUpdate, long size, Action updateAction, string remoteVer);
    public delegate void UpdateProgressHandle(float progress, string tips);
    public delegate void UpdateComplate(Action next);

    /// <summary>Reply of the version service.</summary>
    public class LookUpData
    {
        public string? URL;
        public string? Error;
    }

    public const string assetsLabel = "default";
    public const string codeKey = "Assets/Export/Code/Code.prefab";

    public event NeedUpdateHandle? OnNeedUpdateApp;
    public event NeedUpdateHandle? OnNeedUpdateAssets;
    public event UpdateComplate? OnAppUpdateComplate;
    public event Action? OnGameStartUpComplate;
    public event UpdateProgressHandle? OnUpdateProgress;

    /// <summary>
    /// Raised with a short text for the player when the chain stops for good (service down,
    /// unusable channel document, code object or hot-fix start failing). The log holds the detail.
    /// </summary>
    public event Action<string>? OnStartUpFailed;

    public bool needConfirmation = true;
    public UpdateAppTools? updateApp;
    public AddressableAssetsUtils? updateAssets;
    public ChannelInfo? channelInfo;

    /// <summary>Address of the channel document, which the running game asks again for newer content.</summary>
    public string? channelUrl;

    public const string ServiceFailedTips = "连接服务器失败，请检查网络后重新启动游戏";
    public const string StartFailedTips = "游戏启动失败，请重新启动游戏";

    /// <summary>The start of the status line when the content folder cannot be made; the folder and the reason follow.</summary>
    public const string ContentFolderFailedTips = "无法创建资源目录";

    static CultureInfo Invariant => CultureInfo.InvariantCulture;

    // The chain has stopped for good; late replies are ignored.
    bool stopped;
    // Id of the request the chain is waiting on; a reply or a new request moves it on.
    int awaited;

    public void StartUp()
    {
        var reachability = App.InternetReachability;
        needConfirmation = reachability != NetworkReachability.ReachableViaLocalAreaNetwork;
        Log.Info(string.Format("当前网络：{0}", reachability));
        Log.Enabled = true;
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
        SpriteAtlas.AtlasRequested += OnLoadAtlas;
        // Without a content folder nothing can be downloaded or started: say so at once, with the reason.
        if (ContentFolderProblem() is { } problem)
        {
            Log.Error("[启动] " + problem);
            Stop(problem);
            return;
        }
        // Step 3 reads the cached catalogue and checks the cached bundles; a pool thread does that
        // while step 1 waits on the network, and step 3 takes the result.
        _ = Content.PreloadCachedCatalogues(assetsLabel);
        BootTiming.Mark("boot chain started");
        GetChannelInfo();
    }

    static string? ContentFolderProblem()
    {
        try
        {
            _ = Content.Cache;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"{ContentFolderFailedTips}：{Path.Combine(App.PersistentDataPath, "content")}（{e.Message}）";
        }
    }

    // ---- step 1: channel document ----

    public void GetChannelInfo()
    {
        Await("版本服务");
        HttpProxy.instance.SendGetRequest<LookUpData>(GameSetting.CheckVersionUrl, (ok, lookUp) =>
        {
            if (!Answered()) return;
            if (!ok || lookUp == null) { Stop(ServiceFailedTips); return; }
            if (string.IsNullOrEmpty(lookUp.URL)) { Stop(ServiceFailedTips); return; }
            Await("渠道文件");
            channelUrl = lookUp.URL;
            HttpProxy.instance.SendGetRequest<ChannelInfo>(lookUp.URL, (ok2, info) =>
            {
                if (!Answered()) return;
                if (!ok2 || info == null) { Stop(ServiceFailedTips); return; }
                // The next request needs the package address when the app is out of date.
                var tools = new UpdateAppTools();
                bool appUpdate = tools.CheckOutVersion(info.clientVersion!);
                if (appUpdate && string.IsNullOrEmpty(info.androidAppURL))
                {
                    Log.Error(string.Format("[启动] 渠道文件缺少 androidAppURL, 无法更新到版本 {0}", info.clientVersion));
                    Stop(ServiceFailedTips);
                    return;
                }
                channelInfo = info;
                GameSetting.serverPath = info.serverIPListUrl!;
                BootTiming.Mark("channel document");
                CheckUpdateApp(tools, appUpdate);
            });
        });
    }

    /// <summary>
    /// The request proxy calls back on success and failure but not for an empty or unreadable
    /// reply; without this the update screen would wait forever. After the request time-out the
    /// chain stops and says so, whatever the proxy does later.
    /// </summary>
    void Await(string what)
    {
        int id = ++awaited;
        float seconds = Math.Max(1, Settings.GetInt("Http.TimeoutSeconds", 30));
        StartRoutine(StopUnanswered(id, what, seconds));
    }

    /// <summary>Marks the awaited reply as arrived; false when the chain has stopped meanwhile.</summary>
    bool Answered()
    {
        awaited++;
        return !stopped;
    }

    IEnumerator StopUnanswered(int id, string what, float seconds)
    {
        // Wall-clock time, on the same clock as the request's own time-out.
        var clock = Time.Clock;
        long start = clock.GetTimestamp();
        while (clock.GetElapsedTime(start).TotalSeconds < seconds)
        {
            if (id != awaited || stopped) yield break;
            yield return null;
        }
        if (id != awaited || stopped) yield break;
        Log.Error(string.Format(Invariant, "[启动] {0} 在 {1} 秒内没有可用的回复", what, seconds));
        Stop(ServiceFailedTips);
    }

    // ---- step 2: app version ----

    public void CheckUpdateApp()
    {
        var tools = new UpdateAppTools();
        CheckUpdateApp(tools, tools.CheckOutVersion(channelInfo!.clientVersion!));
    }

    void CheckUpdateApp(UpdateAppTools tools, bool appUpdate)
    {
        updateApp = tools;
        if (!appUpdate)
        {
            CheckUpdateAssets();
            return;
        }
        if (needConfirmation && OnNeedUpdateApp != null)
        {
            OnNeedUpdateApp(true, 0, UpdateApp, channelInfo!.clientVersion!);
            return;
        }
        UpdateApp();
    }

    public void UpdateApp() => StartRoutine(DownloadApp());

    IEnumerator DownloadApp()
    {
        bool done = false;
        yield return updateApp!.UpdateApp(channelInfo!.androidAppURL!, data =>
        {
            OnUpdateProgress?.Invoke(data.progress,
                string.Format(Invariant, "{0} Byte {1}%", data.downloadBytes, (data.progress * 100).ToString("F1", Invariant)));
            if (!data.isDone) return;
            done = true;
            if (needConfirmation && OnAppUpdateComplate != null)
            {
                OnAppUpdateComplate(InstallApp);
                return;
            }
            InstallApp();
        });
        // The download logged its error and reported no completion: tell the player too.
        if (!done) Stop(ServiceFailedTips);
    }

    public void InstallApp() => StartRoutine(Install());

    /// <summary>
    /// Raised when the installer took the new version, with the continuation that restarts the
    /// program into it; the update screen asks the player first.
    /// </summary>
    public event Action<Action>? OnAppInstalled;

    public const string InstalledTips = "新版本已安装，点击确认重启游戏";
    public const string InstallFailedTips = "新版本安装失败，请重新启动游戏";

    IEnumerator Install()
    {
        yield return updateApp!.InstallApp();
        if (!updateApp.installed)
        {
            Log.Error("[版本更新] 安装包未能安装");
            Stop(InstallFailedTips);
            yield break;
        }
        Log.Info(string.Format("[版本更新] 版本 {0} 已安装，等待重启", updateApp.remoteVersion));
        if (OnAppInstalled == null)
        {
            RestartIntoNewVersion();
            yield break;
        }
        OnAppInstalled(RestartIntoNewVersion);
    }

    /// <summary>Ends this run; the program starts again into the version just installed.</summary>
    public void RestartIntoNewVersion()
    {
        Log.Info(string.Format("[版本更新] 重启到版本 {0}", updateApp?.remoteVersion));
        App.Restart();
    }

    // ---- step 3: content ----

    public void CheckUpdateAssets()
    {
        updateAssets = new AddressableAssetsUtils();
        StartRoutine(updateAssets.CheckUp(check =>
        {
            if (!check.needDownload)
            {
                InitHotfix();
                return;
            }
            Log.Info(string.Format("<color=green>需要更新{0}MB</color>", check.size / 1000000));
            if (needConfirmation && OnNeedUpdateAssets != null)
            {
                OnNeedUpdateAssets(true, check.size, UpdateAssets, "");
                return;
            }
            UpdateAssets();
        }, assetsLabel));
    }

    public void UpdateAssets()
    {
        Log.Info("开始更新");
        StartRoutine(updateAssets!.DownLoad(data =>
        {
            OnUpdateProgress?.Invoke(data.progress,
                string.Format(Invariant, "{0}/{1} {2}%", data.downloadBytes, data.totalBytes, (data.progress * 100).ToString("F1", Invariant)));
            if (!data.isDone) return;
            InitHotfix();
            Log.Info("<color=green>更新完成</color>");
        }, assetsLabel));
    }

    // ---- step 4: hot-fix start ----

    /// <summary>Raised when a start gave up the newest content for the generation before it, with the player's text.</summary>
    public event Action<string>? OnFellBack;

    /// <summary>
    /// Raised instead of <see cref="OnStartUpFailed"/> when the newest content cannot start and
    /// nothing older is there to run: the text for the player and the retry the screen offers.
    /// </summary>
    public event Action<string, Action>? OnStartUpFailedRetry;

    /// <summary>The watch of this start's good start, while it runs (null when only good content is in use).</summary>
    public GoodStartWatch? goodStartWatch;

    HotfixManager? hotfixManager;

    public void InitHotfix()
    {
        BootTiming.Mark("content ready");
        // A trial that died twice before its good start was given up while the cache was read.
        TellFallBack(StartGuard.Tell(Content.TakeFallbacks()));
        if (Content.RefusedInUse.Count > 0)
        {
            FailWithRetry("the newest content was refused earlier and nothing older is cached");
            return;
        }
        LoadHotfix();
    }

    void LoadHotfix()
    {
        // Before anything of the new generation runs: a start that dies from here on is counted.
        bool onTrial = Content.MarkStart();
        var load = Content.LoadAsync<SceneObject>(codeKey);
        load.OnCompleted(op =>
        {
            if (stopped) { op.Release(); return; }
            var code = op.Result;
            var reference = code?.GetComponent<CodeReference>();
            if (reference == null)
            {
                var why = code == null ? "the code object did not load" : "the code object has no CodeReference";
                Failure(null, code == null
                    ? string.Format("[启动] 代码对象加载失败 {0}", codeKey)
                    : string.Format("[启动] 代码对象上没有 CodeReference {0}", codeKey));
                HotfixFailed(op, why);
                return;
            }
            if (reference.HotfixDll == null)
            {
                Failure(null, string.Format("[启动] 代码对象缺少热更程序集 {0}", codeKey));
                HotfixFailed(op, "the code object has no hot-fix image");
                return;
            }

            // One host for every try of this start: a fall-back loads into the manager the refused image left.
            var manager = hotfixManager ??= NewManager();
            bool started;
            string why2 = "the hot-fix image was refused (signature or callback shapes)";
            try
            {
                manager.EarlierImageBehind = EarlierBehind;
                started = manager.Initialize(reference.HotfixDll.Bytes, reference.HotfixPdb?.Bytes, reference.HotfixSignature?.Bytes);
            }
            catch (Exception e)
            {
                // Signed, yet not an image the runtime can load.
                Failure(e, string.Format("[启动] 热更程序集无法加载 {0}", codeKey));
                why2 = "the hot-fix image did not load: " + e.Message;
                started = false;
            }
            finally { manager.EarlierImageBehind = false; }
            if (!started)
            {
                HotfixFailed(op, why2);
                return;
            }
            BootTiming.Mark("script domain ready");
            try
            {
                manager.StartEntry();
            }
            catch (Exception e)
            {
                Failure(e, null);
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
                HotfixFailed(op, $"the hot-fix entry threw {inner.GetType().Name}: {inner.Message}");
                return;
            }
            BootTiming.Mark("hot-fix entry returned");
            if (onTrial) goodStartWatch = StartGuard.Watch();
            if (channelUrl != null) ContentWatcher.Attach(manager, channelUrl);
            ReloadListener.Attach(manager);
            OnGameStartUpComplate?.Invoke();
            op.Release();
        });
    }

    /// <summary>Whether the content in use is new and an earlier generation is there to start if it fails.</summary>
    static bool EarlierBehind => Content.TrialCatalogues.Count > 0 && Content.CanFallBack;

    /// <summary>
    /// Logs why the hot-fix could not start, in full. With an earlier generation behind it the
    /// start goes on there and the run is healthy, so it is a warning (the fall-back line follows);
    /// otherwise the start has failed and it is an error.
    /// </summary>
    static void Failure(Exception? e, string? text)
    {
        if (EarlierBehind)
        {
            Log.Warning(string.Join("\n", new object?[] { text, e }.Where(x => x != null)));
            return;
        }
        if (e != null) Log.Exception(e);
        if (text != null) Log.Error(text);
    }

    static HotfixManager NewManager()
    {
        var holder = new SceneObject("HotfixManager");
        holder.KeepAcrossScenes();
        return holder.AddComponent<HotfixManager>();
    }

    /// <summary>
    /// The hot-fix of the content in use could not start. New content with an earlier generation
    /// behind it is refused and the earlier one started instead; new content with nothing behind
    /// it says so and offers a retry; content that had started well before stops the chain.
    /// </summary>
    void HotfixFailed(ContentOperation codeLoad, string why)
    {
        codeLoad.Release();
        hotfixManager?.Unload();
        if (Content.TrialCatalogues.Count == 0)
        {
            Stop(StartFailedTips);
            return;
        }
        if (!Content.CanFallBack)
        {
            FailWithRetry(why);
            return;
        }
        TellFallBack(StartGuard.Tell(Content.FallBack(why)));
        LoadHotfix();
    }

    void TellFallBack(string? tips)
    {
        if (tips == null) return;
        OnFellBack?.Invoke(tips);
        // The game's own screens cover the status line within a frame: a toast is what stays seen.
        PlatformTools.instance.ShowTips(tips);
    }

    void FailWithRetry(string why)
    {
        Log.Error($"[update] the content in use cannot start ({why}) and there is no earlier version to fall back to");
        if (stopped) return;
        stopped = true;
        BootTiming.Mark("boot chain stopped");
        if (OnStartUpFailedRetry == null)
        {
            OnStartUpFailed?.Invoke(StartGuard.NothingToFallBackTips);
            return;
        }
        OnStartUpFailedRetry(StartGuard.NothingToFallBackTips, Retry);
    }

    /// <summary>The player's retry after a failed first start: the refusal is forgotten and the chain runs again from the version service.</summary>
    public void Retry()
    {
        if (!stopped) return;
        Log.Info("[update] retrying the start at the player's request");
        Content.ForgetRefusals();
        stopped = false;
        GetChannelInfo();
    }

    // ---- late-bound sprite atlases ----

    public void OnLoadAtlas(string tag, Action<SpriteAtlas> callback)
    {
        if (tag == null) Log.AssertionMessage("图集名称为空");
        if (string.IsNullOrEmpty(tag)) return;
        var address = string.Format("Assets/Export/SpriteAtlas/{0}.spriteatlas", tag);
        Log.Info(string.Format("[加载图集] {0}", tag));
        Content.LoadAsync<SpriteAtlas>(address, atlas =>
        {
            Log.Info(string.Format("[加载图集] 完毕 {0}", atlas));
            if (atlas != null) callback(atlas);
        });
    }

    void Stop(string tips)
    {
        if (stopped) return;
        stopped = true;
        BootTiming.Mark("boot chain stopped");
        OnStartUpFailed?.Invoke(tips);
    }
}

/// <summary>The channel document: which app version is published and where things are. Missing keys stay null.</summary>
public class ChannelInfo
{
    public string? name;
    public string? appName;
    public string? logo;
    public string? title;
    public string? define;
    public string? packageName;
    public string? manifest;
    public string[]? plugins;
    public string? serverIPListUrl;
    public string? androidAppURL;
    public string? clientVersion;
    /// <summary>The content version published now; the running game checks it for newer content.</summary>
    public long? contentVersion;
}
