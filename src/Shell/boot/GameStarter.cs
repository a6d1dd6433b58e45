using System.Globalization;
using Engine;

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

    public const string ServiceFailedTips = "连接服务器失败，请检查网络后重新启动游戏";
    public const string StartFailedTips = "游戏启动失败，请重新启动游戏";

    static CultureInfo Invariant => CultureInfo.InvariantCulture;

    public void StartUp()
    {
        var reachability = App.InternetReachability;
        needConfirmation = reachability != NetworkReachability.ReachableViaLocalAreaNetwork;
        Log.Info(string.Format("当前网络：{0}", reachability));
        Log.Enabled = true;
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
        SpriteAtlas.AtlasRequested += OnLoadAtlas;
        BootTiming.Mark("boot chain started");
        GetChannelInfo();
    }

    // ---- step 1: channel document ----

    public void GetChannelInfo()
    {
        HttpProxy.instance.SendGetRequest<LookUpData>(GameSetting.CheckVersionUrl, (ok, lookUp) =>
        {
            if (!ok || lookUp == null) { Stop(ServiceFailedTips); return; }
            if (string.IsNullOrEmpty(lookUp.URL)) { Stop(ServiceFailedTips); return; }
            HttpProxy.instance.SendGetRequest<ChannelInfo>(lookUp.URL, (ok2, info) =>
            {
                if (!ok2 || info == null) { Stop(ServiceFailedTips); return; }
                channelInfo = info;
                GameSetting.serverPath = info.serverIPListUrl!;
                BootTiming.Mark("channel document");
                CheckUpdateApp();
            });
        });
    }

    // ---- step 2: app version ----

    public void CheckUpdateApp()
    {
        updateApp = new UpdateAppTools();
        if (!updateApp.CheckOutVersion(channelInfo!.clientVersion!))
        {
            CheckUpdateAssets();
            return;
        }
        if (needConfirmation && OnNeedUpdateApp != null)
        {
            OnNeedUpdateApp(true, 0, UpdateApp, channelInfo.clientVersion!);
            return;
        }
        UpdateApp();
    }

    public void UpdateApp()
    {
        StartRoutine(updateApp!.UpdateApp(channelInfo!.androidAppURL!, data =>
        {
            OnUpdateProgress?.Invoke(data.progress,
                string.Format(Invariant, "{0} Byte {1}%", data.downloadBytes, (data.progress * 100).ToString("F1", Invariant)));
            if (!data.isDone) return;
            if (needConfirmation && OnAppUpdateComplate != null)
            {
                OnAppUpdateComplate(InstallApp);
                return;
            }
            InstallApp();
        }));
    }

    public void InstallApp() => StartRoutine(updateApp!.InstallApp());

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

    public void InitHotfix()
    {
        BootTiming.Mark("content ready");
        var load = Content.LoadAsync<SceneObject>(codeKey);
        load.OnCompleted(op =>
        {
            var code = op.Result;
            var reference = code?.GetComponent<CodeReference>();
            if (reference == null)
            {
                Log.Error(code == null
                    ? string.Format("[启动] 代码对象加载失败 {0}", codeKey)
                    : string.Format("[启动] 代码对象上没有 CodeReference {0}", codeKey));
                Stop(StartFailedTips);
                return;
            }
            if (reference.HotfixDll == null)
            {
                Log.Error(string.Format("[启动] 代码对象缺少热更程序集 {0}", codeKey));
                Stop(StartFailedTips);
                return;
            }

            var holder = new SceneObject("HotfixManager");
            holder.KeepAcrossScenes();
            var manager = holder.AddComponent<HotfixManager>();
            if (!manager.Initialize(reference.HotfixDll.Bytes, reference.HotfixPdb?.Bytes, reference.HotfixSignature?.Bytes))
            {
                Stop(StartFailedTips);
                return;
            }
            BootTiming.Mark("script domain ready");
            try
            {
                manager.StartEntry();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop(StartFailedTips);
                return;
            }
            BootTiming.Mark("hot-fix entry returned");
            OnGameStartUpComplate?.Invoke();
            op.Release();
        });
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
}
