/*
 * Runs the analytics recorder under a headless host and checks what its Recorded event reports and
 * what reaches the files on disk. The tests record events, call Flush, and only then read the
 * files.
 */
namespace Engine.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Analytics_events_are_recorded_locally()
    {
        var seen = new List<string>();
        Analytics.Recorded += (id, p) => seen.Add(id + ":" + string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value)));
        Analytics.Record("进入游戏");
        Analytics.Record("创建角色", new Dictionary<string, string> { ["动画"] = "跳过" });
        Assert.Equal(new[] { "进入游戏:", "创建角色:动画=跳过" }, seen);
        // Subscribers have already seen both events here, but the file may be read only once Flush
        // returns true, within ten seconds.
        Assert.True(Analytics.Flush(TimeSpan.FromSeconds(10)));
        var lines = File.ReadAllLines(Analytics.FilePath);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"动画\":\"跳过\"", lines[1]);
    }

    [Fact]
    public void The_file_turns_over_when_full_so_the_record_never_grows_without_bound()
    {
        Settings.Set("Analytics.MaxFileBytes", "4000");
        try
        {
            for (int i = 0; i < 500; i++) Analytics.Record("事件", new Dictionary<string, string> { ["n"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            Assert.True(Analytics.Flush(TimeSpan.FromSeconds(10)));

            long current = new FileInfo(Analytics.FilePath).Length, previous = new FileInfo(Analytics.PreviousFilePath).Length;
            Assert.InRange(current, 1, 4000);
            // A line here takes fewer than 100 bytes, so a file that turns over just before
            // passing 4000 must hold at least 3900.
            Assert.InRange(previous, 4000 - 100, 4000);
            Assert.EndsWith("\"n\":\"499\"}}", File.ReadAllLines(Analytics.FilePath)[^1], StringComparison.Ordinal);
        }
        finally { Settings.Set("Analytics.MaxFileBytes", null); }
    }
}
