using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The first screen: starts the boot sequence, shows its progress on a slider with a status
/// line, and shows the alert panel whenever the sequence asks the player to confirm (app
/// update on a metered network, a large content download, installing a downloaded package).
/// The layout lives in the first scene file and is wired to these fields; the panel's confirm
/// button calls <see cref="OnClickAlertBtn"/>.
/// </summary>
public class UIGameUpdateViewCtr : Component
{
    public Slider? slider;
    public TextLabel? loadingTips;
    public SceneObject? button;
    public Image? image;
    public SceneObject? alertPanel;
    public TextLabel? alertText;
    public TextLabel? versionText;
    public float progress;
    public Action? updateHandle;
    public GameStarter? gameStarter;

    protected override void OnCreate()
    {
        button?.SetActive(false);
        loadingTips?.SceneObject.SetActive(true);
        alertPanel?.SetActive(false);

        gameStarter = SceneObject.AddComponent<GameStarter>();
        gameStarter.OnNeedUpdateApp += NeedUpdateApp;
        gameStarter.OnNeedUpdateAssets += NeedUpdateAssets;
        gameStarter.OnUpdateProgress += OnUpdateProgress;
        gameStarter.OnAppUpdateComplate += NeedInstallApp;
        gameStarter.OnGameStartUpComplate += StartUpComplate;
        gameStarter.OnStartUpFailed += StartUpFailed;
        gameStarter.OnStartUpFailedRetry += StartUpFailedRetry;
        gameStarter.OnFellBack += FellBack;
        gameStarter.OnAppInstalled += NeedRestart;
        gameStarter.StartUp();

        Analytics.Record("进入游戏", new Dictionary<string, string>());
    }

    public void NeedUpdateApp(bool needUpdate, long size, Action updateAction, string remoteVer)
    {
        alertPanel?.SetActive(true);
        updateHandle = updateAction;
        SetText(alertText, string.Format("当前版本：{0}\n最新版本：{1}\napp版本过低，下载安装", App.Version, remoteVer));
    }

    public void NeedUpdateAssets(bool needUpdate, long size, Action updateAction, string remoteVer)
    {
        float megabytes = size / 1000000f;
        if (megabytes < 1)
        {
            updateAction();
            return;
        }
        alertPanel?.SetActive(true);
        updateHandle = updateAction;
        SetText(alertText, string.Format("需要更新{0}MB资源,更新数据较多请在有Wifi的状态下更新", megabytes.ToString("F2", CultureInfo.InvariantCulture)));
    }

    public void NeedInstallApp(Action action)
    {
        alertPanel?.SetActive(true);
        updateHandle = action;
        SetText(alertText, "安装程序已经下载完毕，点击确认进行安装");
    }

    /// <summary>The new version is installed: the panel's confirm restarts into it.</summary>
    public void NeedRestart(Action restart)
    {
        alertPanel?.SetActive(true);
        updateHandle = restart;
        SetText(alertText, GameStarter.InstalledTips);
        SetText(loadingTips, GameStarter.InstalledTips);
    }

    public void OnUpdateProgress(float progress, string tips)
    {
        if (slider != null)
        {
            slider.SceneObject.SetActive(true);
            slider.Value = progress;
        }
        SetText(loadingTips, tips);
    }

    public void StartUpComplate()
    {
        if (slider != null) slider.Value = 1;
        SetText(loadingTips, "正在加载配置文件请耐心等待，此过程不消耗流量");
        SetText(versionText, string.Format("{0}", GameSetting.channelID));
        Log.Info("更新完成");
    }

    /// <summary>The chain stopped for good: say so on the status line.</summary>
    public void StartUpFailed(string tips) => SetText(loadingTips, tips);

    /// <summary>The newest content could not start and nothing older is there: say so and offer a retry on the panel.</summary>
    public void StartUpFailedRetry(string tips, Action retry)
    {
        SetText(loadingTips, tips);
        alertPanel?.SetActive(true);
        SetText(alertText, tips);
        updateHandle = () =>
        {
            alertPanel?.SetActive(false);
            retry();
        };
    }

    /// <summary>The start gave up the newest content for the version before it: the status line says so.</summary>
    public void FellBack(string tips) => SetText(loadingTips, tips);

    public void OnClickAlertBtn()
    {
        if (updateHandle != null) updateHandle();
    }

    static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
