namespace EndToEnd;

/// <summary>
/// Content updates as a player meets them: newer content published while the game runs is
/// swapped in at the next scene change; a new generation whose starts are killed before their
/// good start gives way to the previous one.
/// </summary>
// The window test has a display of its own (WindowSession): it runs beside the others.
public sealed class ContentUpdateTests
{
    static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "content-update-" + Guid.NewGuid().ToString("N"));

    static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void Newer_content_published_during_play_is_announced_and_swapped_in_at_the_next_scene_change()
    {
        var data = NewDataFolder();
        try
        {
            using var s = WindowSession.LoggedIn(env: new Dictionary<string, string?>
            {
                ["GAME_APP_PERSISTENTDATAPATH"] = data,
                ["GAME_UPDATE_CHECKSECONDS"] = "1",
            }, backendArgs: "--content-version 50 --content-version-delay 3");
            Assert.Contains(s.Game.Lines, l => l.Contains("[game] 登录成功", StringComparison.Ordinal));
            // A first login spotlights the shop: through the hole, and closed again.
            s.CompleteGuide();

            // The back end publishes version 50 a few seconds after the game took its content.
            // It may come while the guide is still up: looked for from the first line on.
            s.Game.WaitForLine(l => l.StartsWith("[update] content version 50 is published (running", StringComparison.Ordinal), 0, 40, "the publication");
            s.Game.WaitForLine(l => l.Contains("[game] 新内容已就绪，切换场景时生效", StringComparison.Ordinal), 0, 40, "the announcement");
            s.Click(865, 60); // 地图: the scene change takes the new code with it
            s.Wait("[game] 切换场景时载入新内容 Assets/Export/Map/MapScene.scene", 40);
            s.Wait("[game] 旧版本游戏逻辑已关闭", 40);
            var swapped = s.Wait("[hotfix] 热更程序集已切换", 40);
            Assert.Contains(".50, 用时", swapped);
            s.Wait("[game] 新内容已载入", 40);
            s.Wait("[map] 地图已打开", 40);
            s.Wait("[game] 新内容已接管 Assets/Export/Map/MapScene.scene", 40);
            // Back home on the new code: the main view comes back with the player.
            s.Idle();
            s.Click(120, 360); // the map's "返回" at its left edge
            s.Wait("[map] 返回主界面", 40);
            s.WaitEvent("view-open UIMainView", 40);
            s.Wait("[game] 已到达场景 Assets/Export/Scenes/Home.scene", 40);
            // The swapped-in code's good start comes some frames after the swap, wherever the player is then.
            s.Game.WaitForLine(l => l.StartsWith("[update] content main version 50 started well", StringComparison.Ordinal), 0, 40, "the good start of version 50");
            var image = s.LastFrame("content-swap.png");
            Assert.DoesNotContain(s.Game.Lines, l => l.StartsWith("[exception]", StringComparison.Ordinal));
            // The main view's button row is drawn again (not the swap's black curtain).
            var row = WindowEnvironment.Pixel(image, 565, 60);  // "公告", the row's fourth button
            Assert.True(row.R + row.G + row.B > 120, $"button row {row}");
        }
        finally { DeleteQuietly(data); }
    }

    [Fact]
    public void A_bounded_run_that_falls_back_from_a_throwing_entry_is_healthy_and_one_with_nothing_to_fall_back_to_is_not()
    {
        var data = NewDataFolder();
        var fresh = NewDataFolder();
        try
        {
            var env = new Dictionary<string, string?> { ["GAME_APP_PERSISTENTDATAPATH"] = data };
            Assert.Equal(0, GameProcess.Run(["--headless", "300"], env, timeoutSeconds: 180).ExitCode);

            string[] broken = ["--headless", "300", "--backend-args", "--hotfix-fault entry-throws"];
            var fell = GameProcess.Run(broken, env, timeoutSeconds: 180);
            var lines = fell.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            // The refusal is logged in full, with its reason and the exception, as a warning.
            var line = Assert.Single(lines, l => l.StartsWith("[update] fell back to", StringComparison.Ordinal));
            Assert.Contains("was refused (the hot-fix entry threw InvalidOperationException: published with --hotfix-fault entry-throws)", line);
            Assert.Contains(lines, l => l.StartsWith("[warn] System.InvalidOperationException: published with --hotfix-fault entry-throws", StringComparison.Ordinal));
            var summary = Assert.Single(lines, l => l.StartsWith("headless: ", StringComparison.Ordinal));
            Assert.Contains(", 0 errors, ", summary);
            Assert.EndsWith("start-up reached \"hot-fix entry returned\"", summary);
            Assert.Equal(0, fell.ExitCode);

            // The same broken content on a first start has nothing to fall back to: the run failed.
            var failed = GameProcess.Run(broken, new Dictionary<string, string?> { ["GAME_APP_PERSISTENTDATAPATH"] = fresh }, timeoutSeconds: 180);
            Assert.Contains("[update] the content in use cannot start (the hot-fix entry threw", failed.Stderr);
            Assert.Contains("start-up reached \"boot chain stopped\"", failed.Stdout);
            Assert.Equal(1, failed.ExitCode);
        }
        finally { DeleteQuietly(data); DeleteQuietly(fresh); }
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
