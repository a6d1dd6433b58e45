/*
 * Checks the static GameLog: line format, level filter, caller location, and its queue of lines
 * waiting to be written. Lines are written to the file apart from the call that logs them, so most
 * tests read it through Content, which flushes first. LogCapture records what reaches the console.
 * As all settings and counters are static, GameLog is reset before and after each test.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Shell.Tests.Logs;

public class GameLogTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "gamelog-" + Guid.NewGuid().ToString("N"));
    readonly string file;
    /// <summary>
    /// Messages from other threads are captured too, as logging and writing are not bound to the
    /// test's thread.
    /// </summary>
    readonly LogCapture logs = new(allThreads: true);

    /// <summary>
    /// The reset comes before the path is set, so the test starts with fresh counters and its own
    /// file.
    /// </summary>
    public GameLogTests()
    {
        GameLog.ResetForTests();
        Directory.CreateDirectory(dir);
        file = Path.Combine(dir, "game.txt");
        GameLog.Outpath_ = file;
    }

    public void Dispose()
    {
        GameLog.ResetForTests();
        logs.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Flush must report success within five seconds, otherwise the text could lack queued lines. A
    /// file that was never created reads as empty, which is how a test sees that nothing was
    /// written.
    /// </summary>
    string Content()
    {
        Assert.True(GameLog.Flush(TimeSpan.FromSeconds(5)));
        return File.Exists(file) ? File.ReadAllText(file, Encoding.UTF8) : "";
    }

    [Fact]
    public void The_first_line_of_a_run_follows_the_banner_and_lines_are_numbered()
    {
        GameLog.Log("第一条");
        GameLog.Log("second");
        var text = Content();
        Assert.StartsWith("\r\n=====================>>启动游戏\r\n", text);
        var lines = text["\r\n=====================>>启动游戏\r\n".Length..].Split("\r\n");
        // Two records that each end in a line break split into three parts, the last of them
        // empty.
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        Assert.Matches(new Regex(@"^1\.\[调试\]  \[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\] 第一条$"), lines[0]);
        Assert.Matches(new Regex(@"^2\.\[调试\]  \[[^\]]+\] second$"), lines[1]);
        // The console gets the plain message.
        Assert.True(logs.Has("第一条", LogType.Log));
        Assert.Equal(3, GameLog.LineIndex_);
    }

    [Fact]
    public void Below_the_minimum_level_nothing_is_written_or_echoed()
    {
        GameLog.MinLogType = CustomLogType.Warning;
        GameLog.Log("hidden");
        Assert.Equal("", Content());
        Assert.False(logs.Has("hidden"));
        Assert.Equal(0, GameLog.LineIndex_);
    }

    [Fact]
    public void Without_the_console_lines_still_reach_the_file()
    {
        GameLog.EnableConsole_ = false;
        GameLog.Log("quiet");
        Assert.Contains("] quiet\r\n", Content());
        Assert.False(logs.Has("quiet"));
    }

    [Fact]
    public void Error_lines_carry_the_callers_location()
    {
        GameLog.LogType_ = CustomLogType.Error;
        GameLog.ConsoleType_ = ConsoleType.LogError;
        // The location must name this test, the caller of the entry, and not the entry itself. It
        // depends on the depth of the call chain, so calling LogOut directly from here would shift
        // it by one.
        LogEntry("失败");
        var text = Content();
        Assert.Contains("[错误]  [", text);
        Assert.Contains("] 失败     定位：GameLogTests.cs\\Error_lines_carry_the_callers_location()\r\n", text);
        Assert.True(logs.Has("失败", LogType.Error));
    }

    // Plays the logging entry's part in the chain entry → LogOut → SaveRecord → location.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LogEntry(string s) => GameLog.LogOut(s);

    [Fact]
    public void Lines_from_many_threads_are_all_written_once_each()
    {
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) GameLog.Log($"t{t}-{i}");
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(10000));
        // Keeps the 4 × 100 thread messages and drops the banner and the empty last part. The text
        // after the last space, such as t2-57, identifies a message, so 400 distinct ones mean
        // none was lost or doubled.
        var lines = Content().Split("\r\n").Where(l => l.Contains("] t")).ToList();
        Assert.Equal(400, lines.Count);
        Assert.Equal(400, lines.Select(l => l[(l.LastIndexOf(' ') + 1)..]).Distinct().Count());
        // Numbers are unique too.
        Assert.Equal(400, lines.Select(l => l[..l.IndexOf('.')]).Distinct().Count());
    }

    [Fact]
    public void Lines_queued_during_a_pass_are_written_without_waiting_for_a_later_call()
    {
        // One file open per line keeps the pass busy while the burst is still being queued.
        for (int i = 0; i < 100; i++) GameLog.Log("burst " + i);
        // Neither a flush nor another Log call helps here; the queue has to drain by itself. The
        // file is read right after, so a line may leave the count only once it is written.
        Assert.True(LogCapture.Until(() => GameLog.PendingLines == 0, 5000), $"{GameLog.PendingLines} lines left waiting");
        Assert.EndsWith("] burst 99\r\n", File.ReadAllText(file, Encoding.UTF8));
    }

    [Fact]
    public void An_unwritable_file_keeps_a_bounded_backlog_and_writes_it_once_possible()
    {
        // A path that runs through a plain file cannot be opened, so every write fails and the
        // lines pile up.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        GameLog.Outpath_ = Path.Combine(blocker, "game.txt");
        GameLog.MaxPendingLines = 50;
        // 200 lines against a limit of 50 force drops, and Flush returns false because the backlog
        // cannot be written.
        for (int i = 0; i < 200; i++) GameLog.Log("line " + i);
        Assert.False(GameLog.Flush(TimeSpan.FromSeconds(5)));
        Assert.InRange(GameLog.PendingLines, 1, 50);
        Assert.True(GameLog.DroppedLines > 0);
        Assert.Contains(logs.Errors, e => e.Contains("IOException") || e.Contains("UnauthorizedAccess") || e.Contains("game.txt"));

        GameLog.Outpath_ = file;
        GameLog.Log("after");
        var text = Content();
        Assert.Equal(0, GameLog.PendingLines);
        Assert.Contains("] line 199\r\n", text);
        Assert.DoesNotContain("] line 0\r\n", text);
        Assert.EndsWith("] after\r\n", text);
    }

    [Fact]
    public void The_default_file_lives_under_the_persistent_data_folder()
    {
        using var host = new HeadlessHost();
        // Without a path of its own GameLog falls back to the data folder, which is why a host is
        // running here.
        GameLog.Outpath_ = null;
        GameLog.Log("where");
        Assert.True(GameLog.Flush(TimeSpan.FromSeconds(5)));
        var path = Path.Combine(App.PersistentDataPath, "log", "GameLog.txt");
        Assert.Equal(path, GameLog.CurrentPath);
        Assert.Contains("] where\r\n", File.ReadAllText(path));
    }
}
