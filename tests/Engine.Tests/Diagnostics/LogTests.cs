/*
 * Checks what the log writes to the console, which listeners hear a line, and how the global
 * switch and a throwing listener change that. xUnit builds a new instance of the class for each
 * test, so each one runs on its own headless host, disposed afterwards. Console.Out and
 * Log.Enabled are shared by the whole process, so a test that changes one restores it in a
 * finally.
 */
namespace Engine.Tests.Core;

public class LogTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("[ui] open window <color=green>UIMainView</color> end", "[ui] open window UIMainView end")]
    [InlineData("<b><i>粗</i></b> <size=40>大</size> <link=npc:7>人</link> <a href=x>链</a>", "粗 大 人 链")]
    [InlineData("<COLOR=#ff0000>red</Color>", "red")]
    // Not rich text, or not closed: kept as written.
    [InlineData("a < b and c > d, List<int>, <unclosed", "a < b and c > d, List<int>, <unclosed")]
    [InlineData("<colour=red>x</colour>", "<colour=red>x</colour>")]
    public void The_console_shows_lines_without_rich_text_tags(string text, string shown)
    {
        Assert.Equal(shown, Log.PlainText(text));
        var console = new StringWriter();
        var old = Console.Out;
        Console.SetOut(console);
        try { Log.Info(text); }
        finally { Console.SetOut(old); }
        // The exact match also proves that one line is written, with no prefix or second copy.
        Assert.Equal(shown + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void The_message_event_fires_for_main_thread_lines_only()
    {
        var seen = new List<(string, LogType)>();
        var threaded = new System.Collections.Concurrent.ConcurrentBag<string>();
        Log.MessageReceived += (t, _, type) => seen.Add((t, type));
        Log.MessageReceivedThreaded += (t, _, _) => threaded.Add(t);
        Log.Info("main");
        Log.WarningFormat("w{0}", 1);
        Log.Assert(false, "checked");
        Log.Assert(true, "quiet");
        // Join makes sure the other thread has logged before the asserts run, and the limit turns
        // a hang into a failure. The threaded handler runs on that thread, hence the concurrent
        // bag.
        var t = new Thread(() => Log.Error("from pool")); t.Start(); Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        // "quiet" is missing because its condition held, and "from pool" because it was logged off
        // the main thread.
        Assert.Equal(new[] { ("main", LogType.Log), ("w1", LogType.Warning), ("checked", LogType.Assert) }, seen);
        Assert.Contains("from pool", threaded);
    }

    [Fact]
    public void Errors_carry_a_stack_and_the_switch_silences_everything()
    {
        string? stack = null;
        int count = 0;
        Log.MessageReceived += (_, s, t) => { count++; if (t == LogType.Error) stack = s; };
        Log.Error("bad");
        Assert.Contains(nameof(Errors_carry_a_stack_and_the_switch_silences_everything), stack);
        Log.Enabled = false;
        try { Log.Error("hidden"); }
        finally { Log.Enabled = true; }
        // Only "bad" was counted; "hidden" raised no event.
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        int second = 0;
        // The throwing listener subscribes first, so the second is reached only if its exception
        // is contained.
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("listener");
        Log.MessageReceived += (_, _, _) => second++;
        Log.Info("x");
        Assert.Equal(1, second);
    }
}
