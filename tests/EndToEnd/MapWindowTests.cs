using System.Globalization;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The sample game's map in the real window, reached the way a player does: log in on the first
/// screen, press "地图", drag the map, click a place for the figure to walk to. The frame at the
/// end shows the fog with its opened holes; a second start in the same data folder finds the
/// explored places again.
/// </summary>
[Collection("Ui")]
public sealed class MapWindowTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    sealed class MapRun(GameProcess.LiveGame game, string window)
    {
        public readonly GameProcess.LiveGame Game = game;
        public int At;

        // Engine positions count from the bottom left; X rows from the top.
        public void Move(int x, int y) => Xdotool.Move(window, x, y, Height);
        public void Down() => Xdotool.Run("mousedown", "1");
        public void Up() => Xdotool.Run("mouseup", "1");

        public void Click(int x, int y)
        {
            Move(x, y); Thread.Sleep(80);
            Down(); Thread.Sleep(100);
            Up(); Thread.Sleep(50);
        }

        public string Wait(string fragment, int seconds = 30)
        {
            At = Game.WaitForLine(l => l.Contains(fragment), At, seconds, "'" + fragment + "'");
            return Game.Lines[At - 1];
        }
    }

    /// <summary>Starts the game (it ends when asked) and walks from the first screen into the map.</summary>
    static MapRun OpenMap(string data, string png)
    {
        var title = "MapTest-" + Guid.NewGuid().ToString("N")[..8];
        // The account starts with a role, so the login leads straight to the main view (no role-creation story).
        var game = GameProcess.Start(["--frames", "100000", "--end-on-input", "--screenshot", png, "--backend-args", "--grant-roles"], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
            ["GAME_APP_PERSISTENTDATAPATH"] = data,
        });
        try
        {
            game.WaitForLine(l => l.Contains("[game] 首屏已显示"), timeoutSeconds: 60, what: "the first screen");
            var window = Xdotool.Find(title);
            var run = new MapRun(game, window);
            run.Click(790, 220); // 进入游戏
            run.Wait("[game] 登录成功");
            run.Wait("[game] 已到达场景 Assets/Export/Scenes/Home.scene");
            int arrived = run.At;
            run.Wait("open window <color=green>UIMainView</color> end"); // the main view opens on arrival
            // A first login spotlights the shop button: through the hole, then close the shop (a second start has no guide).
            run.At = game.WaitForLine(l => l.StartsWith("[guide] 引导已显示", StringComparison.Ordinal) || l.StartsWith("[guide] 引导已完成过", StringComparison.Ordinal), arrived, 30, "the guide or its absence");
            if (game.Lines[run.At - 1].StartsWith("[guide] 引导已显示", StringComparison.Ordinal))
            {
                run.Wait("open window <color=green>UIGuideView</color> end");
                Thread.Sleep(300);
                run.Click(ListWindowTests.Session.ShopButton.X, ListWindowTests.Session.ShopButton.Y);
                run.Wait("open window <color=green>UIShopView</color> end");
                run.Click(ListWindowTests.Session.ShopClose.X, ListWindowTests.Session.ShopClose.Y);
                run.Wait("open window <color=green>UIMainView</color> end");
            }
            run.Click(865, 60); // 地图, in the main view's button row
            run.Wait("[game] 主界面按钮 地图");
            run.Wait("[map] 地图已打开");
            run.Wait("[game] 已到达场景 Assets/Export/Map/MapScene.scene");
            Thread.Sleep(300);
            return run;
        }
        catch { game.Dispose(); throw; }
    }

    static int SavedPlaces(string saved) => int.Parse(saved.Split(' ').SkipWhile(w => !w.Contains("已记录探索")).Skip(1).First(), CultureInfo.InvariantCulture);

    static int Explored(string opened) => int.Parse(opened[(opened.IndexOf("已探索=", StringComparison.Ordinal) + 4)..].Split(' ')[0], CultureInfo.InvariantCulture);

    [SkippableFact]
    public void The_map_pans_with_a_real_drag_shows_fog_and_townsfolk_and_keeps_explored_places()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();

        var dir = Directory.CreateTempSubdirectory("map-window-test-");
        var data = Path.Combine(dir.FullName, "data");
        var png = Path.Combine(dir.FullName, "map.png");
        try
        {
            List<string> lines;
            int firstExplored;
            // The run ends when the test asks; the last frame is written then.
            var live = OpenMap(data, png);
            using (var first = live.Game)
            {
                firstExplored = Explored(first.Lines.Last(l => l.Contains("[map] 地图已打开")));
                Assert.Equal(1, firstExplored); // a fresh data folder: only the start village

                // Drag the map to the left and a little down: the camera moves right and up.
                live.Move(900, 360); Thread.Sleep(80);
                live.Down(); Thread.Sleep(80);
                for (int i = 1; i <= 8; i++) { live.Move(900 - 50 * i, 360 - 8 * i); Thread.Sleep(40); }
                Thread.Sleep(80);
                live.Up();
                var stop = live.Wait("[map] 镜头停在", 20);
                var xy = stop[(stop.IndexOf('(') + 1)..stop.IndexOf(')')].Split(',');
                // It started centred on the village at x -3.84 (its left limit) and y 1.2; 400 x 64 pixels is 4 x 0.64 units.
                Assert.InRange(float.Parse(xy[0], CultureInfo.InvariantCulture), -0.2f, 0.5f);
                Assert.InRange(float.Parse(xy[1], CultureInfo.InvariantCulture), 1.6f, 2.0f);

                // A click without dragging sends the figure along the road; it does not move the camera.
                live.Click(640, 300);
                live.Wait("[map] 前往", 20);
                // The walk opens more places on the way; they are saved as it goes.
                live.At = first.WaitForLine(l => l.Contains("[map] 已记录探索") && SavedPlaces(l) >= 3, live.At, 40, "three explored places saved");
                first.End();
                Assert.Equal(0, first.WaitForExit(60));
                lines = first.Lines;
            }
            Assert.True(File.Exists(png), "no screenshot written:\n" + string.Join("\n", lines));
            var image = ImageResult.FromMemory(FailedFrames.Read(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Contains(lines, l => l.Contains(" 0 errors"));
            Assert.Equal(1, lines.Count(l => l.Contains("[map] 镜头停在")));
            int explored = SavedPlaces(lines.Last(l => l.Contains("[map] 已记录探索")));
            Assert.True(explored >= 3, $"{explored} places saved"); // the walk opened more places on the way

            // Far from anywhere visited the fog is dark; around the start village the green map shows.
            var fog = WindowEnvironment.Pixel(image, 1200, 520); // below the main view's shop buttons
            Assert.True(fog.R < 40 && fog.G < 40 && fog.B < 50, $"fog {fog}");
            int green = 0;
            for (int y = 250; y < 400; y += 5)
                for (int x = 100; x < 300; x += 5)
                {
                    var p = WindowEnvironment.Pixel(image, x, y);
                    if (p.G > 80 && p.G > p.R && p.G > p.B) green++;
                }
            Assert.True(green > 200, $"only {green} map pixels show through the hole around the village");
            if (Environment.GetEnvironmentVariable("MAP_TEST_KEEP_SCREENSHOT") is { Length: > 0 } keep) File.Copy(png, keep, overwrite: true);

            // A second start in the same data folder opens the fog where the first one walked.
            var again = OpenMap(data, Path.Combine(dir.FullName, "second.png"));
            using var second = again.Game;
            Assert.Equal(explored, Explored(second.Lines.Last(l => l.Contains("[map] 地图已打开"))));
            // "返回" (140 x 56, 50 pixels in from the left edge) goes home with the views restored.
            again.Click(120, 360);
            again.Wait("[map] 返回主界面", 20);
            again.Wait("[game] 已到达场景 Assets/Export/Scenes/Home.scene", 30);
            second.End();
            Assert.Equal(0, second.WaitForExit(60));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
