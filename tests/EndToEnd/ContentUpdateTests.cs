using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// Content updates as a player meets them: newer content published while the game runs is
/// swapped in at the next scene change; a new generation whose starts are killed before their
/// good start gives way to the previous one.
/// </summary>
[Collection("Ui")]
public sealed class ContentUpdateTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "content-update-" + Guid.NewGuid().ToString("N"));

    static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void Newer_content_published_during_play_is_announced_and_swapped_in_at_the_next_scene_change()
    {
        WindowEnvironment.RequireDisplay();
        var data = NewDataFolder();
        var png = Path.Combine(Path.GetTempPath(), $"content-swap-{Guid.NewGuid():N}.png");
        var title = "SwapTest-" + Guid.NewGuid().ToString("N")[..8];
        using var game = GameProcess.Start(["--frames", "100000", "--end-on-input", "--screenshot", png,
            "--backend-args", "--grant-roles --content-version 50 --content-version-delay 3"], new Dictionary<string, string?>
            {
                ["GAME_APP_PRODUCTNAME"] = title,
                ["GAME_WINDOW_WIDTH"] = Width.ToString(),
                ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
                ["GAME_APP_PERSISTENTDATAPATH"] = data,
                ["GAME_UPDATE_CHECKSECONDS"] = "1",
            });
        try
        {
            int at = 0;
            string window = "";
            string Wait(string fragment, int seconds = 40)
            {
                at = game.WaitForLine(l => l.Contains(fragment, StringComparison.Ordinal), at, seconds, "'" + fragment + "'");
                return game.Lines[at - 1];
            }
            void Click(int x, int y)
            {
                Xdotool.Move(window, x, y, Height); Thread.Sleep(80);
                Xdotool.Run("mousedown", "1"); Thread.Sleep(100);
                Xdotool.Run("mouseup", "1"); Thread.Sleep(50);
            }
            game.WaitForLine(l => l.Contains("[game] 首屏已显示"), timeoutSeconds: 60, what: "the first screen");
            window = Xdotool.Find(title);
            Click(790, 220); // 进入游戏
            Wait("[game] 登录成功");
            Wait("open window <color=green>UIMainView</color> end");
            // A first login spotlights the shop: through the hole, and closed again.
            Wait("open window <color=green>UIGuideView</color> end");
            Thread.Sleep(300);
            Click(ListWindowTests.Session.ShopButton.X, ListWindowTests.Session.ShopButton.Y);
            Wait("open window <color=green>UIShopView</color> end");
            Click(ListWindowTests.Session.ShopClose.X, ListWindowTests.Session.ShopClose.Y);
            Wait("open window <color=green>UIMainView</color> end");

            // The back end publishes version 50 a few seconds after the game took its content.
            // Whenever it comes (during the guide too): from the first line on.
            game.WaitForLine(l => l.StartsWith("[update] content version 50 is published (running", StringComparison.Ordinal), 0, 40, "the publication");
            at = Math.Max(at, game.WaitForLine(l => l.Contains("[game] 新内容已就绪，切换场景时生效", StringComparison.Ordinal), 0, 40, "the announcement"));
            Click(865, 60); // 地图: the scene change takes the new code with it
            Wait("[game] 切换场景时载入新内容 Assets/Export/Map/MapScene.scene");
            Wait("[game] 旧版本游戏逻辑已关闭");
            var swapped = Wait("[hotfix] 热更程序集已切换");
            Assert.Contains(".50, 用时", swapped);
            Wait("[game] 新内容已载入");
            Wait("[map] 地图已打开");
            Wait("[game] 新内容已接管 Assets/Export/Map/MapScene.scene");
            // Back home on the new code: the main view comes back with the player.
            Thread.Sleep(500);
            Click(120, 360); // the map's "返回" at its left edge
            Wait("[map] 返回主界面");
            Wait("open window <color=green>UIMainView</color> end");
            Wait("[game] 已到达场景 Assets/Export/Scenes/Home.scene");
            // The swapped-in code's good start comes some frames after the swap, wherever the player is then.
            game.WaitForLine(l => l.StartsWith("[update] content main version 50 started well", StringComparison.Ordinal), 0, 40, "the good start of version 50");
            Thread.Sleep(500);
            game.End();
            Assert.Equal(0, game.WaitForExit(60));
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal));
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            // The main view's button row is drawn again (not the swap's black curtain): "设置" is red.
            var button = WindowEnvironment.Pixel(image, 715, 60);
            Assert.True(button.R > 100 && button.R > button.G + 40, $"button {button}");
            // And the sky behind it, where the curtain would be black.
            var sky = WindowEnvironment.Pixel(image, 300, 560);
            Assert.True(sky.B > 80, $"sky {sky}");
        }
        finally
        {
            DeleteQuietly(data);
            if (Environment.GetEnvironmentVariable("SWAP_TEST_KEEP_SCREENSHOT") is { Length: > 0 } keep && File.Exists(png)) File.Copy(png, keep, overwrite: true);
            File.Delete(png);
        }
    }

    [Fact]
    public void Two_starts_killed_before_the_good_start_make_the_third_run_the_previous_generation()
    {
        var data = NewDataFolder();
        var env = new Dictionary<string, string?> { ["GAME_APP_PERSISTENTDATAPATH"] = data };
        try
        {
            var first = GameProcess.Run(["--headless", "300"], env, timeoutSeconds: 180);
            Assert.Contains("[update] good start after 120 frames", first.Stdout);

            // Version 50 is published before the game asks; its good start is out of reach, and the process is killed.
            var newer = new Dictionary<string, string?>(env) { ["GAME_UPDATE_GOODSTARTFRAMES"] = "1000000" };
            string[] args = ["--headless", "100000", "--backend-args", "--content-version 50 --content-version-delay 0"];
            for (int i = 0; i < 2; i++)
            {
                using var game = GameProcess.Start(args, newer);
                game.WaitForLine(l => l.StartsWith("[timing] hot-fix entry returned", StringComparison.Ordinal), timeoutSeconds: 120, what: "the entry");
                // Dispose kills the process (SIGKILL) when it is still running.
            }
            var third = GameProcess.Run(["--headless", "200", "--backend-args", "--content-version 50 --content-version-delay 0"], env, timeoutSeconds: 180);
            var lines = third.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            var fell = Assert.Single(lines, l => l.StartsWith("[update] fell back to", StringComparison.Ordinal));
            Assert.Contains("version 50 was refused (the game ended 2 times in a row before a good start)", fell);
            Assert.Contains(lines, l => l.StartsWith("headless: ", StringComparison.Ordinal) && l.EndsWith("start-up reached \"hot-fix entry returned\"", StringComparison.Ordinal));
        }
        finally { DeleteQuietly(data); }
    }
}
