using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The sample game's map in the real window, reached the way a player does: log in on the first
/// screen, press "地图", drag the map, click a place for the figure to walk to. The frame at the
/// end shows the fog with its opened hole around the start village.
/// </summary>
[Collection("Ui")]
public sealed class MapWindowTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    [SkippableFact]
    public void The_map_pans_with_a_real_drag_and_shows_fog_and_townsfolk()
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();

        var title = "MapTest-" + Guid.NewGuid().ToString("N")[..8];
        var png = Path.Combine(Path.GetTempPath(), "map-window-test-" + title + ".png");
        ImageResult image;
        List<string> lines;
        // The run is bounded by its frame count; the last frame is written when it ends.
        using (var game = GameProcess.Start(["--frames", "1500", "--screenshot", png], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
        }))
        {
            int at = game.WaitForLine(l => l.Contains("[game] 首屏已显示"), timeoutSeconds: 60, what: "the first screen");
            var window = WindowTests.Xdotool.Run("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            WindowTests.Xdotool.Run("windowraise", window);
            WindowTests.Xdotool.Run("windowfocus", "--sync", window);
            // Engine positions count from the bottom left; X rows from the top.
            void Move(int x, int y) => WindowTests.Xdotool.Run("mousemove", "--window", window, x.ToString(), (Height - 1 - y).ToString());
            void Click(int x, int y)
            {
                Move(x, y); Thread.Sleep(80);
                WindowTests.Xdotool.Run("mousedown", "1"); Thread.Sleep(100);
                WindowTests.Xdotool.Run("mouseup", "1"); Thread.Sleep(50);
            }

            Click(640, 220); // 进入游戏
            at = game.WaitForLine(l => l.Contains("[game] 登录成功"), at, 30, "the login");
            Thread.Sleep(200);
            Click(640, 130); // 地图, shown after the login
            at = game.WaitForLine(l => l.Contains("[map] 地图已打开"), at, 30, "the map");
            Thread.Sleep(300);

            // Drag the map to the left and a little down: the camera moves right and up.
            Move(900, 360); Thread.Sleep(80);
            WindowTests.Xdotool.Run("mousedown", "1"); Thread.Sleep(80);
            for (int i = 1; i <= 8; i++) { Move(900 - 50 * i, 360 - 8 * i); Thread.Sleep(40); }
            Thread.Sleep(80);
            WindowTests.Xdotool.Run("mouseup", "1");
            int stopped = game.WaitForLine(l => l.Contains("[map] 镜头停在"), at, 20, "the end of the drag");
            var stop = game.Lines[stopped - 1];
            var xy = stop[(stop.IndexOf('(') + 1)..stop.IndexOf(')')].Split(',');
            float camX = float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture);
            float camY = float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture);
            // The camera started centred on the village at x -3.84 (its left limit) and y 1.2.
            Assert.InRange(camX, -0.2f, 0.5f);
            Assert.InRange(camY, 1.6f, 2.0f);

            // A click without dragging sends the figure; it does not move the camera.
            Click(260, 330);
            game.WaitForLine(l => l.Contains("[map] 前往"), stopped, 20, "the figure being sent");
            Assert.Equal(0, game.WaitForExit(90));
            lines = game.Lines;
        }
        try
        {
            Assert.True(File.Exists(png), "no screenshot written:\n" + string.Join("\n", lines));
            image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Contains(lines, l => l.Contains(" 0 errors"));
            Assert.Equal(1, lines.Count(l => l.Contains("[map] 镜头停在")));

            // Far from the start village the fog is dark; around the figure the green map shows.
            var fog = WindowEnvironment.Pixel(image, 1200, 600);
            Assert.True(fog.R < 40 && fog.G < 40 && fog.B < 50, $"fog {fog}");
            int green = 0;
            for (int y = 250; y < 400; y += 5)
                for (int x = 100; x < 300; x += 5)
                {
                    var p = WindowEnvironment.Pixel(image, x, y);
                    if (p.G > 80 && p.G > p.R && p.G > p.B) green++;
                }
            Assert.True(green > 200, $"only {green} map pixels show through the hole around the village");
        }
        finally { if (Environment.GetEnvironmentVariable("MAP_TEST_KEEP_SCREENSHOT") == null) File.Delete(png); }
    }
}
