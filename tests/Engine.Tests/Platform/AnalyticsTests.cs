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
        var lines = File.ReadAllLines(Analytics.FilePath);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"动画\":\"跳过\"", lines[1]);
    }
}
