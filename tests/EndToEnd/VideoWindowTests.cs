using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The intro clip in the real window: the first screen's "播放片头" button plays the sample clip
/// full screen; the picture on screen (grabbed from the X display by ffmpeg) changes while it
/// plays, the clip runs to its end and closes, and a second play is cut short by "跳过".
/// </summary>
[Collection("Ui")]
public sealed class VideoWindowTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    [SkippableFact]
    public void The_intro_clip_plays_full_screen_and_the_skip_button_ends_it()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();

        var title = "VideoTest-" + Guid.NewGuid().ToString("N")[..8];
        using var game = GameProcess.Start(["--frames", "100000"], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
        });
        int at = game.WaitForLine(l => l.Contains("[game] 首屏已显示"), timeoutSeconds: 90, what: "the first screen");
        var window = Xdotool.Find(title);
        var (left, top, _, _) = Xdotool.Geometry(window);
        // Engine positions count from the bottom left; X rows from the top.
        void Click(int x, int y)
        {
            Xdotool.Move(window, x, y, Height);
            Thread.Sleep(60);
            Xdotool.Run("mousedown", "1"); Thread.Sleep(80); Xdotool.Run("mouseup", "1"); Thread.Sleep(30);
        }

        Thread.Sleep(300);  // the first screen's fade and layout settle
        Click(640, 360 - 236);  // "播放片头"
        at = game.WaitForLine(l => l.Contains("[game] 片头开始 1280x720 30 fps"), at, timeoutSeconds: 30, what: "the clip to start");
        var shots = Path.Combine(AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(shots);
        Thread.Sleep(400);
        var first = Grab(left, top, Path.Combine(shots, "video-playing-1.png"));
        Thread.Sleep(700);
        var second = Grab(left, top, Path.Combine(shots, "video-playing-2.png"));
        // The clip fills the window: no first-screen colours in the middle, and the picture moves.
        int changed = Changed(first, second);
        Assert.True(changed > 20_000, $"only {changed} pixels changed between two grabs 0.7 s apart");
        // testsrc2 is full of saturated colour; the first screen is dark blue-grey.
        Assert.True(Colourful(second) > 50_000, "the grab does not look like the test picture");

        at = game.WaitForLine(l => l.Contains("[game] 片头结束"), at, timeoutSeconds: 30, what: "the clip to end");
        var ended = game.Lines.Last(l => l.Contains("video: 'Intro") && l.Contains("' ended:"));
        Console.WriteLine("intro clip: " + ended);

        // Again, cut short by the skip button (140 x 56 at the top right, 24 px in).
        Click(640, 360 - 236);
        at = game.WaitForLine(l => l.Contains("[game] 片头开始"), at, timeoutSeconds: 30, what: "the second play");
        Thread.Sleep(300);
        Click(Width - 24 - 70, Height - 24 - 28);
        at = game.WaitForLine(l => l.Contains("[game] 跳过片头"), at, timeoutSeconds: 10, what: "the skip click");
        game.WaitForLine(l => l.Contains("[game] 片头结束"), at, timeoutSeconds: 5, what: "the end after the skip");
        Thread.Sleep(300);
        var after = Grab(left, top, Path.Combine(shots, "video-skipped.png"));
        // The first screen is back: its dark wash where the clip had its red bar.
        var back = WindowEnvironment.Pixel(after, 100, 400);
        Assert.True(back.R < 60 && back.G < 60 && back.B < 70 && back.B >= back.R, $"background {back} after the skip");
        Assert.True(Changed(second, after) > 200_000, "the clip is still on screen after the skip");
        Assert.DoesNotContain(game.Lines, l => l.Contains("video: cannot play"));
    }

    /// <summary>The window's area of the X screen as ffmpeg's screen grabber sees it, kept as a PNG.</summary>
    static ImageResult Grab(int left, int top, string png) => WindowEnvironment.GrabScreen(left, top, png);

    static int Changed(ImageResult a, ImageResult b)
    {
        int n = 0;
        for (int i = 0; i < a.Data.Length; i += 4)
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) n++;
        return n;
    }

    static int Colourful(ImageResult image)
    {
        int n = 0;
        for (int i = 0; i < image.Data.Length; i += 4)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 100) n++;
        }
        return n;
    }

}
