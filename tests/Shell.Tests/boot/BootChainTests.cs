/*
 * Plays the whole start of the game, from the first scene through version check, app update,
 * content update and hot-fix code, against a local back end. BootRig starts that back end, then
 * the host, then points the settings at the back end's addresses; Start loads the first scene and
 * returns its update view. Tests subscribe to the view's gameStarter at once, turn frames with
 * RunUntil and check the screen, the log and the requests the back end saw. Faults are chosen by
 * name when the rig is made. Engine state and settings are static, so each rig must be disposed
 * before the next is built.
 */
using System.Text.RegularExpressions;
using DevServer;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;
using vessa.platform;

namespace Shell.Tests.Boot;

/// <summary>
/// One start of the game against a real local back end over loopback HTTP: the first scene from
/// its file, the version service, the channel document, the app package host and the content host.
/// </summary>
sealed class BootRig : IDisposable
{
    // Content is built once per test run; every rig has its own ports and its own game data.
    static readonly string BackendData = MakeBackendData();

    /// <summary>
    /// Gives the shared folder a name with the process id, so test runs side by side do not meet,
    /// and deletes it when the process exits rather than with a rig, since later rigs use it again.
    /// </summary>
    static string MakeBackendData()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"boot-chain-backend-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // A file may still be held open, or the folder may not exist, as the process goes
            // down; a failed clean-up must not turn into a failed run.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }
    /// <summary>
    /// Each of these is set back to null in Dispose. A setting that a rig or the back end starts to
    /// supply has to be added here, or it reaches the tests that follow.
    /// </summary>
    static readonly string[] Keys =
    [
        "Boot.VersionServiceUrl", "Content.RemoteUrl", "Content.PublicKey", "App.PackagePublicKey", "Hotfix.PublicKey",
        "Gateway.Host", "Gateway.Port", "Network.Reachability", "App.Version", "Http.TimeoutSeconds", "Update.GoodStartFrames",
    ];

    public readonly DevBackend Backend;
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    /// <summary>
    /// Takes the place of the platform plug-in unless recordInstaller is false, and keeps each call
    /// with its arguments for the tests to read.
    /// </summary>
    public readonly RecordingPlugin Tools = new();
    readonly string? packageSource;

    /// <summary>
    /// The order of the steps matters: the back end must be running before its settings are read,
    /// the host must exist before log capture, clock and settings are put in place, and the
    /// recording plug-in must be registered after the host has registered the desktop ones.
    /// </summary>
    public BootRig(string reachability = "ReachableViaLocalAreaNetwork", string published = "1.0.0", string? faults = null,
                   string? codeFolder = null, bool recordInstaller = true, string? dataFolder = null, string? contentFault = null,
                   string? backendData = null, IReadOnlyDictionary<string, string>? backendOptions = null, bool fakeClock = false)
    {
        var o = new DevServerOptions();
        o.Set("data", backendData ?? BackendData);
        foreach (var (k, v) in backendOptions ?? new Dictionary<string, string>()) o.Set(k, v);
        o.Set("published-version", published);
        packageSource = Path.Combine(Path.GetTempPath(), "boot-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(packageSource);
        // The app package is made from this folder. The installer test later looks for Game.dll
        // under the installed version.
        File.WriteAllBytes(Path.Combine(packageSource, "Game.dll"), new byte[300_000]);
        o.Set("package-source", packageSource);
        if (faults != null) o.Set("fault", faults);
        if (codeFolder != null) o.Set("code", codeFolder);
        if (contentFault != null) o.Set("content-fault", contentFault);
        // Gets its options complete, because faults, published version and folders are all passed
        // in at construction.
        Backend = new DevBackend(o);
        Backend.Start();

        Host = new HeadlessHost(dataFolder: dataFolder, registerPlugins: DesktopPlugins.RegisterAll); // the real installer unless recorded
        Log = new LogCapture(); // after the host: a new host clears the log's listeners
        // Time-outs then pass when the test moves this clock on, not in real time.
        if (fakeClock) Time.Clock = Clock = new FakeTimeProvider();
        // Supplies the addresses and keys of this rig's own back end, whose ports differ from rig
        // to rig.
        foreach (var (k, v) in Backend.GameSettings()) Settings.Set(k, v);
        Settings.Set("Network.Reachability", reachability);
        // The running version in all tests of this class; a rig with published set to 1.0.1
        // therefore makes the app out of date.
        Settings.Set("App.Version", "1.0.0");
        // Kept short for the failure tests. The ones that move the fake clock by 2 seconds in all
        // depend on this number.
        Settings.Set("Http.TimeoutSeconds", "2");
        if (recordInstaller) PluginBridge.Register(PlatformToolsAndroid.ClassName, () => Tools);
        // Drops the platform object left by an earlier test, so the next use meets the plug-in
        // registered just above.
        PlatformTools.Destroy();
    }

    /// <summary>The wall clock of the run, when the rig was made with a fake one.</summary>
    public FakeTimeProvider? Clock { get; }

    /// <summary>
    /// Runs a single frame, enough for the scene's view to exist while the chain has barely begun.
    /// Callers attach their handlers directly afterwards and so miss no events.
    /// </summary>
    public UIGameUpdateViewCtr Start()
    {
        Assert.NotNull(FirstScene.Load());
        Host.Frames(1);
        return Assert.Single(Scenes.FindComponents<UIGameUpdateViewCtr>());
    }

    /// <summary>
    /// Reads the log, so ask before the rig is disposed. A chain that stopped early leaves no such
    /// line.
    /// </summary>
    public bool EntryRan => Log.HasPrefix("[timing] hot-fix entry returned");

    /// <summary>
    /// Takes things down in reverse order, then puts the static parts back: settings to null, the
    /// desktop plug-ins over the recording one, and the platform object dropped again.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Backend.Dispose();
        foreach (var k in Keys) Settings.Set(k, null);
        DesktopPlugins.RegisterAll();
        PlatformTools.Destroy();
        try { Directory.Delete(packageSource!, true); } catch (IOException) { }
    }
}

public class BootChainTests
{
    /// <summary>
    /// Two whole numbers, then a percentage with one decimal, such as "1/3 33.3%". App downloads
    /// use the other form, such as "1500 Byte 0.5%", so the two cannot be mixed up.
    /// </summary>
    static readonly Regex AssetProgress = new(@"^\d+/\d+ \d+\.\d%$");
    static readonly Regex AppProgress = new(@"^\d+ Byte \d+\.\d%$");

    /// <summary>
    /// Returns a list that goes on filling while frames run. Call it after Start, when gameStarter
    /// is set, and before running more frames, or early reports are lost.
    /// </summary>
    static List<(float Progress, string Tips)> Record(UIGameUpdateViewCtr view)
    {
        var seen = new List<(float, string)>();
        view.gameStarter!.OnUpdateProgress += (p, t) => seen.Add((p, t));
        return seen;
    }

    [Fact]
    public void On_wifi_the_chain_runs_from_the_first_scene_to_the_hotfix_entry_without_asking()
    {
        using var rig = new BootRig();
        var view = rig.Start();
        var progress = Record(view);
        bool complete = false;
        view.gameStarter!.OnGameStartUpComplate += () => complete = true;
        // The condition is looked at as host frames go by, and a false result means that the limit
        // was reached. This is how a hanging chain becomes a failed test.
        Assert.True(rig.Host.RunUntil(() => complete, 30));

        Assert.False(view.gameStarter.needConfirmation);
        Assert.False(view.alertPanel!.ActiveSelf);
        Assert.False(view.button!.ActiveSelf);
        Assert.Equal(1f, view.slider!.Value);
        Assert.Equal("正在加载配置文件请耐心等待，此过程不消耗流量", view.loadingTips!.Text);
        // The channel number, which is also the last part of the version request and the name of
        // the channel document.
        Assert.Equal("5", view.versionText!.Text);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Matches(AssetProgress, p.Tips));
        Assert.Equal(1f, progress[^1].Progress);
        // The address comes out of the channel document, so this shows that the document was read
        // and not just requested.
        Assert.Equal(rig.Backend.Versions!.BaseUrl + "/serverlist.json", GameSetting.serverPath);
        Assert.True(rig.EntryRan);
        Assert.True(rig.Log.Has("当前网络：ReachableViaLocalAreaNetwork"));
        Assert.True(rig.Log.Has("更新完成"));
        Assert.True(rig.Log.Has("<color=green>更新完成</color>"));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.NotNull(SceneObject.Find("HotfixManager"));
        // Exactly two requests in this order: the first sends the app version and channel, the
        // second fetches the document for that channel.
        Assert.Equal(
            new[] { "GET /GetVersionFileURL/1.0.0/5", "GET /channels/5.json" },
            rig.Backend.Versions.RequestLog);
    }

    [Fact]
    public void The_sample_games_enter_button_logs_in_through_the_gateway()
    {
        using var rig = new BootRig();
        var view = rig.Start();
        bool complete = false;
        view.gameStarter!.OnGameStartUpComplate += () => complete = true;
        Assert.True(rig.Host.RunUntil(() => complete, 30));
        // The recording plug-in stands in for the device's toast.
        List<string> Toasted() => rig.Tools.Calls.Where(c => c.Method == "showToast").Select(c => (string)c.Args[0]!).ToList();
        // Walks the objects by name, so renaming one of them in the sample game's content breaks
        // this line with a null reference.
        var enter = SceneObject.Find("GameRoot")!.FindChild("StartView")!.FindChild("EnterButton")!.GetComponent<Button>()!;
        enter.OnClick.Invoke();
        // Login goes over the network, so the success toast arrives some frames after the click;
        // on failure the toasts seen so far are shown.
        Assert.True(rig.Host.RunUntil(() => Toasted().Any(t => t.StartsWith("登录成功", StringComparison.Ordinal)), 20), string.Join(" | ", Toasted()));
        Assert.Equal("正在登录…", Toasted()[0]);
        Assert.True(rig.Log.HasPrefix("[game] 登录成功 玩家 "));
        // Shows that the login reached the account server through the gateway and was not answered
        // on the client side.
        Assert.True(rig.Backend.AccountServer.MessagesHandled >= 1);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_second_start_with_the_content_cached_goes_straight_to_the_entry_even_on_carrier_data()
    {
        var data = Path.Combine(Path.GetTempPath(), "boot-cached-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Fills the data folder on wifi. The block closes this rig before the second one
            // starts, as both use the same static engine state.
            using (var first = new BootRig(dataFolder: data))
            {
                var view = first.Start();
                bool complete = false;
                view.gameStarter!.OnGameStartUpComplate += () => complete = true;
                Assert.True(first.Host.RunUntil(() => complete, 30));
            }
            using var rig = new BootRig("ReachableViaCarrierDataNetwork", dataFolder: data);
            var again = rig.Start();
            var progress = Record(again);
            int asked = 0;
            // Counts requests for an asset update, which must not come even on carrier data when
            // there is nothing to download.
            again.gameStarter!.OnNeedUpdateAssets += (_, _, _, _) => asked++;
            bool done = false;
            again.gameStarter.OnGameStartUpComplate += () => done = true;
            Assert.True(rig.Host.RunUntil(() => done, 30));
            Assert.Empty(progress);
            Assert.Equal(0, asked);
            Assert.False(again.alertPanel!.ActiveSelf);
            Assert.False(rig.Log.Has("开始更新"));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void On_carrier_data_a_newer_app_asks_downloads_with_progress_asks_again_and_installs_twice_a_frame_apart()
    {
        using var rig = new BootRig("ReachableViaCarrierDataNetwork", published: "1.0.1");
        var view = rig.Start();
        var progress = Record(view);
        Assert.True(rig.Host.RunUntil(() => view.alertPanel!.ActiveSelf, 20));
        Assert.True(view.gameStarter!.needConfirmation);
        Assert.Equal("当前版本：1.0.0\n最新版本：1.0.1\napp版本过低，下载安装", view.alertText!.Text);
        // Nothing may be downloaded before the player has agreed.
        Assert.Empty(progress);

        Confirm(view);
        Assert.False(view.alertPanel!.ActiveSelf);
        Assert.True(rig.Host.RunUntil(() => view.alertPanel.ActiveSelf, 20));
        Assert.Equal("安装程序已经下载完毕，点击确认进行安装", view.alertText.Text);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Matches(AppProgress, p.Tips));
        // The final report keeps the byte count of the last in-progress one.
        var before = progress.Count > 1 ? progress[^2].Tips.Split(' ')[0] : "0";
        Assert.Equal($"{before} Byte 100.0%", progress[^1].Tips);
        Assert.True(view.slider!.SceneObject.ActiveSelf);
        // The download is complete, but the installer has to wait for the second confirmation.
        Assert.Empty(rig.Tools.Calls);

        Confirm(view);
        var frames = new List<int>();
        Assert.True(rig.Host.RunUntil(() =>
        {
            // Notes the frame number when the call count has grown, one entry per look. Two calls
            // in the same frame would leave a single entry, and the difference taken below would
            // fail.
            if (rig.Tools.Calls.Count > frames.Count) frames.Add(Time.FrameCount);
            return rig.Tools.Calls.Count >= 2;
        }, 10));
        // Time for an unwanted third call to show itself.
        rig.Host.Frames(30);
        Assert.Equal(2, rig.Tools.Calls.Count);
        Assert.All(rig.Tools.Calls, c => Assert.Equal("installAPK", c.Method));
        Assert.Equal(1, frames[1] - frames[0]);
        // The first argument of installAPK is the path of the saved package, which must match the
        // bytes the back end served.
        var saved = (string)rig.Tools.Calls[0].Args[0]!;
        Assert.Equal(rig.Backend.Versions!.Package(), File.ReadAllBytes(saved));
        Assert.False(rig.EntryRan);
    }

    [Fact]
    public void On_wifi_a_newer_app_is_downloaded_and_handed_to_the_real_installer_without_asking()
    {
        // With recordInstaller off, the desktop plug-in registered by the host stays in place and
        // really unpacks the package.
        using var rig = new BootRig(published: "1.0.1", recordInstaller: false);
        var view = rig.Start();
        Assert.True(rig.Host.RunUntil(() => rig.Log.HasPrefix("[installer] installed version 1.0.1"), 20));
        var installed = Path.Combine(App.PersistentDataPath, "Installed", "1.0.1");
        Assert.True(File.Exists(Path.Combine(installed, "Game.dll")));
        // Nothing was asked before the download; once installed, the panel offers the restart.
        Assert.True(rig.Host.RunUntil(() => view.alertPanel!.ActiveSelf, 10));
        Assert.Equal(GameStarter.InstalledTips, view.alertText!.Text);
        // The chain calls the installer twice, a frame apart, so a good install is logged twice as
        // well.
        Assert.Equal(2, rig.Log.Lines.Count(l => l.Text.StartsWith("[installer] installed version 1.0.1", StringComparison.Ordinal)));
        // Installing alone does not ask for the restart; the click on the panel does.
        Assert.False(App.RestartRequested);
        Confirm(view);
        Assert.True(App.RestartRequested);
        Assert.True(rig.Log.HasPrefix("[版本更新] 重启到版本 1.0.1"));
    }

    [Fact]
    public void A_tampered_package_is_refused_by_the_installer()
    {
        using var rig = new BootRig(published: "1.0.1", faults: "package:tampered", recordInstaller: false);
        var view = rig.Start();
        // Both installer calls must be refused, hence two lines. Checking after the first could
        // miss a second call that gets through.
        Assert.True(rig.Host.RunUntil(() => rig.Log.Lines.Count(l => l.Text.Contains("refused")) >= 2, 20));
        Assert.Contains(rig.Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[installer] package ", StringComparison.Ordinal) && l.Text.Contains("refused"));
        Assert.False(Directory.Exists(Path.Combine(App.PersistentDataPath, "Installed", "1.0.1")));
        // No restart is offered into a version that is not there; the status line says the install failed.
        Assert.True(rig.Host.RunUntil(() => view.loadingTips!.Text == GameStarter.InstallFailedTips, 10));
        Assert.False(view.alertPanel!.ActiveSelf);
        Assert.False(App.RestartRequested);
    }

    [Theory]
    [InlineData(500_000, false, "")]
    [InlineData(2_500_000, true, "需要更新2.50MB资源,更新数据较多请在有Wifi的状态下更新")]
    [InlineData(1_000_000, true, "需要更新1.00MB资源,更新数据较多请在有Wifi的状态下更新")]
    public void Asset_downloads_of_a_megabyte_or_more_ask_first(long size, bool asks, string text)
    {
        // The failing version request holds up the real chain, so the panel changes just through
        // the direct call below.
        using var rig = new BootRig("ReachableViaCarrierDataNetwork", faults: "version:404");
        var view = rig.Start();
        int started = 0;
        // Calls the view's handler with a size of choice. The limit is 1,000,000 bytes and belongs
        // to the asking side, and sizes are shown in decimal megabytes: 2,500,000 gives 2.50MB.
        view.NeedUpdateAssets(true, size, () => started++, "");
        Assert.Equal(asks, view.alertPanel!.ActiveSelf);
        // Below the limit the download callback runs inside the call; from the limit on it waits
        // for a click.
        Assert.Equal(asks ? 0 : 1, started);
        if (!asks) return;
        Assert.Equal(text, view.alertText!.Text);
        view.OnClickAlertBtn();
        view.OnClickAlertBtn();
        // Each click runs the callback again, as the handler is not cleared after the first one.
        Assert.Equal(2, started);
    }

    [Fact]
    public void On_carrier_data_content_under_a_megabyte_is_announced_in_bytes_and_downloads_without_the_panel()
    {
        using var rig = new BootRig("ReachableViaCarrierDataNetwork");
        var view = rig.Start();
        var asked = new List<long>();
        view.gameStarter!.OnNeedUpdateAssets += (_, size, _, _) => asked.Add(size);
        bool complete = false;
        view.gameStarter.OnGameStartUpComplate += () => complete = true;
        Assert.True(rig.Host.RunUntil(() => complete, 30));
        Assert.True(view.gameStarter.needConfirmation);
        // The request is raised once even for a small download, with the size in bytes. It is the
        // view that decides not to open the panel.
        long size = Assert.Single(asked);
        Assert.Equal(Content.GetCatalogue("main")!.Bundles.Sum(b => b.Size), size);
        // The log line counts in megabytes, and less than one comes out as 0.
        Assert.True(rig.Log.Has("<color=green>需要更新0MB</color>"));
        Assert.False(view.alertPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("version:500")]
    [InlineData("version:timeout")]
    [InlineData("channel:404")]
    public void A_failing_version_service_or_channel_document_stops_the_chain_in_step_one(string fault)
    {
        using var rig = new BootRig(faults: fault, fakeClock: true);
        var view = rig.Start();
        if (fault == "version:timeout")
        {
            // The request is held: the request time-out (2 s here) passes.
            Assert.True(rig.Host.RunUntil(() => rig.Backend.Versions!.RequestLog.Count == 1, 20));
            // Moved on after the request has reached the back end; moved earlier, the time would
            // pass before the time-out had started to count.
            rig.Clock!.Advance(TimeSpan.FromSeconds(2));
        }
        Assert.True(rig.Host.RunUntil(() => view.loadingTips!.Text == GameStarter.ServiceFailedTips, 20));
        // Frames in which a chain that wrongly carried on would send its next request or open the
        // panel.
        rig.Host.Frames(10);
        AssertStoppedInStepOne(rig, view, fault);
        // A held request ends at the same time-out as the chain's own wait; either may come first.
        Assert.True(rig.Host.RunUntil(() => rig.Log.HasPrefix("[http] http请求错误 ", LogType.Error), 5));
    }

    [Theory]
    [InlineData("version:empty", "版本服务")]
    [InlineData("version:badjson", "版本服务")]
    [InlineData("channel:empty", "渠道文件")]
    [InlineData("channel:badjson", "渠道文件")]
    public void An_empty_or_unreadable_reply_stops_the_chain_with_the_status_line_after_the_request_time_out(string fault, string step)
    {
        using var rig = new BootRig(faults: fault, fakeClock: true);
        var view = rig.Start();
        // A version fault stops the chain after one request, a channel fault after the second.
        int expected = fault.StartsWith("version", StringComparison.Ordinal) ? 1 : 2;
        // Waits until the request has arrived and the proxy has finished with the reply. What
        // remains is the chain's own wait, which the fake clock controls.
        Assert.True(rig.Host.RunUntil(() => rig.Backend.Versions!.RequestLog.Count == expected && HttpProxy.instance.Pending == 0, 20));
        // The proxy gives no callback for such a reply; the chain waits out the request time-out (2 s here)
        // and says so only then: the status line itself ends the wait, and it must not come early.
        rig.Clock!.Advance(TimeSpan.FromSeconds(1.9));
        rig.Host.Frames(10);
        Assert.NotEqual(GameStarter.ServiceFailedTips, view.loadingTips!.Text);
        // 1.9 s and 0.1 s make up the 2 s time-out, so the status line has to appear at this step
        // and not before.
        rig.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(rig.Host.RunUntil(() => view.loadingTips!.Text == GameStarter.ServiceFailedTips, 5));
        Assert.True(rig.Log.Has($"[启动] {step} 在 2 秒内没有可用的回复", LogType.Error));
        AssertStoppedInStepOne(rig, view, fault);
        // Unreadable JSON also leaves an assertion in the log; an empty reply is not checked for
        // one.
        if (fault.EndsWith("badjson", StringComparison.Ordinal))
            Assert.Contains(rig.Log.Lines, l => l.Type == LogType.Assert);
    }

    [Fact]
    public void A_content_folder_that_cannot_be_made_stops_the_start_with_the_reason_on_the_status_line()
    {
        var data = Directory.CreateTempSubdirectory("boot-content-file-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "data"));
            // A file already stands at the path of the content folder, so creating a directory of
            // that name must fail on any platform.
            File.WriteAllText(Path.Combine(data, "data", "content"), "a file where the content folder goes");
            using var rig = new BootRig(dataFolder: data);
            var view = rig.Start();
            Assert.True(rig.Host.RunUntil(() => view.loadingTips!.Text.StartsWith(GameStarter.ContentFolderFailedTips, StringComparison.Ordinal), 20),
                "status line: " + view.loadingTips!.Text + "\n" + string.Join("\n", rig.Log.Lines.Select(l => l.Text)));
            // The status line names the path, so a player or support can see which folder is
            // meant.
            Assert.Contains(Path.Combine(data, "data", "content"), view.loadingTips!.Text, StringComparison.Ordinal);
            Assert.False(rig.EntryRan);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_channel_document_without_the_package_address_stops_in_step_one_when_the_app_is_out_of_date()
    {
        using var rig = new BootRig(published: "1.0.1", faults: "channel:nopackage");
        var view = rig.Start();
        // The package address is needed because the published version is newer, so its absence
        // counts as a failed service reply.
        Assert.True(rig.Host.RunUntil(() => view.loadingTips!.Text == GameStarter.ServiceFailedTips, 20));
        rig.Host.Frames(10);
        AssertStoppedInStepOne(rig, view, "channel:nopackage");
        Assert.True(rig.Log.Has("[启动] 渠道文件缺少 androidAppURL, 无法更新到版本 1.0.1", LogType.Error));
        // The missing address is noticed before any download starts; otherwise the HTTP layer
        // would complain about the empty address.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Text.Contains("invalid request URI"));
    }

    [Fact]
    public void A_failed_app_download_tells_the_player()
    {
        using var rig = new BootRig(published: "1.0.1", faults: "package:500");
        var view = rig.Start();
        Assert.True(rig.Host.RunUntil(() => view.loadingTips!.Text == GameStarter.ServiceFailedTips, 20));
        Assert.True(rig.Log.HasPrefix("下载APP出错 ", LogType.Error));
        // The chain got past step one and into the app update, unlike the cases checked by
        // AssertStoppedInStepOne, where this is null.
        Assert.NotNull(view.gameStarter!.updateApp);
        Assert.Empty(rig.Tools.Calls);
        Assert.False(rig.EntryRan);
    }

    /// <summary>
    /// Checks that nothing from the reply was kept and no later step began. The fault's name gives
    /// the expected number of requests: "version:500" means 1, "channel:404" means 2, since the
    /// version request succeeded first.
    /// </summary>
    static void AssertStoppedInStepOne(BootRig rig, UIGameUpdateViewCtr view, string fault)
    {
        Assert.Null(view.gameStarter!.channelInfo);
        Assert.Null(view.gameStarter.updateApp);
        Assert.False(view.alertPanel!.ActiveSelf);
        Assert.False(rig.EntryRan);
        Assert.Equal(fault.StartsWith("version", StringComparison.Ordinal) ? 1 : 2, rig.Backend.Versions!.RequestLog.Count);
    }

    /// <summary>
    /// Two ways for the code to be unusable: the first fails at the signature, the second passes it
    /// and fails when the assembly is loaded.
    /// </summary>
    public enum BadCode { Tampered, SignedButUnloadable }

    [Theory]
    [InlineData(BadCode.Tampered)]
    [InlineData(BadCode.SignedButUnloadable)]
    public void A_hotfix_image_that_is_tampered_or_cannot_be_loaded_stops_the_start_with_the_status_line(BadCode bad)
    {
        var code = Path.Combine(Path.GetTempPath(), "boot-code-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(code);
        try
        {
            if (bad == BadCode.Tampered)
            {
                // Starts from the real signed code in the test output and copies it, so that the
                // damage stays within this test's folder.
                foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "backend", "code")))
                    File.Copy(f, Path.Combine(code, Path.GetFileName(f)));
                var dll = Path.Combine(code, "Hotfix.dll");
                var bytes = File.ReadAllBytes(dll);
                // Flips one bit in the middle. The length stays the same, but the signature made
                // for the old bytes no longer matches.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(dll, bytes);
            }
            else
            {
                // Validly signed by a trusted publisher, but not an assembly.
                using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
                // Begins with the two letters of a Windows executable and has no valid content
                // after them, so the loader answers with a bad image format.
                var image = System.Text.Encoding.ASCII.GetBytes("MZ this is no assembly " + new string('x', 4000));
                File.WriteAllBytes(Path.Combine(code, "Hotfix.dll"), image);
                File.WriteAllBytes(Path.Combine(code, "Hotfix.pdb"), []);
                File.WriteAllBytes(Path.Combine(code, "Hotfix.dll.sig"), Engine.Scripting.ImageSignature.Sign(image, key));
                // Hands the game the public half of the key made above. Without it the image would
                // already be refused at the signature, and the loading step would not be reached.
                File.WriteAllText(Path.Combine(code, "hotfix.settings.json"),
                    System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["Hotfix.PublicKey"] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) }));
            }

            using var rig = new BootRig(codeFolder: code);
            var view = rig.Start();
            bool complete = false;
            view.gameStarter!.OnGameStartUpComplate += () => complete = true;
            Assert.True(rig.Host.RunUntil(() => view.loadingTips!.Text == StartGuard.NothingToFallBackTips, 30)); // a first start: nothing older to run
            // Leaves room for a late completion before the checks that the entry did not run.
            rig.Host.Frames(5);
            Assert.False(complete);
            Assert.False(rig.EntryRan);
            Assert.Null(HotfixManager.Instance!.AppDomain);
            if (bad == BadCode.Tampered)
                Assert.Contains(rig.Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[hotfix]", StringComparison.Ordinal));
            else
            {
                // The failure is reported twice: as an error line from the boot chain and as the
                // loader's exception.
                Assert.True(rig.Log.Has("[启动] 热更程序集无法加载 Assets/Export/Code/Code.prefab", LogType.Error));
                Assert.Contains(rig.Log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("BadImageFormat"));
            }
        }
        finally { Directory.Delete(code, true); }
    }

    [Fact]
    public void Tampered_bundles_are_not_used_and_the_start_stops_at_the_code_object()
    {
        using var rig = new BootRig(contentFault: "bundles");
        var view = rig.Start();
        Assert.True(rig.Host.RunUntil(() => view.loadingTips!.Text == StartGuard.NothingToFallBackTips, 30)); // a first start: nothing older to run
        // The update step ends as completed even so; the damage comes to light when the code
        // object is loaded from the bundle.
        Assert.True(rig.Log.Has("<color=green>更新完成</color>"));
        Assert.True(rig.Log.Has("[启动] 代码对象加载失败 Assets/Export/Code/Code.prefab"));
        Assert.False(rig.EntryRan);
        // The manager arrives with the code object, so it must be missing from the scene, unlike
        // in the tampered code test where it exists without an AppDomain.
        Assert.Null(SceneObject.Find("HotfixManager"));
    }

    [Fact]
    public void Atlas_requests_load_by_tag_and_empty_tags_never_call_back()
    {
        using var rig = new BootRig();
        var view = rig.Start();
        bool complete = false;
        view.gameStarter!.OnGameStartUpComplate += () => complete = true;
        // Atlases are served from the downloaded content, so the start has to be complete before
        // one is requested.
        Assert.True(rig.Host.RunUntil(() => complete, 30));

        SpriteAtlas? got = null;
        int calls = 0;
        // The result says that someone took the request; the atlas itself comes later through the
        // callback.
        Assert.True(SpriteAtlas.RequestAtlas("Common", a => { got = a; calls++; }));
        Assert.True(rig.Host.RunUntil(() => got != null, 10));
        Assert.True(rig.Log.Has("[加载图集] Common"));
        Assert.True(rig.Log.HasPrefix("[加载图集] 完毕 "));

        // An empty tag, a null tag and an unknown name share the counter with the good request, so
        // it must stay at 1 after the extra frames.
        view.gameStarter.OnLoadAtlas("", _ => calls++);
        view.gameStarter.OnLoadAtlas(null!, _ => calls++);
        view.gameStarter.OnLoadAtlas("NoSuchAtlas", _ => calls++);
        rig.Host.Frames(30);
        Assert.Equal(1, calls);
        Assert.Contains(rig.Log.Lines, l => l.Type == LogType.Assert && l.Text == "图集名称为空");
    }

    /// <summary>
    /// Invokes the button found in the scene rather than calling the view's method, so the wiring
    /// saved in the scene file is tested too. The panel should be open when this is called.
    /// </summary>
    static void Confirm(UIGameUpdateViewCtr view)
    {
        var confirm = view.alertPanel!.FindChild("Window")!.FindChild("ConfirmButton")!.GetComponent<Button>()!;
        confirm.OnClick.Invoke();
    }
}

/// <summary>
/// Checks how the version address is put together, without a host or back end: base address,
/// version and channel, joined by single slashes.
/// </summary>
public class GameSettingTests
{
    [Theory]
    [InlineData("http://b.example", "1.0.3", "http://b.example/GetVersionFileURL/1.0.3/5")]
    [InlineData("http://b.example/", "1.2.9", "http://b.example/GetVersionFileURL/1.2.9/5")]
    public void The_version_url_is_base_version_and_channel(string baseUrl, string version, string expected)
    {
        try
        {
            Settings.Set("Boot.VersionServiceUrl", baseUrl);
            Settings.Set("App.Version", version);
            // The second case has a base address that ends in a slash, and the result must not
            // contain a double one.
            Assert.Equal(expected, GameSetting.CheckVersionUrl);
            Assert.Equal("http:///5", GameSetting.NoticeUrl);
        }
        finally
        {
            // Settings are static, so they are cleared even when an assertion fails; otherwise the
            // next test would see these addresses.
            Settings.Set("Boot.VersionServiceUrl", null);
            Settings.Set("App.Version", null);
        }
    }
}
