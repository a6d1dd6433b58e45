using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// Starts the real game window (under Xvfb in CI), lets it draw a few frames, reads the last
/// frame back as a PNG and checks the smoke scene's colours at known places. The places are
/// pixels from the bottom-left corner of the 1280 x 720 window, as the scene lays them out.
/// </summary>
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

    static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void WindowDrawsTheSmokeScene()
    {
        // CI runs the tests under Xvfb; a missing display there is a broken set-up, not a reason to skip.
        if (!HasDisplay && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("CI has no display: run the tests through scripts/test.sh (it starts Xvfb).");
        Skip.IfNot(HasDisplay, "no display (DISPLAY is not set): the window test needs X or Xvfb; scripts/test.sh provides one");

        var dir = Directory.CreateTempSubdirectory("window-test-");
        try
        {
            var png = Path.Combine(dir.FullName, "smoke.png");
            var run = GameProcess.Run(["--frames", "10", "--screenshot", png], new Dictionary<string, string?>
            {
                ["GAME_WINDOW_WIDTH"] = Width.ToString(),
                ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
            });
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("window: 10 frames", run.Stdout);
            Assert.True(File.Exists(png), "no screenshot written\n" + run);

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));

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
        finally { dir.Delete(recursive: true); }
    }

    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData(new[] { "--headless", "30" }, 0, "headless: 30 frames", "")]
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
