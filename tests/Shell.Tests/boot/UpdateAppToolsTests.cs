/*
 * Tests the app updater in its three stages: deciding whether a newer version exists, downloading
 * the package and starting the installer. Routines run on a headless host whose frames advance by
 * 0.1 seconds, so the tests step through time themselves. Downloads go to a loopback HTTP server,
 * and the installer is a recording plugin. Log lines are part of the checked behaviour, so the
 * capture lives as long as the host.
 */
using Engine;
using vessa.platform;

namespace Shell.Tests.Update;

public class UpdateAppToolsTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        // The platform object is static state, so it is dropped here to keep a plugin registered
        // by one test from reaching the next.
        PlatformTools.Destroy();
    }

    /// <summary>
    /// Parts compare as numbers, not text: in "1.2.9" against "1.2.10", 9 is below 10 and an update
    /// is due. A null line means the case fixes only the result and the first log entry.
    /// </summary>
    [Theory]
    [InlineData("1.2.9", "1.2.10", true, "[版本更新] 需要更新App")]
    [InlineData("1.2.10", "1.2.9", false, "[版本更新] 本地版本高于线上版本 不需要更新")]
    [InlineData("1.2", "1.2.0", true, null)]
    [InlineData("1.2.0", "1.2.0", false, "[版本更新] 不需要更新App")]
    [InlineData("1.2.0", "1.2.x", false, "[版本更新] 不需要更新App")]
    [InlineData("1.2.0", "", true, null)]
    [InlineData("1.2.0", null, true, null)]
    [InlineData("1..3", "1..4", true, "[版本更新] 需要更新App")]
    public void Version_rule(string local, string? net, bool update, string? line)
    {
        Assert.Equal(update, new UpdateAppTools().NeedUpdate(local, net));
        Assert.True(log.Has($"[版本更新] 本地版本:{local} 商店版本:{net}"));
        if (line != null) Assert.True(log.Has(line));
    }

    [Fact]
    public void CheckOutVersion_compares_the_installed_version()
    {
        Settings.Set("App.Version", "1.0.3");
        try
        {
            var tools = new UpdateAppTools();
            Assert.False(tools.CheckOutVersion("1.0.3"));
            // The finally block below clears the shared setting even when an assertion fails.
            Assert.Equal(("1.0.3", "1.0.3"), (tools.localVersion, tools.remoteVersion));
        }
        finally { Settings.Set("App.Version", null); }
    }

    sealed class Runner : Component { }

    [Fact]
    public void Download_reports_each_frame_writes_the_file_and_keeps_the_last_byte_count()
    {
        using var http = new LoopbackHttp();
        // The cast keeps the low eight bits, so the content repeats 0 to 255 and a lost or shifted
        // block shows up in the comparison.
        var package = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        http.Route("/app.pkg", _ => (200, package));
        var tools = new UpdateAppTools();
        var reports = new List<UpdateAppTools.DownloadData>();
        var runner = new SceneObject("starter").AddComponent<Runner>();
        var routine = runner.StartRoutine(tools.UpdateApp(http.BaseUrl + "/app.pkg", d => reports.Add(d)));
        Assert.Single(reports); // the first inspection happens in the frame the request was sent
        Assert.True(host.RunUntil(() => routine.IsDone, 10));
        var last = reports[^1];
        Assert.True(last.isDone);
        Assert.Equal(1f, last.progress);
        // The closing report repeats the byte count of the report before it and gives a total of
        // 0, so only isDone and progress mark completion.
        Assert.Equal(reports[^2].downloadBytes, last.downloadBytes);
        Assert.Equal(0, last.totalBytes);
        Assert.All(reports.Take(reports.Count - 1), r => Assert.False(r.isDone));
        Assert.Equal(App.PersistentDataPath + "/DownLoad//Install", tools.appSavePath);
        Assert.Equal(package, File.ReadAllBytes(tools.appSavePath));
        Assert.True(log.Has("正在下载" + http.BaseUrl + "/app.pkg"));
    }

    [Fact]
    public void Failed_download_logs_and_makes_no_final_report()
    {
        using var http = new LoopbackHttp();
        var tools = new UpdateAppTools();
        var reports = new List<UpdateAppTools.DownloadData>();
        var runner = new SceneObject("starter").AddComponent<Runner>();
        var routine = runner.StartRoutine(tools.UpdateApp(http.BaseUrl + "/missing", d => reports.Add(d)));
        Assert.True(host.RunUntil(() => routine.IsDone, 10));
        // The routine still ends on a 404, so a caller cannot take the end of the routine as
        // success; the missing isDone report tells the two apart.
        Assert.DoesNotContain(reports, r => r.isDone);
        Assert.True(log.Has("下载APP出错 HTTP/1.1 404 Not Found", LogType.Error));
        Assert.False(File.Exists(tools.appSavePath));
    }

    [Fact]
    public void Install_calls_the_installer_twice_one_frame_apart_after_half_a_second()
    {
        var plugin = new RecordingPlugin();
        PluginBridge.Register(PlatformToolsAndroid.ClassName, () => plugin);
        // Destroying after registering makes the next use build its platform object with the
        // recording plugin.
        PlatformTools.Destroy();
        var tools = new UpdateAppTools { appSavePath = "/data/DownLoad//Install" };
        var runner = new SceneObject("starter").AddComponent<Runner>();
        var frames = new List<int>();
        runner.StartRoutine(tools.InstallApp());
        for (int i = 0; i < 10; i++)
        {
            // Comparing the call count around a single frame records the frame in which a call
            // arrived.
            int before = plugin.Calls.Count;
            host.Frames(1);
            if (plugin.Calls.Count > before) frames.Add(Time.FrameCount);
        }
        Assert.Equal(2, plugin.Calls.Count);
        Assert.All(plugin.Calls, c => Assert.Equal(("installAPK", "/data/DownLoad//Install"), (c.Method, (string)c.Args[0]!)));
        Assert.Equal(frames[0] + 1, frames[1]);
        // Half a second at 0.1 seconds per frame is five frames, so the first call cannot come
        // earlier.
        Assert.True(frames[0] >= 5);
    }
}
