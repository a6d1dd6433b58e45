/*
 * Exercises the in-game log console and the frame rate label in a headless host. Each console test
 * points the cache setting at a folder of its own, creates the component with Make, writes through
 * the engine's log, and looks at either the file or the in-memory tail. File contents can be
 * relied on after the component is destroyed and a frame has run, which the two close helpers do.
 * Input is set on the host and takes effect in the next frame.
 */
using System.Numerics;
using System.Text;
using Engine;
using vessa.debug;

namespace Shell.Tests.Logs;

public class DebugToolsTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance per test case, so the random suffix gives each case
    /// its own folder and log file.
    /// </summary>
    readonly string cache = Path.Combine(Path.GetTempPath(), "debugtools-" + Guid.NewGuid().ToString("N")[..8]);
    readonly HeadlessHost host = new();

    /// <summary>
    /// Must be set before Make, because the console derives its file path from this setting.
    /// </summary>
    public DebugToolsTests() => Settings.Set("App.TemporaryCachePath", cache);

    public void Dispose()
    {
        host.Dispose();
        Settings.Set("App.TemporaryCachePath", null);
        // A missing folder or a file still in use raises an IOException; the folder is then left
        // as it is and the test's result stands.
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    string LogFile => Path.Combine(cache, "Cache", "log.txt");

    DebugTools Make() => new SceneObject("DebugTools").AddComponent<DebugTools>();

    /// <summary>
    /// Destruction is carried out when the frame runs, and closing the writer is what puts its
    /// buffered records on disk, so the file is read after that. Reading as UTF-8 strips the byte
    /// order mark, so the text starts with the first record.
    /// </summary>
    string CloseAndRead(DebugTools tools)
    {
        EngineObject.Destroy(tools.SceneObject);
        host.Frames(1);
        return File.ReadAllText(LogFile, Encoding.UTF8);
    }

    [Fact]
    public void Log_lines_reach_the_file_in_the_cache_folder_and_the_tail_except_warnings_and_exceptions()
    {
        // Capturing starts before Make, because the console logs its file's path while starting.
        // That line is expected here but must be absent from the file.
        using var log = new LogCapture();
        var tools = Make();
        Assert.Equal(cache + "/Cache/log.txt", DebugTools.logFilePath);
        Assert.Contains(log.Lines, l => l.Text == "日志文件地址：" + DebugTools.logFilePath);

        // With the record still buffered, the file holds at most the three bytes of the UTF-8
        // mark.
        Engine.Log.Info("plain");
        // Records stay in the writer's buffer until it fills or closes.
        Assert.InRange(new FileInfo(LogFile).Length, 0, 3);
        Engine.Log.Warning("careful");
        Engine.Log.Error("broken");
        Engine.Log.AssertionMessage("asserted");
        Engine.Log.Exception(new InvalidOperationException("thrown"));

        var text = CloseAndRead(tools);
        // Compared as raw bytes, since reading the file as text drops the mark.
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), File.ReadAllBytes(LogFile)[..3]);
        var lines = text.Split(Environment.NewLine);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(lines[0], @"^\d\d-\d\d-\d\d \d\d:\d\d:\d\d Log plain $"), "first line: [" + lines[0] + "]");
        Assert.DoesNotContain("careful", text);
        Assert.DoesNotContain("thrown", text);
        Assert.DoesNotContain("日志文件地址", text);
        Assert.Contains(" Assert asserted ", text);
        // The error's stack trace follows on the next lines.
        Assert.Matches(@"\d\d:\d\d:\d\d Error broken \r\n", lines[1] + "\n");
        // The error's stack trace names its caller, so this method's own name must appear in the
        // file.
        Assert.Contains(nameof(Log_lines_reach_the_file_in_the_cache_folder_and_the_tail_except_warnings_and_exceptions), text);

        // Eighteen characters cover the stamp: eight for the date, a space, eight for the time and
        // a space. The file runs oldest first and the tail newest first, so the next line finds
        // the assertion on top.
        Assert.StartsWith(tools.logString.Split('\n')[0][..18], lines[0][..18]);
        Assert.Contains("Assert asserted", tools.logString.Split('\n')[0]);
    }

    /// <summary>
    /// The limit itself is still allowed: a file of exactly MAX_LENGTH is kept, and one byte more
    /// empties it.
    /// </summary>
    [Theory]
    [InlineData(DebugTools.MAX_LENGTH, false)]
    [InlineData(DebugTools.MAX_LENGTH + 1, true)]
    public void An_oversized_file_is_emptied_at_start_otherwise_appended_to(long size, bool emptied)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        using (var f = File.Create(LogFile)) f.SetLength(size);  // sparse: no 100 MB written
        var tools = Make();
        Engine.Log.Info("after");
        CloseAndRead_NoText(tools);
        // The one new record takes about 30 bytes: 18 of stamp, 10 for "Log after " and the line
        // end. An emptied file thus stays under 200 bytes, and a kept one grows by 10 to 200.
        long length = new FileInfo(LogFile).Length;
        if (emptied) Assert.InRange(length, 3, 200);
        else Assert.InRange(length, size + 10, size + 200);
    }

    /// <summary>
    /// Closes like CloseAndRead but leaves the file unread, which spares loading one at the size
    /// limit into a string.
    /// </summary>
    void CloseAndRead_NoText(DebugTools tools)
    {
        EngineObject.Destroy(tools.SceneObject);
        host.Frames(1);
    }

    [Fact]
    public void The_view_keeps_the_newest_ten_thousand_characters_newest_first()
    {
        var tools = Make();
        // Each message is 52 characters, so 300 make 15,600 even without stamps. That is past the
        // limit, and the oldest must fall off the end.
        for (int i = 0; i < 300; i++) Engine.Log.Info($"message {i:000} " + new string('x', 40));
        Assert.Equal(DebugTools.MaxShown, tools.logString.Length);
        Assert.Contains("message 299", tools.logString.Split('\n')[0]);
        Assert.DoesNotContain("message 000", tools.logString);
        CloseAndRead_NoText(tools);
    }

    [Fact]
    public void Without_a_usable_folder_nothing_is_recorded_but_the_view_still_opens()
    {
        Directory.CreateDirectory(cache);
        // A plain file takes the name of the log's folder, so the folder cannot be created.
        File.WriteAllText(Path.Combine(cache, "Cache"), "a file where the folder should be");
        using var log = new LogCapture();
        var tools = Make();
        Assert.NotEmpty(log.Errors);
        Engine.Log.Info("lost");
        // Without a file the tail stays empty too; the click below shows that the view itself
        // still works.
        Assert.Equal("", tools.logString);
        host.Input.MousePosition = new Vector2(10, 10);
        host.Input.MouseDown();
        host.Frames(1);
        Assert.True(tools.isShow);
    }

    /// <summary>
    /// Both coordinates must be under 100, counted from the bottom left: 99, 99 opens the view,
    /// while 100 on either axis does not. Touch and mouse follow the same rule.
    /// </summary>
    [Theory]
    [InlineData(99, 99, true, true)]
    [InlineData(100, 50, true, false)]
    [InlineData(50, 100, false, false)]
    [InlineData(0, 0, false, true)]
    public void A_tap_or_click_in_the_bottom_left_corner_opens_the_view(float x, float y, bool touch, bool opens)
    {
        var tools = Make();
        if (touch) host.Input.AddTouch(0, new Vector2(x, y), TouchPhase.Began);
        else
        {
            host.Input.MousePosition = new Vector2(x, y);
            host.Input.MouseDown();
        }
        host.Frames(1);
        Assert.Equal(opens, tools.isShow);
        CloseAndRead_NoText(tools);
    }

    [Fact]
    public void Back_closes_the_view_and_a_moving_finger_scrolls_it()
    {
        var tools = Make();
        // Enough lines to overflow the view, so there is something to scroll.
        for (int i = 0; i < 200; i++) Engine.Log.Info("line " + i);
        tools.isShow = true;
        host.Frames(2);

        // The finger moves up 40 pixels: the text follows it.
        host.Input.AddTouch(0, new Vector2(640, 300), TouchPhase.Began);
        host.Frames(1);
        host.Input.AddTouch(0, new Vector2(640, 340), TouchPhase.Moved, new Vector2(0, 40));
        host.Frames(1);
        host.Input.AddTouch(0, new Vector2(640, 340), TouchPhase.Ended);
        host.Frames(1);
        // The finger's movement of 40 maps one to one to the scroll position, and dragging does
        // not close the view.
        Assert.Equal(40, tools.scrollPosition.Y, 0.01f);
        Assert.True(tools.isShow);

        // "Back" spans the top of the screen; the press closes the view from the next pass.
        host.Input.MousePosition = new Vector2(640, Screen.Height - 20);
        // One frame with the pointer in place comes before the press, so the button is already
        // under it.
        host.Frames(1);
        host.Input.MouseDown();
        host.Frames(1);
        Assert.False(tools.isShow);
        host.Input.MouseUp();
        host.Frames(2);
        // With the view closed, no control may remain to catch clicks meant for the game.
        Assert.Equal(0, Engine.Gui.Gui.ShownControlCount);
        CloseAndRead_NoText(tools);
    }

    // Window and dpi => the console's font size: the larger of dpi / 160 and the window against 1280 x 720, never under 12.
    [Theory]
    [InlineData(1280, 720, 96f, 16)]
    [InlineData(2560, 1440, 96f, 32)]
    [InlineData(600, 700, 96f, 12)]
    [InlineData(1600, 600, 96f, 13)]
    [InlineData(1280, 720, 320f, 32)]
    public void The_console_text_follows_the_window_and_the_dpi_and_keeps_the_frame_rate_off_its_bar(int w, int h, float dpi, int font)
    {
        // The base size is 16 and the window counts by its smaller ratio. 1600 x 600 gives
        // min(1.25, 0.83) x 16 = 13.3, so 13; 600 x 700 gives 7.5, raised to 12; 320 dpi gives 2 x
        // 16 = 32. The setting is text, so it is written in the invariant culture.
        Settings.Set("Screen.Dpi", dpi.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using var sized = new HeadlessHost(width: w, height: h);
            var tools = Make();
            var fps = tools.SceneObject.AddComponent<ShowFPSGUI>();
            // Long enough for the frame rate label to have its first text, which is checked below.
            sized.Frames(40);
            Assert.Equal(font, tools.FontSize);
            Assert.Equal(font, tools.TextStyle.FontSize);
            tools.isShow = true;
            sized.Frames(2);
            Assert.NotEqual("", fps.Text);
            // Measured again with both the console and the label drawn: the label must not change
            // the console's text style.
            Assert.Equal(font, tools.TextStyle.FontSize);
        }
        finally { Settings.Set("Screen.Dpi", null); }
    }
}

public class ShowFPSGUITests
{
    /// <summary>
    /// The rate shown is frames per unit of scaled time, so 60 frames a second at half speed read
    /// 30.00. In these cases 50 and above is green, 12 to 20 yellow and 8 red.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, "60.00 FPS", "green")]
    [InlineData(100, 0.5f, "50.00 FPS", "green")]
    [InlineData(60, 0.5f, "30.00 FPS", null)]
    [InlineData(40, 0.5f, "20.00 FPS", "yellow")]
    [InlineData(20, 1f, "20.00 FPS", "yellow")]
    [InlineData(12, 1f, "12.00 FPS", "yellow")]
    [InlineData(8, 1f, "8.00 FPS", "red")]
    public void The_average_rate_shows_every_half_second_coloured_by_quality(int fps, float timeScale, string text, string? colour)
    {
        using var host = new HeadlessHost(frameTime: 1f / fps);
        Time.TimeScale = timeScale;
        try
        {
            var gui = new SceneObject("FPS").AddComponent<ShowFPSGUI>();
            // Half a second's worth of frames. At 60 a second that is 30: after 29 the text is
            // still empty, and after 31 it is there. Stepping from one frame before to one after
            // keeps rounding at the exact edge out of the result.
            int half = fps / 2;
            host.Frames(half - 1);
            Assert.Equal("", gui.Text);
            host.Frames(2);
            Assert.Equal(text, gui.Text);
            // (30 frames a second lands on the yellow-green edge, so its colour is left to rounding.)
            if (colour != null) Assert.Equal(colour switch { "green" => Color.Green, "yellow" => Color.Yellow, _ => Color.Red }, gui.TextColor);
            // A label lets clicks through to the game.
            Assert.Equal(0, Engine.Gui.Gui.ShownControlCount);
        }
        finally { Time.TimeScale = 1f; }
    }
}
