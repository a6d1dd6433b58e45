using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// The game server's store seen from the game: two starts of the game on one data folder. The
/// first signs up a guest of the embedded back end (its key kept in the preferences) and gets
/// a role; the first is killed, and the second start's back end finds the account and the role
/// in its database, logs the guest in with the kept key and goes straight to the main view.
/// </summary>
// Each run has a display of its own (WindowSession): the test runs beside the others.
public sealed class StoreWindowTests
{
    const int Height = WindowEnvironment.Height;

    [SkippableFact]
    public void A_second_start_on_the_same_data_logs_the_same_guest_in_and_finds_its_role()
    {
        Skip.IfNot(WindowEnvironment.OnPath("ffmpeg"), "ffmpeg is not installed (scripts/test.sh installs it)");
        var data = Directory.CreateTempSubdirectory("store-window-");
        try
        {
            var env = new Dictionary<string, string?> { ["GAME_APP_PERSISTENTDATAPATH"] = data.FullName };
            string player;
            using (var first = new WindowSession(["--backend-args", "--grant-roles"], env))
            {
                var line = first.Game.Lines.Single(l => l.StartsWith("[store] opened ", StringComparison.Ordinal));
                Assert.EndsWith(Path.Combine("local-backend", "game.db") + ": 0 accounts, 0 roles", line);
                Enter(first);
                first.Wait("[game] 游客账号 guest-");
                player = Regex.Match(first.Wait("[game] 登录成功 玩家 "), @"玩家 (\d+)").Groups[1].Value;
                first.WaitEvent("view-open UIMainView");
                // Killed, not ended: the store must not depend on an orderly stop.
            }

            using var second = new WindowSession([], env);
            Assert.EndsWith(": 1 accounts, 1 roles", second.Game.Lines.Single(l => l.StartsWith("[store] opened ", StringComparison.Ordinal)));
            Enter(second);
            Assert.Contains("玩家 " + player, second.Wait("[game] 登录成功 玩家 "));
            second.WaitEvent("view-open UIMainView");
            second.Idle();
            var shot = second.Grab("store-second-start");
            var lines = second.Game.Lines;
            Assert.DoesNotContain(lines, l => l.Contains("[game] 游客账号", StringComparison.Ordinal));   // no new guest
            Assert.DoesNotContain(lines, l => l.Contains("[story] 执行 Start", StringComparison.Ordinal)); // no role-creation story
            Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
            // The main view's top bar is drawn across the top of the window.
            Assert.NotEqual(WindowEnvironment.Pixel(shot, 640, Height - 20), WindowEnvironment.Pixel(shot, 640, Height / 2));
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A quick click on "进入游戏" (right of the middle of the first screen) once the game has run its
    /// first frame; clicked again if the game does not report the click after a frame at rest (a
    /// click while the window is still being mapped can be lost).
    /// </summary>
    static void Enter(WindowSession s)
    {
        s.Game.WaitForLine(l => l.Contains("[game] 第一帧已运行", StringComparison.Ordinal), 0, 30, "the first frame of the game");
        for (int attempt = 0; ; attempt++)
        {
            int from = s.Game.Lines.Count;
            s.Click(790, 220);
            s.Idle();
            if (s.Game.Lines.Skip(from).Any(l => l.Contains("[game] 点击进入游戏", StringComparison.Ordinal))) return;
            Assert.True(attempt < 4, "the click on 进入游戏 is not reported");
        }
    }
}
