using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// The game server's store seen from the game: two starts of the game on one data folder. The
/// first signs up a guest of the embedded back end (its key kept in the preferences) and gets
/// a role; the first is killed, and the second start's back end finds the account and the role
/// in its database, logs the guest in with the kept key and goes straight to the main view.
/// </summary>
[Collection("Ui")]
public sealed class StoreWindowTests
{
    const int Width = WindowEnvironment.Width, Height = WindowEnvironment.Height;

    [SkippableFact]
    public void A_second_start_on_the_same_data_logs_the_same_guest_in_and_finds_its_role()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        Skip.IfNot(WindowEnvironment.OnPath("ffmpeg"), "ffmpeg is not installed (scripts/test.sh installs it)");
        var data = Directory.CreateTempSubdirectory("store-window-");
        try
        {
            string player;
            var (first, firstWindow) = Start(data.FullName, "--backend-args", "--grant-roles");
            using (first)
            {
                var line = first.Lines.Single(l => l.StartsWith("[store] opened ", StringComparison.Ordinal));
                Assert.EndsWith(Path.Combine("local-backend", "game.db") + ": 0 accounts, 0 roles", line);
                Enter(first, firstWindow);
                int at = first.WaitForLine(l => l.Contains("[game] 游客账号 guest-"), 0, 30, "the guest sign-up");
                at = first.WaitForLine(l => l.Contains("[game] 登录成功 玩家 "), at, 30, "the login");
                player = Regex.Match(first.Lines[at - 1], @"玩家 (\d+)").Groups[1].Value;
                first.WaitForEvent("view-open UIMainView", at, 30);
                // Killed, not ended: the store must not depend on an orderly stop.
            }

            var (second, secondWindow) = Start(data.FullName);
            using var _ = second;
            Assert.EndsWith(": 1 accounts, 1 roles", second.Lines.Single(l => l.StartsWith("[store] opened ", StringComparison.Ordinal)));
            Enter(second, secondWindow);
            int next = second.WaitForLine(l => l.Contains("[game] 登录成功 玩家 "), 0, 30, "the login");
            Assert.Contains("玩家 " + player, second.Lines[next - 1]);
            second.WaitForEvent("view-open UIMainView", next, 30);
            Thread.Sleep(800);
            var png = Path.Combine(FailedFrames.Folder, "store-second-start.png");
            Directory.CreateDirectory(FailedFrames.Folder);
            var shot = WindowEnvironment.GrabScreen(0, 0, png);
            var lines = second.Lines;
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

    /// <summary>Starts the game on <paramref name="data"/> and waits for its first screen; the game and its window.</summary>
    static (GameProcess.LiveGame Game, string Window) Start(string data, params string[] extra)
    {
        var title = "StoreTest-" + Guid.NewGuid().ToString("N")[..8];
        var game = GameProcess.Start(["--frames", "100000", .. extra], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
            ["GAME_APP_PERSISTENTDATAPATH"] = data,
        });
        try
        {
            game.WaitForLine(l => l.Contains("[game] 首屏已显示"), 0, 90, "the first screen");
            return (game, Xdotool.Find(title));
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A quick click on "进入游戏" (right of the middle of the first screen), once the game has run its
    /// first frame; clicked again if the game does not report the click (a click while the window
    /// is still being mapped can be lost).
    /// </summary>
    static void Enter(GameProcess.LiveGame game, string window)
    {
        int at = game.WaitForLine(l => l.Contains("[game] 第一帧已运行"), 0, 30, "the first frame of the game");
        for (int attempt = 0; ; attempt++)
        {
            Xdotool.Move(window, 790, 220, Height);
            Thread.Sleep(80);
            Xdotool.Run("mousedown", "1");
            Thread.Sleep(100);
            Xdotool.Run("mouseup", "1");
            try
            {
                game.WaitForLine(l => l.Contains("[game] 点击进入游戏"), at, 3, "the click on 进入游戏");
                return;
            }
            catch (TimeoutException) when (attempt < 4) { }
        }
    }
}
