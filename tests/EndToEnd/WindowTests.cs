namespace EndToEnd;

/// <summary>
/// Starts the real game window (under Xvfb in CI), lets it draw a few frames, reads the last
/// frame back as a PNG and checks the smoke scene's colours at known places. The places are
/// pixels from the bottom-left corner of the 1280 x 720 window, as the scene lays them out.
/// </summary>
// One at a time with the other tests that raise, focus and type into their windows on the same display.
[Collection("Ui")]
public sealed class WindowTests
{
    const int Width = 1280, Height = 720;
    const int Tolerance = 4;

    static readonly (string What, int X, int Y, byte R, byte G, byte B)[] Probes =
    [
        ("background between the shapes", 900, 100, 20, 20, 26),
        ("background in the bottom-left corner", 5, 5, 20, 20, 26),
        ("red quad", 90, 160, 230, 40, 40),
        ("half-transparent white over red", 190, 80, 242, 148, 148),
        ("grey shader at amount 0", 350, 120, 200, 60, 40),
        ("grey shader at amount 1", 450, 120, 100, 100, 100),
        ("texture, bottom-left quarter", 600, 80, 40, 80, 230),
        ("texture, top-left quarter", 600, 180, 40, 80, 230),
        ("texture, bottom-right quarter", 700, 80, 40, 80, 230),
        ("texture, top-right quarter replaced by a partial update", 700, 180, 230, 40, 200),
        ("checkerboard bottom-left cell (white)", 1065, 60, 255, 255, 255),
        ("checkerboard cell right of it (black)", 1115, 60, 0, 0, 0),
        ("checkerboard bottom-right cell (black)", 1215, 60, 0, 0, 0),
        ("checkerboard top-left marker (orange)", 1065, 180, 255, 140, 0),
        ("checkerboard top-right cell (white)", 1215, 180, 255, 255, 255),
        ("quad wound clockwise", 140, 600, 40, 200, 220),
        ("clipped quad inside the scissor", 350, 600, 240, 220, 40),
        ("clipped quad outside the scissor", 450, 600, 20, 20, 26),
        ("green quad", 1140, 600, 40, 200, 60),
    ];

    [SkippableFact]
    public void WindowDrawsTheSmokeScene()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();

        var image = WindowEnvironment.Screenshot(["--scene", "smoke", "--frames", "10"], out var run, new Dictionary<string, string?>
        {
            ["GAME_AUDIO_ENABLED"] = "true", // opening the sound device must never break a run
        });
        Assert.Contains("window: 10 frames", run.Stdout);
        // scripts/test.sh points ALSA at a null device, so there the device opens.
        bool nullAudio = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")?.EndsWith("alsa-null.conf", StringComparison.Ordinal) == true;
        Assert.Contains(nullAudio ? "audio: device open" : "audio: ", run.Stdout);

        var wrong = new List<string>();
        foreach (var (what, x, y, r, g, b) in Probes)
        {
            int i = ((Height - 1 - y) * Width + x) * 4; // PNG rows run top to bottom
            var (pr, pg, pb, pa) = (image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
            if (Math.Abs(pr - r) > Tolerance || Math.Abs(pg - g) > Tolerance || Math.Abs(pb - b) > Tolerance || pa != 255)
                wrong.Add($"{what} at ({x}, {y}): expected ({r}, {g}, {b}, 255), got ({pr}, {pg}, {pb}, {pa})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Real X input through the window: synthetic events from xdotool, echoed by the game's input
    /// scene. Each step waits for its echo before the next, so a slow frame cannot merge a press
    /// and its release. Covers the bottom-left origin, buttons, typed text, key taps, the wheel and
    /// the Ctrl two-finger emulation (and that a plain click is not a touch).
    /// </summary>
    [SkippableFact]
    public void WindowInputReachesTheEngine()
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();

        var title = "InputTest-" + Guid.NewGuid().ToString("N")[..8];
        using var game = GameProcess.Start(["--scene", "input", "--frames", "100000"], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
        });
        int at = game.WaitForLine($"ready {Width} {Height}", timeoutSeconds: 60);
        var window = Xdotool.Find(title);

        // Window (100, 200) from the top left is engine (100, 719 - 200) from the bottom left.
        Xdotool.Run("mousemove", "--window", window, "100", "200");
        Xdotool.Run("mousedown", "1");
        at = game.WaitForLine("mouse-down 0 100 519", at);
        Xdotool.Run("mouseup", "1");
        at = game.WaitForLine("mouse-up 0 100 519", at);

        Xdotool.Run("type", "--delay", "30", "ab");
        at = game.WaitForLine("key-up B", at);
        Xdotool.Run("key", "BackSpace");
        at = game.WaitForLine("key-up Backspace", at);
        Xdotool.Run("click", "4");
        at = game.WaitForLine("scroll 0 1", at);

        Xdotool.Run("mousemove", "--window", window, "300", "300");
        Xdotool.Run("keydown", "Control_L");
        at = game.WaitForLine("key-down LeftControl", at);
        Xdotool.Run("mousedown", "1");
        at = game.WaitForLine("touch 1 Began 200 419", at);
        // 150 px up doubles the spread about the press point.
        Xdotool.Run("mousemove", "--window", window, "340", "150");
        at = game.WaitForLine("touch 1 Moved 100 419", at);
        Xdotool.Run("mouseup", "1");
        at = game.WaitForLine("touch 1 Ended 100 419", at);
        Xdotool.Run("keyup", "Control_L");
        at = game.WaitForLine("key-up LeftControl", at);

        Xdotool.Run("key", "Escape");
        Assert.Equal(0, game.WaitForExit());

        var lines = game.Lines;
        int firstTouch = lines.FindIndex(l => l.StartsWith("touch ", StringComparison.Ordinal));
        int ctrlDown = lines.IndexOf("key-down LeftControl");
        Assert.True(firstTouch > ctrlDown, "a plain click was reported as a touch:\n" + string.Join("\n", lines));
        Assert.Equal("ab", string.Concat(lines.Where(l => l.StartsWith("text ", StringComparison.Ordinal)).Select(l => l[5..])));
        Assert.Contains("key-down A", lines);
        // Both fingers begin apart either side of the press point, spread with the upward drag and end together.
        foreach (var expected in new[]
                 {
                     "touch 0 Began 400 419", "touch 1 Began 200 419", "touch 0 Moved 500 419", "touch 1 Moved 100 419",
                     "touch 0 Ended 500 419", "touch 1 Ended 100 419",
                 })
            Assert.Contains(expected, lines);
        Assert.Contains("window: ", lines.Last());
        Assert.Contains(" 0 errors", lines.Last());
    }

    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData(new[] { "--headless", "30" }, 0, "headless: 30 frames at 60 per second", "")]
    // In real time the whole start-up chain runs without a window, and the summary says where it got.
    [InlineData(new[] { "--headless", "300" }, 0, "start-up reached \"hot-fix entry returned\"", "")]
    [InlineData(new[] { "--headless", "30", "--fast" }, 0, "headless: 30 frames as fast as possible", "")]
    [InlineData(new[] { "--fast" }, 2, "", "--fast only applies to --headless N")]
    // Without a display the window must not be attempted (it would abort in native code).
    [InlineData(new[] { "--frames", "5" }, 0, "headless: 5 frames", "cannot open the window (no display")]
    [InlineData(new[] { "--screenshot", "never.png" }, 3, "", "a screenshot needs a window")]
    [InlineData(new[] { "--frames", "0" }, 2, "", "--frames needs a positive whole number")]
    [InlineData(new[] { "--headless", "3", "--screenshot", "x.png" }, 2, "", "cannot be combined")]
    [InlineData(new[] { "--scene", "nowhere" }, 2, "", "unknown scene 'nowhere'")]
    public void RunsWithoutADisplay(string[] args, int exitCode, string stdout, string stderr)
    {
        var run = GameProcess.Run(args, NoDisplay);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(stdout, run.Stdout);
        Assert.Contains(stderr, run.Stderr);
        if (exitCode == 0) Assert.Contains(" 0 errors", run.Stdout);
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "never.png")));
    }
}
