using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// A new player's whole journey in the real window with real input: the first screen, login,
/// the role-creation story (its clip, the conversation with portraits, a taken name, a name typed in Chinese,
/// the sect choice, the role created on the game server, the scripted battle) and the main view,
/// with the story's clip skipped.
/// Frames are grabbed from the X display by ffmpeg.
/// </summary>
[Collection("Ui")]
public sealed class StoryWindowTests
{
    const int Width = 1280, Height = 720;

    [SkippableFact]
    public void A_new_player_goes_from_the_first_screen_through_the_story_to_the_main_view()
    {
        using var frames = new FailedFrames();
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireXdotool();
        Skip.IfNot(WindowEnvironment.OnPath("ffmpeg"), "ffmpeg is not installed (scripts/test.sh installs it)");

        var title = "StoryTest-" + Guid.NewGuid().ToString("N")[..8];
        using var game = GameProcess.Start(["--frames", "100000"], new Dictionary<string, string?>
        {
            ["GAME_APP_PRODUCTNAME"] = title,
            ["GAME_WINDOW_WIDTH"] = Width.ToString(),
            ["GAME_WINDOW_HEIGHT"] = Height.ToString(),
        });
        int at = game.WaitForLine(l => l.Contains("[game] 首屏已显示"), 0, 90, "the first screen");
        var window = Xdotool.Find(title);
        // X counts rows from the top, as these coordinates do.
        void Click(int x, int y)
        {
            Xdotool.Run("mousemove", "--window", window, x.ToString(), y.ToString());
            Thread.Sleep(60);
            Xdotool.Run("mousedown", "1");
            Thread.Sleep(80);
            Xdotool.Run("mouseup", "1");
            Thread.Sleep(120);
        }
        int Line(string text, int from, int seconds = 20) => game.WaitForLine(l => l.Contains(text), from, seconds, $"\"{text}\"");
        // Clicks on the dialog until the story reaches the line (each click ends a line or shows it whole).
        int ClickThrough(string text, int from)
        {
            for (int i = 0; i < 30; i++)
            {
                if (game.Lines.Skip(from).Any(l => l.Contains(text))) return Line(text, from);
                Click(640, 200);
                Thread.Sleep(250);
            }
            return Line(text, from, 5);
        }

        Thread.Sleep(500);
        Click(790, 500);  // 进入游戏
        at = Line("[story] 执行 Start", at, 30);
        at = Line("[story] 视频开始", at, 20);
        Thread.Sleep(1500);
        var video = Grab();
        // The clip's title "江湖" in gold in the middle of the black screen.
        Assert.True(Count(video, 500, 220, 280, 160, p => p.R > 180 && p.G > 150 && p.B < 170) > 400, "no picture of the clip");
        Assert.True(Count(video, 0, 600, 300, 100, p => p.R + p.G + p.B < 90) > 20000, "the clip's screen is not black around the picture");
        Click(1190, 50);  // 跳过
        at = Line("[story] 视频结束", at);
        Thread.Sleep(900);  // the first line is written out and the stage has faded in

        var dialog = Grab();
        // The master speaks from the right: his name plate (crimson) stands on the right, over the dialog panel.
        var plate = Pixel(dialog, 1020, 470);
        Assert.True(plate.R > 130 && plate.G < 60 && plate.B < 60, $"name plate {plate}");
        var left = Pixel(dialog, 260, 470);
        Assert.False(left.R > 130 && left.G < 60, $"no plate on the left {left}");
        // His portrait: skin of the face at full colour above the plate.
        var face = Pixel(dialog, 1020, 270);
        Assert.True(face.R > 200 && face.G > 170 && face.B > 140, $"portrait face {face}");
        // Light text on the dark panel.
        Assert.True(Count(dialog, 90, 545, 400, 40, p => p.R > 200 && p.G > 200) > 200, "no text in the dialog");

        at = ClickThrough("[story] 执行 Name", at);
        Thread.Sleep(400);
        // Synthetic typing of characters outside the keyboard's map now and then loses one: type until the field has it all.
        void Enter(string name)
        {
            for (int attempt = 0; ; attempt++)
            {
                Click(640, 280);
                Thread.Sleep(200);
                Xdotool.Run("key", "End");
                for (int i = 0; i < 8; i++) Xdotool.Run("key", "BackSpace");
                Thread.Sleep(200);
                int from = game.Lines.Count;
                Xdotool.Run("type", "--delay", "150", name);
                Thread.Sleep(700);
                var typed = game.Lines.Skip(from).LastOrDefault(l => l.Contains("[game] 名字输入: "));
                if (typed?.EndsWith("名字输入: " + name, StringComparison.Ordinal) == true) return;
                Assert.True(attempt < 6, $"the name field never held {name} (last: {typed})");
            }
        }
        Enter("李逍遥");  // a name another player holds
        Click(760, 430);  // 确定
        // The server refuses it before the master praises it or offers a sect.
        at = Line("服务器查名 李逍遥: 4", at);
        at = Line("[story] 执行 Name", at);
        Assert.DoesNotContain(game.Lines, l => l.Contains("李逍遥……好名字", StringComparison.Ordinal));
        Thread.Sleep(500);
        var taken = Grab();
        Assert.True(Count(taken, 540, 335, 200, 30, p => p.R > 200 && p.G > 100 && p.G < 170) > 50, "the panel does not say the name is taken");

        // Delete the taken name character by character and type another.
        Enter("林听风");
        Click(760, 430);
        at = Line("服务器查名 林听风: 0", at);
        at = Line("[story] 台词 沈青崖: 林听风……好名字", at);
        Thread.Sleep(500);
        Click(640, 200);
        Thread.Sleep(600);
        Click(640, 340);  // 拜入刀宗
        at = Line("创建角色 林听风: 0", at);
        at = ClickThrough("[battle] 战斗开始", at);
        // From the naming on, the hero's plate carries the chosen name.
        Assert.Contains(game.Lines, l => l.Contains("[story] 台词 林听风: 师父退后", StringComparison.Ordinal));
        // Each turn waits for the player's move: a thrust first, then heavy blows until the bandit falls.
        for (int turn = 1; ; turn++)
        {
            at = game.WaitForLine(l => l.Contains("回合 请出招") || l.Contains("[battle] 战斗结束"), at, 30, "a turn or the end");
            if (game.Lines[at - 1].Contains("[battle] 战斗结束")) break;
            Assert.True(turn <= 8, "the battle does not end");
            Thread.Sleep(150);
            if (turn == 1)
            {
                // The three moves stand along the bottom (crimson buttons) while the battle waits.
                var choice = Grab();
                foreach (int x in new[] { 400, 640, 880 })
                    Assert.True(Count(choice, x - 60, 640, 120, 20, p => p.R > 120 && p.G < 70 && p.B < 70) > 600, $"no move button at x {x}");
            }
            Click(turn == 1 ? 640 : 400, 650);  // 突刺 / 劈砍
            at = Line($"[battle] 第{turn}回合 {(turn == 1 ? "突刺" : "劈砍")}", at);
        }
        Assert.Contains("[battle] 战斗结束 胜利", game.Lines[at - 1]);
        at = Line("[story] 执行 Dialog3", at, 10);
        at = ClickThrough("[story] 创建角色剧情结束 林听风", at);
        at = Line("open window <color=green>UIMainView</color> end", at, 30);

        var lines = game.Lines;
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>The window's area of the X screen (the window opens at the top left of the virtual screen).</summary>
    static ImageResult Grab()
    {
        var png = Path.Combine(Path.GetTempPath(), "story-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var image = WindowEnvironment.GrabScreen(0, 0, png);
            var keep = Environment.GetEnvironmentVariable("STORY_SCREENSHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(keep, "story-" + DateTime.UtcNow.ToString("HHmmssfff") + ".png"), true);
            return image;
        }
        finally { File.Delete(png); }
    }

    /// <summary>A pixel with y counted from the top row (X's way).</summary>
    static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    static int Count(ImageResult image, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (match(Pixel(image, x, y))) n++;
        return n;
    }
}
