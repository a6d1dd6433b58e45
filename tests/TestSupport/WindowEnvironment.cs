using StbImageSharp;

namespace TestSupport;

/// <summary>What the window tests need from the machine, and reading their screenshots.</summary>
public static class WindowEnvironment
{
    public const int Width = 1280, Height = 720;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static bool HasXdotool => OnPath("xdotool");

    /// <summary>Whether <paramref name="program"/> is found in a folder of PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>Skips without a display, except in CI, where scripts/test.sh provides one and its absence is a broken set-up.</summary>
    public static void RequireDisplay()
    {
        if (!HasDisplay && InCi) Assert.Fail("CI has no display: run the tests through scripts/test.sh (it starts Xvfb).");
        Skip.IfNot(HasDisplay, "no display (DISPLAY is not set): the window test needs X or Xvfb; scripts/test.sh provides one");
    }

    public static void RequireXdotool()
    {
        if (!HasXdotool && InCi) Assert.Fail("xdotool is missing; scripts/test.sh installs it.");
        Skip.IfNot(HasXdotool, "xdotool is not installed (scripts/test.sh installs it)");
    }

    /// <summary>
    /// The 1280 x 720 area of the X screen at (<paramref name="left"/>, <paramref name="top"/>) as
    /// ffmpeg's screen grabber sees it, written to <paramref name="png"/> (kept if the test fails).
    /// </summary>
    public static ImageResult GrabScreen(int left, int top, string png)
    {
        var display = VirtualDisplay.Current ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        ToolProcess.Run("ffmpeg", "-v", "error", "-y", "-f", "x11grab", "-video_size", $"{Width}x{Height}",
            "-i", $"{display}+{left},{top}", "-frames:v", "1", png);
        return ImageResult.FromMemory(FailedFrames.Read(png), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>A pixel of a 1280 x 720 screenshot, with y counted up from the bottom row as the engine does.</summary>
    public static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 4; // PNG rows run top to bottom
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Runs the game at 1280 x 720 with <paramref name="args"/> plus --screenshot, checks that it
    /// ended well and wrote the frame, and returns the frame (the run for its output). A test
    /// that holds a <see cref="FailedFrames"/> keeps the frame if its checks fail.
    /// </summary>
    public static ImageResult Screenshot(string[] args, out GameProcess.Result run, IReadOnlyDictionary<string, string?>? env = null)
    {
        var dir = Directory.CreateTempSubdirectory("window-test-");
        try
        {
            var png = Path.Combine(dir.FullName, "frame.png");
            var all = new Dictionary<string, string?>
            {
                ["GAME_WINDOW_WIDTH"] = Width.ToString(),
                ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
            };
            if (env != null) foreach (var (k, v) in env) all[k] = v;
            run = GameProcess.Run([.. args, "--screenshot", png], all);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(File.Exists(png), "no screenshot written\n" + run);
            var image = ImageResult.FromMemory(FailedFrames.Read(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            return image;
        }
        finally { dir.Delete(recursive: true); }
    }
}
