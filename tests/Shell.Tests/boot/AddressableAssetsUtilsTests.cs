/*
 * Runs the boot step that checks for content updates and downloads them, against a local content
 * site and a headless host. RunCheck and RunDownload start the routines on a runner object and
 * turn host frames until they finish, collecting each callback in a list. The tests then compare
 * those lists, and the log lines, with what the update screen relies on. A check has to come
 * before a download, since it brings the catalogue up to date. Tests about cached content start
 * two hosts one after the other on the same data folder.
 */
using System.Security.Cryptography;
using Engine;

namespace Shell.Tests.Boot;

public class AddressableAssetsUtilsTests
{
    /// <summary>
    /// A new name on each call, so a test starts with nothing cached. The folder itself is not
    /// created here, and the test that passes it to a host deletes it.
    /// </summary>
    static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "boot-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Needs a live host, because the routine moves on as host frames run. It returns once the
    /// routine is done, so the list holds the callbacks of the complete check, in order.
    /// </summary>
    static List<AddressableAssetsUtils.CheckUpData> RunCheck(HeadlessHost host, AddressableAssetsUtils utils, string label = "default")
    {
        var results = new List<AddressableAssetsUtils.CheckUpData>();
        var runner = new SceneObject("Boot").AddComponent<RoutineRunner>();
        var r = runner.StartRoutine(utils.CheckUp(results.Add, label));
        Assert.True(host.RunUntil(() => r.IsDone, 20));
        return results;
    }

    /// <summary>
    /// Works like RunCheck, but the list usually holds several entries: progress reports first and
    /// the one with isDone last.
    /// </summary>
    static List<AddressableAssetsUtils.DownloadData> RunDownload(HeadlessHost host, AddressableAssetsUtils utils, string label = "default")
    {
        var reports = new List<AddressableAssetsUtils.DownloadData>();
        var runner = new SceneObject("Boot").AddComponent<RoutineRunner>();
        var r = runner.StartRoutine(utils.DownLoad(reports.Add, label));
        Assert.True(host.RunUntil(() => r.IsDone, 30));
        return reports;
    }

    [Fact]
    public void FirstStartUpdatesTheCatalogueAndReportsTheSizeToDownload()
    {
        using var site = new ContentSite();
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var results = RunCheck(host, new AddressableAssetsUtils());
        // Read after the check, which is what loads the catalogue. On an empty data folder the sum
        // of all bundle sizes is what has to be downloaded.
        long all = Content.GetCatalogue("main")!.Bundles.Sum(b => b.Size);
        var only = Assert.Single(results);
        Assert.True(only.needDownload);
        Assert.Equal(all, only.size);
        // Order and count both matter here; log lines without the tag are left out of the
        // comparison.
        Assert.Equal(new[]
        {
            "[addressable]开始检查资源",
            "[addressable]开始检查catalog",
            "[addressable]开始更新catalog",
            "[addressable]<color=green>catalog更新完成</color>",
            "[addressable]开始检查更新资源大小",
            $"[addressable]<color=green>需要更新资源 size：{all}</color>",
        }, log.Texts.Where(t => t.StartsWith("[addressable]", StringComparison.Ordinal)));
    }

    [Fact]
    public void NothingToUpdate_LogsTheSkipsAndCallsBackOnceWithNoDownload_AndADoneDownloadReportsOnce()
    {
        using var site = new ContentSite();
        var data = NewDataFolder();
        try
        {
            using (var host = new HeadlessHost(dataFolder: data))
            {
                var utils = new AddressableAssetsUtils();
                Assert.True(RunCheck(host, utils).Single().needDownload);
                // Fills the data folder. This host is disposed before the next one opens the same
                // folder, as on a real restart.
                Assert.True(RunDownload(host, utils).Last().isDone);
            }
            using (var host = new HeadlessHost(dataFolder: data))
            {
                using var log = new LogCapture();
                var utils = new AddressableAssetsUtils();
                var results = RunCheck(host, utils);
                var only = Assert.Single(results);
                Assert.False(only.needDownload);
                Assert.Equal(0, only.size);
                Assert.Equal(new[]
                {
                    "[addressable]开始检查资源",
                    "[addressable]开始检查catalog",
                    "[addressable]<color=green>不需要更新catalog</color>",
                    "[addressable]开始检查更新资源大小",
                    "[addressable]<color=green>没有要更新的内容</color>",
                }, log.Texts.Where(t => t.StartsWith("[addressable]", StringComparison.Ordinal)));

                // Everything is cached: the download is done when first inspected.
                var reports = RunDownload(host, utils);
                var report = Assert.Single(reports);
                Assert.True(report.isDone);
                Assert.Equal(1f, report.progress);
                // Nothing was fetched, so both byte counts stay at zero while progress is already
                // 1. Progress therefore cannot be worked out from the byte counts here.
                Assert.Equal(0, report.downloadBytes);
                Assert.Equal(0, report.totalBytes);
                Assert.Contains("[addressable]<color=green>资源下载完成</color>", log.Texts);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void ALongerDownloadReportsEachFrame_AndTheFinalReportRepeatsTheLastByteCounts()
    {
        // Random bytes hardly compress, so the bundle stays near a megabyte. Together with the
        // delay per chunk this stretches the download over many host frames.
        var big = RandomNumberGenerator.GetBytes(1_000_000);
        using var site = new ContentSite(src => File.WriteAllBytes(Path.Combine(src, "Big.bytes"), big));
        site.Host.ChunkDelay = TimeSpan.FromMilliseconds(2);
        using var host = new HeadlessHost();
        var utils = new AddressableAssetsUtils();
        long size = RunCheck(host, utils).Single().size;
        var reports = RunDownload(host, utils);
        Assert.True(reports.Count > 3, $"{reports.Count} reports");
        var last = reports[^1];
        var beforeLast = reports[^2];
        Assert.True(last.isDone);
        Assert.Equal(1f, last.progress);
        Assert.False(beforeLast.isDone);
        // The final report carries the byte counts over from the report before it, so they may
        // fall short of the total even though progress is 1.
        Assert.Equal((beforeLast.downloadBytes, beforeLast.totalBytes), (last.downloadBytes, last.totalBytes));
        Assert.All(reports.Take(reports.Count - 1), r => Assert.False(r.isDone));
        // At least one report must come from the middle of the download, with the total equal to
        // the size the check announced.
        Assert.Contains(reports, r => r.totalBytes == size && r.progress is > 0f and < 1f);
        // Starts the size query, names it q and runs frames until it is done. An unfinished query
        // gives -1, so it cannot pass for the expected 0, which means everything is cached.
        Assert.Equal(0, Content.GetDownloadSize("default") is var q && host.RunUntil(() => q.IsDone) ? q.Result : -1);
    }

    [Fact]
    public void AFailedDownloadIsStillReportedAsDone()
    {
        using var site = new ContentSite();
        using var host = new HeadlessHost();
        var utils = new AddressableAssetsUtils();
        Assert.True(RunCheck(host, utils).Single().needDownload);
        // Comes after the check, so the catalogue is known and the bundles alone fail to arrive.
        site.GoOffline();
        var reports = RunDownload(host, utils);
        // isDone means that the step has ended, not that the content is there; a caller cannot
        // tell a failure from this report.
        Assert.True(reports[^1].isDone);
        Assert.Equal(1f, reports[^1].progress);
    }
}
