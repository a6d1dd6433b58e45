using Game.DevScenes;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// Frames go straight to the window and only a frame asked for is drawn for reading back: the
/// 2,000-image UI scene in the real window, an F12 screenshot in the middle of the run (real key
/// press) and the last frame written when the run is told to end, both showing the images.
/// </summary>
[Collection("Ui")]
public sealed class FrameWindowTests
{
    const int W = WindowEnvironment.Width, H = WindowEnvironment.Height;

    [SkippableFact]
    public void Screenshots_by_key_and_of_the_last_frame_show_the_frame_drawn_straight_to_the_window()
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        var dir = Directory.CreateTempSubdirectory("frame-window-");
        var title = "FrameTest-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var last = Path.Combine(dir.FullName, "ui.png");
            using var game = GameProcess.Start(["--scene", "uistress", "--frames", "100000", "--end-on-input", "--screenshot", last], new Dictionary<string, string?>
            {
                ["GAME_APP_PRODUCTNAME"] = title,
                ["GAME_WINDOW_WIDTH"] = W.ToString(),
                ["GAME_WINDOW_HEIGHT"] = H.ToString(),
                ["GAME_WINDOW_RESIZABLE"] = "false",
            });
            int at = game.WaitForLine(l => l.StartsWith("uistress: ", StringComparison.Ordinal), timeoutSeconds: 60, what: "the scene drawn");
            Assert.Contains("2000 images, 1 batch(es)", game.Lines[at - 1]);
            var window = Xdotool.Find(title);
            Thread.Sleep(200);

            Xdotool.Run("key", "--window", window, "F12");
            at = game.WaitForLine(l => l.StartsWith("screenshot: ", StringComparison.Ordinal) && l.Contains("ui-1.png"), at, 20, "the F12 screenshot");
            AssertImagesShown(Path.Combine(dir.FullName, "ui-1.png"));
            File.Copy(Path.Combine(dir.FullName, "ui-1.png"), Path.Combine(Path.GetTempPath(), "frame-window-f12.png"), overwrite: true);

            game.End();
            Assert.Equal(0, game.WaitForExit(30));
            game.WaitForLine(l => l.StartsWith("screenshot: ", StringComparison.Ordinal) && l.Contains("ui.png"), at, 10, "the last frame");
            AssertImagesShown(last);
            Assert.DoesNotContain(game.Lines, l => l.Contains("cannot be read back"));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Images drawn once each (not covered by a later one) show their tint in the middle of their pattern.</summary>
    static void AssertImagesShown(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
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
            Assert.True(found, $"image {i} at {home} does not show its colour {tint.R},{tint.G},{tint.B} in {png}");
        }
    }
}
