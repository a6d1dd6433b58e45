using System.Globalization;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The intro clip in the real window: the first screen's "播放片头" button plays the sample clip
/// full screen; the picture on screen (grabbed from the X display by ffmpeg) changes while it
/// plays, the clip runs to its end and closes, and a second play is cut short by "跳过".
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed class VideoWindowTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    [SkippableFact]
    public void The_intro_clip_plays_full_screen_and_the_skip_button_ends_it()
    {
        using var s = new WindowSession([]);
        s.Idle();  // the first screen's fade and layout settle
        s.Click(640, 360 - 236);  // "播放片头"
        s.Wait("[game] 片头开始 1280x720 30 fps");
        // Two pictures of the clip 20 frames (0.67 s) apart, each grabbed once the game has presented it.
        int shown = VideoFrame(s, after: 10);
        var first = s.Grab("video-playing");
        VideoFrame(s, after: shown + 20);
        var second = s.Grab("video-playing");
        // The clip fills the window: no first-screen colours in the middle, and the picture moves.
        int changed = Changed(first, second);
        Assert.True(changed > 20_000, $"only {changed} pixels changed between two grabs 20 frames apart");
        // testsrc2 is full of saturated colour; the first screen is dark blue-grey.
        Assert.True(Colourful(second) > 50_000, "the grab does not look like the test picture");

        s.Wait("[game] 片头结束");
        var ended = s.Game.Lines.Last(l => l.Contains("video: 'Intro") && l.Contains("' ended:"));
        Console.WriteLine("intro clip: " + ended);

        // Again, cut short by the skip button (140 x 56 at the top right, 24 px in).
        s.Click(640, 360 - 236);
        s.Wait("[game] 片头开始");
        VideoFrame(s, after: 0);
        s.Click(Width - 24 - 70, Height - 24 - 28);
        s.Wait("[game] 跳过片头", 10);
        s.Wait("[game] 片头结束", 5);
        s.Idle();
        var after = s.Grab("video-skipped");
        // The first screen is back: its dark wash where the clip had its red bar.
        var back = WindowEnvironment.Pixel(after, 100, 400);
        Assert.True(back.R < 60 && back.G < 60 && back.B < 70 && back.B >= back.R, $"background {back} after the skip");
        Assert.True(Changed(second, after) > 200_000, "the clip is still on screen after the skip");
        Assert.DoesNotContain(s.Game.Lines, l => l.Contains("video: cannot play"));
    }

    /// <summary>Waits until the game has presented a picture of the clip past index <paramref name="after"/>; returns its index.</summary>
    static int VideoFrame(WindowSession s, int after)
    {
        var line = s.Wait(l => l.StartsWith("[test] frame ", StringComparison.Ordinal) && l.Split(' ') is [_, _, _, "video", _, var n] &&
                               int.Parse(n, CultureInfo.InvariantCulture) > after, $"a picture of the clip after {after}");
        return int.Parse(line.Split(' ')[^1], CultureInfo.InvariantCulture);
    }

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
