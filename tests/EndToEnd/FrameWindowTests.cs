using Game.DevScenes;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// Frames go straight to the window and only a frame asked for is drawn for reading back: the
/// 2,000-image UI scene in the real window, an F12 screenshot in the middle of the run (real key
/// press) and the last frame written when the run is told to end, both showing the images.
/// </summary>
// Each test has a display of its own (WindowSession): it runs beside the others.
public sealed class FrameWindowTests
{
    const int W = WindowEnvironment.Width, H = WindowEnvironment.Height;

    [SkippableFact]
    public void Screenshots_by_key_and_of_the_last_frame_show_the_frame_drawn_straight_to_the_window()
    {
        using var s = new WindowSession(["--scene", "uistress"], new Dictionary<string, string?> { ["GAME_WINDOW_RESIZABLE"] = "false" },
            ready: "uistress: ");
        Assert.Contains("2000 images, 1 batch(es)", s.Game.Lines[s.At - 1]);
        AssertImagesShown(s.Shot());
        AssertImagesShown(s.LastFrame("ui.png"));
        Assert.DoesNotContain(s.Game.Lines, l => l.Contains("cannot be read back"));
    }

    /// <summary>Images drawn once each (not covered by a later one) show their tint in the middle of their pattern.</summary>
    static void AssertImagesShown(ImageResult image)
    {
        Assert.Equal((W, H), (image.Width, image.Height));
        foreach (int i in new[] { 500, 1000, 1500 })
        {
            var home = UiImageField.Home(i, W, H);
            var tint = UiImageField.Tint(i);
            bool found = false;
            for (int dy = 7; dy <= 9 && !found; dy++)
                for (int dx = 7; dx <= 9 && !found; dx++)
                {
                    var (r, g, b) = WindowEnvironment.Pixel(image, (int)home.X + dx, (int)home.Y + dy);
                    found = Math.Abs(r - tint.R) <= 3 && Math.Abs(g - tint.G) <= 3 && Math.Abs(b - tint.B) <= 3;
                }
            Assert.True(found, $"image {i} at {home} does not show its colour {tint.R},{tint.G},{tint.B}");
        }
    }
}
